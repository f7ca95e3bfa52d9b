using SnapLoop.Platform.Core;
using SnapLoop.Platform.Diagnostics;

namespace SnapLoop.Game.Analytics;

/// <summary>
/// Our stand-in for the crash reporter and event analytics platform, over the game's own
/// <see cref="CrashReporter"/>: what it depends on is a data folder it can write its reports and
/// the analytics folder in. Checking (and fixing: making the folders) runs off the frame thread.
/// </summary>
public sealed class CrashPlatform
{
    /// <summary>The dependencies are there: the platform can start.</summary>
    public const int Available = 0;

    /// <summary>The data folder is missing and could not be made.</summary>
    public const int UnavailableMissing = 1;

    /// <summary>The data folder is there but cannot be written.</summary>
    public const int UnavailableNotWritable = 2;

    private CrashPlatform(string dataFolder)
    {
        DataFolder = dataFolder;
    }

    public string DataFolder { get; }

    /// <summary>The world's default app once taken; null until then.</summary>
    public static CrashPlatform? Started(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.FindService<CrashPlatform>();
    }

    /// <summary>Checks the platform's dependencies, making the folders it needs, and yields the status (0: available).</summary>
    public static Task<int> CheckAndFixDependenciesAsync(string dataFolder)
    {
        ArgumentNullException.ThrowIfNull(dataFolder);
        return Task.Run(() => Check(dataFolder));
    }

    /// <summary>Takes the world's default app instance, which starts crash reporting and event analytics; the first one taken stays.</summary>
    public static CrashPlatform DefaultInstance(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.GetService(static w => new CrashPlatform(w.DataFolder));
    }

    private static int Check(string dataFolder)
    {
        try
        {
            Directory.CreateDirectory(dataFolder);
            Directory.CreateDirectory(Path.Combine(dataFolder, AnalyticsRecorder.FolderName));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return UnavailableMissing;
        }

        var probe = Path.Combine(dataFolder, ".crash-probe-" + Guid.NewGuid().ToString("N"));
        try
        {
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
            return Available;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return UnavailableNotWritable;
        }
    }
}
