using System.Diagnostics;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Diagnostics;
using SnapLoop.Platform.Storage;

namespace SnapLoop.Game.Backups;

/// <summary>
/// Takes the rolling backups while the game is played (see <see cref="BackupSchedule"/>). It counts
/// the session's unscaled play time at the end of each frame; a backup that comes due is copied on
/// a thread of its own, so the frame never waits on the disk, and the next one waits until it is
/// done. Counting allocates nothing; only a backup's start does. Without a store on disk it does nothing.
/// </summary>
public sealed class BackupKeeper
{
    private readonly string dataFolder;
    private readonly TimeProvider clock;

    private double played;
    private int taken;
    private double nextMark = BackupSchedule.NextMarkSeconds(0);
    private Thread? running;
    private volatile bool finished;
    private string? failure;
    private double lastMilliseconds;

    public BackupKeeper(string dataFolder, TimeProvider clock)
    {
        this.dataFolder = dataFolder;
        this.clock = clock;
    }

    /// <summary>The backups finished this session (failed ones included).</summary>
    public int Completed { get; private set; }

    /// <summary>Why the latest backup failed; null when it worked.</summary>
    public string? LastFailure { get; private set; }

    /// <summary>How long the latest backup's copy took on its thread, in milliseconds.</summary>
    public double LastCopyMilliseconds { get; private set; }

    /// <summary>Adds a keeper to the world when its store is a file on disk; null when there is nothing to back up.</summary>
    public static BackupKeeper? Attach(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.Prefs is not SqlitePrefStore { IsPersistent: true })
        {
            return null;
        }

        var keeper = new BackupKeeper(world.DataFolder, world.Clock);
        world.SetService(keeper);
        world.FrameEnded += w => keeper.Advance(w.Time.UnscaledDeltaTime);
        world.Disposing += _ => keeper.WaitIdle();
        return keeper;
    }

    /// <summary>Counts <paramref name="seconds"/> of play; starts a backup when one is due and none is under way.</summary>
    public void Advance(double seconds)
    {
        played += seconds;
        if (running is not null && finished)
        {
            Finish();
        }

        if (running is null && played >= nextMark)
        {
            Begin();
        }
    }

    /// <summary>Waits for a backup under way (at close, and in tests).</summary>
    public void WaitIdle()
    {
        if (running is not null)
        {
            running.Join();
            Finish();
        }
    }

    private void Begin()
    {
        var now = clock.GetLocalNow();
        var slot = BackupSchedule.MarkSlot(taken);
        var day = BackupSchedule.DaySlot(DateOnly.FromDateTime(now.DateTime));
        taken++;
        nextMark = BackupSchedule.NextMarkSeconds(taken);
        finished = false;
        running = new Thread(() => Copy(slot, day, now)) { IsBackground = true, Name = "Backup" };
        running.Start();
    }

    private void Copy(string slot, string day, DateTimeOffset now)
    {
        var started = Stopwatch.GetTimestamp();
        try
        {
            BackupFolder.Take(dataFolder, slot, now);
            BackupFolder.Take(dataFolder, day, now);
            BackupFolder.Prune(dataFolder, DateOnly.FromDateTime(now.DateTime));
            failure = null;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            failure = $"the backup into '{slot}' failed: {e.Message}";
        }

        lastMilliseconds = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        finished = true;
    }

    private void Finish()
    {
        running!.Join();
        running = null;
        Completed++;
        LastFailure = failure;
        LastCopyMilliseconds = lastMilliseconds;
        if (failure is not null)
        {
            EngineLog.Warning("Backups: " + failure);
        }
        else
        {
            EngineLog.Info($"Backups: took a backup after {played / 60:0.#} min of play in {lastMilliseconds:0.#} ms.");
        }
    }
}
