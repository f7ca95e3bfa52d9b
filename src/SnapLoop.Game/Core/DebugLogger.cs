using SnapLoop.Platform;

namespace SnapLoop.Game.Core;

/// <summary>The game's only logger: the engine console and the crash reporter's custom log.</summary>
public static class DebugLogger
{
    public static void LogMessage(string text)
    {
        EngineLog.Info("DEBUG LOGGER: " + text);
        CrashReporter.Shared.Log("DEBUG: " + text);
    }

    /// <summary>Warnings go to the crash log only, so they travel with a crash report.</summary>
    public static void LogWarning(string text) => CrashReporter.Shared.Log("WARNING: " + text);
}
