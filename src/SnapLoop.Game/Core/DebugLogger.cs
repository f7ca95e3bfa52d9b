using SnapLoop.Platform.Diagnostics;

namespace SnapLoop.Game.Core;

/// <summary>The game's only logger: the engine log (the log file; the terminal with --verbose) and the crash reporter's custom log.</summary>
public static class DebugLogger
{
    /// <summary>A message that is logged again and again, made into its log lines once.</summary>
    public sealed class PreparedLine
    {
        internal PreparedLine(string text)
        {
            Text = text;
            Console = "DEBUG LOGGER: " + text;
            Crash = "DEBUG: " + text;
        }

        public string Text { get; }

        internal string Console { get; }

        internal string Crash { get; }
    }

    public static PreparedLine Prepare(string text) => new(text);

    /// <summary>Logs a prepared message exactly as <see cref="LogMessage(string)"/> would, without making its lines again.</summary>
    public static void LogMessage(PreparedLine line)
    {
        ArgumentNullException.ThrowIfNull(line);
        EngineLog.Info(line.Console);
        CrashReporter.Shared.Log(line.Crash);
    }

    public static void LogMessage(string text)
    {
        EngineLog.Info("DEBUG LOGGER: " + text);
        CrashReporter.Shared.Log("DEBUG: " + text);
    }

    /// <summary>
    /// Warnings go to the crash log, so they travel with a crash report, and to the log file, but
    /// not to the terminal: they are the game's notes to itself, not news for the player.
    /// </summary>
    public static void LogWarning(string text)
    {
        CrashReporter.Shared.Log("WARNING: " + text);
        EngineLog.WriteToLogOnly(LogLevel.Warning, text);
    }
}
