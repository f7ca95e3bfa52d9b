namespace SnapLoop.Platform.Storage;

/// <summary>
/// The changes of one frame (or of several consecutive frames merged), keyed by their final value.
/// A deleted key maps to <c>default(PrefValue)</c>, whose type is none of the stored types.
/// Batches are reused frame after frame, so a cleared dictionary keeps its capacity.
/// </summary>
internal sealed class PrefBatch
{
    public readonly Dictionary<string, PrefValue> Changes = new(StringComparer.Ordinal);

    /// <summary>Everything stored before <see cref="Changes"/> is deleted first.</summary>
    public bool ClearFirst;

    /// <summary>A save waits on this batch: commit it durably.</summary>
    public bool Durable;

    /// <summary>The hand-off numbers of the oldest and the newest frame in the batch.</summary>
    public long FirstSequence;

    public long Sequence;

    public bool IsEmpty => !ClearFirst && Changes.Count == 0;

    public static bool IsDeletion(in PrefValue value) => value.Type == 0;

    public long HandOffs => Sequence - FirstSequence + 1;

    public void Set(string key, in PrefValue value) => Changes[key] = value;

    public void Delete(string key) => Changes[key] = default;

    public void DeleteAll()
    {
        ClearFirst = true;
        Changes.Clear();
    }

    /// <summary>Appends a later batch: the result commits both frames' changes as one.</summary>
    public void Append(PrefBatch later)
    {
        if (later.ClearFirst)
        {
            DeleteAll();
        }

        foreach (var change in later.Changes)
        {
            Changes[change.Key] = change.Value;
        }

        Durable |= later.Durable;
        Sequence = later.Sequence;
    }

    public void Reset()
    {
        Changes.Clear();
        ClearFirst = false;
        Durable = false;
        FirstSequence = 0;
        Sequence = 0;
    }
}
