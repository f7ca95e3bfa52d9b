namespace SnapLoop.Platform.Diagnostics;

/// <summary>
/// Collects the engine-console lines logged on the thread that opened it (and on threads that
/// joined it), until disposed. Read it once those threads are done.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private readonly LogCapture? outer;
    private readonly Lock gate = new();

    internal LogCapture(LogCapture? outer) => this.outer = outer;

    public List<LogLine> Lines { get; } = new();

    /// <summary>Lines written to the crash reporter's custom log on this thread.</summary>
    public List<string> CrashLines { get; } = new();

    public bool Contains(string text) => Lines.Exists(l => l.Text == text);

    public int Count(string text) => Lines.FindAll(l => l.Text == text).Count;

    internal void Add(LogLine line)
    {
        lock (gate)
        {
            Lines.Add(line);
        }

        outer?.Add(line);
    }

    internal void AddCrashLine(string line)
    {
        lock (gate)
        {
            CrashLines.Add(line);
        }

        outer?.AddCrashLine(line);
    }

    public void Dispose() => EngineLog.EndCapture(this, outer);
}
