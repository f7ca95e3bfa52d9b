namespace SnapLoop.Platform;

/// <summary>Collects the engine-console lines logged on the thread that opened it, until disposed.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly LogCapture? outer;

    internal LogCapture(LogCapture? outer) => this.outer = outer;

    public List<LogLine> Lines { get; } = new();

    public bool Contains(string text) => Lines.Exists(l => l.Text == text);

    public int Count(string text) => Lines.FindAll(l => l.Text == text).Count;

    internal void Add(LogLine line)
    {
        Lines.Add(line);
        outer?.Add(line);
    }

    public void Dispose() => EngineLog.EndCapture(this, outer);
}
