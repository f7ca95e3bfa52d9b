/*
 * Runs the start-up component once over a usable data folder and once over a path that cannot
 * become a folder, then reads the status, app and log it leaves. The check finishes on another
 * thread, so both tests sleep briefly between looks at the status and assert only once it has been
 * set.
 */
using SnapLoop.Game.Analytics;
using SnapLoop.Platform.Diagnostics;

namespace SnapLoop.Game.Tests.Analytics;

/// <summary>The crash-reporter start-up takes the platform's default app only once its dependencies check out.</summary>
public sealed class CrashReporterStartupTests
{
    [Fact]
    public void With_a_writable_data_folder_the_check_passes_and_the_default_app_is_taken()
    {
        using var host = new GameHost();
        var startup = host.World.CreateObject("Startup").AddComponent<CrashReporterStartup>();

        // Pause returns true, so its negation cannot end the wait; it is there for its
        // one-millisecond sleep while the status is still null.
        host.WaitUntil("the dependency check", () => startup.Status is not null || !Pause(), 10_000);

        Assert.Equal(CrashPlatform.Available, startup.Status);
        Assert.NotNull(startup.App);
        Assert.Same(CrashPlatform.Started(host.World), startup.App);
        Assert.True(Directory.Exists(Path.Combine(host.DataFolder, AnalyticsRecorder.FolderName)), "the check makes the folders it needs");
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_logs_the_status_and_starts_nothing()
    {
        using var host = new GameHost();
        // A directory cannot be created beneath an ordinary file, so the failure does not depend
        // on permissions.
        var blocker = Path.Combine(host.DataFolder, "not-a-folder");
        File.WriteAllText(blocker, "a file where the folder would go");
        using var world = new Platform.Core.World(new Platform.Core.WorldOptions { DataFolder = Path.Combine(blocker, "data") });
        using var log = EngineLog.Capture();
        var startup = world.CreateObject("Startup").AddComponent<CrashReporterStartup>();

        // The bound turns a check that does not finish into a failed assertion instead of a hang.
        for (var i = 0; i < 10_000 && startup.Status is null; i++)
        {
            world.Step(1.0 / 60.0);
            _ = Pause();
        }

        Assert.Equal(CrashPlatform.UnavailableMissing, startup.Status);
        Assert.Null(startup.App);
        Assert.Null(CrashPlatform.Started(world));
        Assert.True(log.Contains("Could not resolve all crash reporter dependencies: 1"));
    }

    /// <summary>The check runs on the thread pool: give it a moment between frames.</summary>
    private static bool Pause()
    {
        using var moment = new ManualResetEventSlim(false);
        moment.Wait(1);
        return true;
    }
}
