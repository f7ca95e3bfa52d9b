using System.Globalization;
using System.Text;
using SnapLoop.Platform.IO;

namespace SnapLoop.Platform.Diagnostics;

/// <summary>
/// Our stand-in for a crash-report service: keeps the last custom log lines in memory and writes
/// them with the exception into a report file in the data folder when the game dies.
/// </summary>
public sealed class CrashReporter
{
    public const int MaxLines = 500;

    private readonly Queue<string> lines = new(MaxLines);
    private readonly Lock gate = new();

    /// <summary>The process-wide reporter the logger writes to.</summary>
    public static CrashReporter Shared { get; set; } = new();

    public void Log(string text)
    {
        EngineLog.CaptureCrashLine(text);
        lock (gate)
        {
            if (lines.Count == MaxLines)
            {
                lines.Dequeue();
            }

            lines.Enqueue(text);
        }
    }

    public string[] CustomLines()
    {
        lock (gate)
        {
            return lines.ToArray();
        }
    }

    /// <summary>
    /// Writes "crash-(time).txt" into <paramref name="folder"/> (a new name if a report of that
    /// second exists) with the exception, the last lines of the log and the custom log, and
    /// returns its path.
    /// </summary>
    public string WriteReport(Exception exception, string folder, DateTimeOffset when, IReadOnlyList<string>? lastLogLines = null)
    {
        ArgumentNullException.ThrowIfNull(exception);
        var sb = new StringBuilder();
        sb.AppendLine(CultureInfo.InvariantCulture, $"SnapLoop crash report {when:O}");
        sb.AppendLine(exception.ToString());
        if (lastLogLines is { Count: > 0 })
        {
            sb.AppendLine("--- last log lines ---");
            foreach (var l in lastLogLines)
            {
                sb.AppendLine(l);
            }
        }

        sb.AppendLine("--- custom log ---");
        foreach (var l in CustomLines())
        {
            sb.AppendLine(l);
        }

        Directory.CreateDirectory(folder);
        var stem = $"crash-{when.UtcDateTime:yyyyMMdd-HHmmss}";
        var path = Path.Combine(folder, stem + ".txt");
        for (var n = 2; File.Exists(path); n++)
        {
            path = Path.Combine(folder, $"{stem}-{n.ToString(CultureInfo.InvariantCulture)}.txt");
        }

        AtomicFile.WriteAllText(path, sb.ToString());
        return path;
    }
}
