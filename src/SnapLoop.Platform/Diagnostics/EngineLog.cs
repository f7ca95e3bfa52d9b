namespace SnapLoop.Platform.Diagnostics;

/// <summary>
/// The engine console: the one place that writes to standard output. Tests open a
/// <see cref="LogCapture"/> to see what their own thread logged.
/// </summary>
public static class EngineLog
{
    [ThreadStatic]
    private static LogCapture? capture;

    private static readonly Lock Gate = new();

    /// <summary>Off in tests and benchmarks that only capture; on in the executable.</summary>
    public static bool WriteToConsole { get; set; } = true;

    /// <summary>
    /// The least level that reaches the console. The executable raises it to warnings, its info
    /// lines going to the log file only (unless --verbose).
    /// </summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    /// <summary>Where lines go besides the console (the executable's log file, for example).</summary>
    public static event Action<LogLine>? LineWritten;

    public static void Info(string text) => Write(LogLevel.Info, text);

    public static void Warning(string text) => Write(LogLevel.Warning, text);

    public static void Error(string text) => Write(LogLevel.Error, text);

    public static LogCapture Capture() => capture = new LogCapture(capture);

    /// <summary>The capture open on this thread, for a thread that does this thread's work to join (<see cref="JoinCapture"/>).</summary>
    public static LogCapture? CurrentCapture => capture;

    /// <summary>
    /// Lets this thread's lines reach <paramref name="shared"/>, the capture of the thread whose work
    /// it does (a world built on a second thread logs into the capture of the thread that asked for it).
    /// </summary>
    public static void JoinCapture(LogCapture? shared) => capture = shared;

    /// <summary>Prints a line for the person at the terminal (a command's summary or help), not a log line.</summary>
    public static void Print(string text)
    {
        lock (Gate)
        {
#pragma warning disable RS0030 // The engine console is the one writer of standard output.
            Console.Out.WriteLine(text);
            Console.Out.Flush();
#pragma warning restore RS0030
        }
    }

    public static void Write(LogLevel level, string text)
    {
        var line = new LogLine(level, text);
        capture?.Add(line);
        LineWritten?.Invoke(line);
        if (!WriteToConsole || level < ConsoleLevel)
        {
            return;
        }

        lock (Gate)
        {
#pragma warning disable RS0030 // The engine console is the one writer of standard output.
            var writer = level == LogLevel.Info ? Console.Out : Console.Error;
#pragma warning restore RS0030
            writer.WriteLine(level == LogLevel.Info ? text : $"{level.ToString().ToUpperInvariant()}: {text}");
        }
    }

    /// <summary>A line for the log file (the <see cref="LineWritten"/> listeners) only: not the console, not a capture.</summary>
    public static void WriteToLogOnly(LogLevel level, string text) => LineWritten?.Invoke(new LogLine(level, text));

    internal static void CaptureCrashLine(string text) => capture?.AddCrashLine(text);

    internal static void EndCapture(LogCapture which, LogCapture? outer)
    {
        if (ReferenceEquals(capture, which))
        {
            capture = outer;
        }
    }
}
