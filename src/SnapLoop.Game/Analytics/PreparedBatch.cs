namespace SnapLoop.Game.Analytics;

/// <summary>A batch the store has set aside for sending: its id is on disk before its body is handed out.</summary>
internal sealed class PreparedBatch
{
    public static readonly PreparedBatch Nothing = new(Guid.Empty, string.Empty, 0);

    public PreparedBatch(Guid id, string body, int count)
    {
        Id = id;
        Body = body;
        Count = count;
    }

    public Guid Id { get; }

    /// <summary>The intake's request body: batchId, deviceId and the events.</summary>
    public string Body { get; }

    public int Count { get; }
}
