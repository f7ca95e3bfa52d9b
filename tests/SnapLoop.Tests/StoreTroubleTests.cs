/*
 * Tests how the game behaves when its SQLite preference store is read-only, locked, damaged,
 * blocked by a folder or holding out-of-range numbers. Two theories run over the same trouble
 * kinds and take their expectations from one table: the first plays the board in-process and reads
 * the message line, the second runs the whole program headless and reads its log and exit code. A
 * separate fact holds a write lock, releases it mid-run and checks that the pending value reaches
 * the disk. The store writes on its own thread, so the tests flush it and then step a frame before
 * looking at the board.
 */
using System.Diagnostics;
using SnapLoop.Game;
using SnapLoop.Game.Board;
using SnapLoop.Game.Core;
using SnapLoop.Game.Economy;
using SnapLoop.Game.Services;
using SnapLoop.Platform.Diagnostics;
using SnapLoop.Platform.Storage;

namespace SnapLoop.Tests;

/// <summary>
/// Every way the store can let the player down, end to end: what the board shows, what the log
/// says, the executable's exit code, and that the progress stored before is still there after.
/// </summary>
[Collection(GameRunCollection.Name)]
public sealed class StoreTroubleTests
{
    /// <summary>The board's message for each trouble (null: none), the exit code, and a piece of the log's line.</summary>
    private static readonly Dictionary<string, (string? Screen, int Exit, string Log)> Expected = new()
    {
        [StoreTrouble.ReadOnlyFile] = (StoreHealthNotice.WriteFailedText, 4, "attempt to write a readonly database"),
        [StoreTrouble.ReadOnlyFolder] = (StoreHealthNotice.CannotSaveText("the data folder is read-only"), 4, "unable to open database file"),
        [StoreTrouble.FolderInPlace] = (StoreHealthNotice.CannotSaveText("'prefs.db' is a folder"), 4, "a folder is in the file's place"),
        [StoreTrouble.LockedRollback] = (StoreHealthNotice.CannotSaveText("another program has it locked"), 4, "locked by another process"),
        [StoreTrouble.Damaged] = (StoreHealthNotice.SetAsideText("prefs.db.corrupt-1"), 0, "is damaged"),
        [StoreTrouble.WildNumbers] = (null, 0, "'Player_Coins' holds 1099511627776"),
    };

    [Theory]
    [MemberData(nameof(StoreTrouble.Kinds), MemberType = typeof(StoreTrouble))]
    public void The_board_shows_it_and_the_progress_stored_before_survives(string kind)
    {
        // Indexing throws for a kind without a row, so a kind added to StoreTrouble.Kinds needs an
        // entry in Expected too.
        var (screen, _, _) = Expected[kind];
        using var trouble = new StoreTrouble(kind);
        using (var host = OpenBoard(trouble.Folder))
        {
            var line = host.World.FindObjectOfType<BoardMessageLine>()!.prompText!;
            var store = (SqlitePrefStore)host.Prefs;

            // The board's first frames wrote the first-island values: make sure the writer has seen them.
            Assert.True(store.Flush());
            // The flush settles the outcome of the writes; one more frame lets the board react to
            // it.
            host.Step();
            Assert.Equal(screen is not null, line.SceneObject.ActiveSelf);
            if (screen is not null)
            {
                Assert.Equal(screen, line.text);
            }

            if (kind == StoreTrouble.WildNumbers)
            {
                var coins = host.World.FindObjectOfType<CoinsManager>()!;
                // The stored 1099511627776 is above int.MaxValue, so the coin label must read
                // 2147483647 rather than a wrapped number.
                Assert.Equal(int.MaxValue.ToString(System.Globalization.CultureInfo.InvariantCulture), coins.coinText!.text);
                Assert.Equal(0f, host.Prefs.GetFloat(StoreTrouble.BarKey, 0f));
                Assert.Equal(0f, host.World.FindObjectOfType<GameManager>()!.UpdateProgressLevelBarAmount);
            }

            if (kind == StoreTrouble.ReadOnlyFile)
            {
                // Shown for a while, gone, and back while the writes go on failing.
                host.Step(FramesOf(StoreHealthNotice.ShowSeconds) + 2);
                Assert.False(line.SceneObject.ActiveSelf);
                // Frames are stepped only up to the repeat interval, so a notice that comes back
                // later than that fails here.
                Assert.True(host.StepUntil(() => line.SceneObject.ActiveSelf, FramesOf(StoreHealthNotice.RepeatSeconds)));
                Assert.Equal(StoreHealthNotice.WriteFailedText, line.text);
                Assert.NotNull(store.WriteFailure);
            }
        }

        // Checked only after the host's using block has ended, so it judges what the run left
        // behind, shutdown included.
        trouble.AssertEarlierProgressKept();
    }

    [Theory]
    [MemberData(nameof(StoreTrouble.Kinds), MemberType = typeof(StoreTrouble))]
    public void The_executable_logs_it_and_exits_with_its_code_and_the_progress_stored_before_survives(string kind)
    {
        var (_, exit, log) = Expected[kind];
        using var trouble = new StoreTrouble(kind);
        // Capturing has to begin before Run, which executes in this process, or the lines logged
        // while the store opens would be missed.
        using var cap = EngineLog.Capture();

        var code = GameProgram.Run(["--headless", "--offline", "--scene", PlayableBoard.SceneName, "--frames", "5", "--width", "160", "--height", "90", "--data-dir", trouble.Folder]);

        Assert.Equal(exit, code);
        // Even the kinds that exit with 0 must log above Info level, so a recovered store still
        // leaves a trace.
        Assert.Contains(cap.Lines, l => l.Level != LogLevel.Info && l.Text.Contains(log, StringComparison.Ordinal));
        if (exit == GameProgram.ProgressNotSavedExitCode)
        {
            Assert.Contains(cap.Lines, l => l.Level == LogLevel.Error && (l.Text.Contains("they are lost", StringComparison.Ordinal) || l.Text.Contains("is not saved", StringComparison.Ordinal)));
        }

        trouble.AssertEarlierProgressKept();
    }

    [Fact]
    public void A_store_that_heals_during_the_run_loses_nothing_and_the_notice_stops()
    {
        using var trouble = new StoreTrouble(StoreTrouble.LockedRollback);
        var folder = trouble.Folder;
        trouble.AssertEarlierProgressKept();

        // A write lock of another program in WAL mode: the game's store opens, but no commit gets through.
        using var locker = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={trouble.DbPath};Pooling=False");
        locker.Open();
        using (var begin = locker.CreateCommand())
        {
            // IMMEDIATE takes the write lock at once, without waiting for a first write, and keeps
            // it until the ROLLBACK below. It needs the lock to be free, so the trouble's own lock
            // must be gone by this point.
            begin.CommandText = "BEGIN IMMEDIATE";
            begin.ExecuteNonQuery();
        }

        using (var host = OpenBoard(folder, new SqlitePrefStore(trouble.DbPath, retryDelay: TimeSpan.FromMilliseconds(20))))
        {
            var store = (SqlitePrefStore)host.Prefs;
            var line = host.World.FindObjectOfType<BoardMessageLine>()!.prompText!;
            // Set while the lock is held, so 5000 can reach the file only through a retry after
            // the rollback.
            host.Prefs.SetInt(PlayerPrefNames.OwnedCoins, 5000);
            host.Step();
            Assert.True(StepUntil(host, () => store.WriteFailure is not null), "the locked writes fail");
            host.Step();
            Assert.Equal(StoreHealthNotice.WriteFailedText, line.text);
            Assert.True(line.SceneObject.ActiveSelf);
            Assert.Contains("database is locked", store.WriteFailure, StringComparison.Ordinal);

            using (var rollback = locker.CreateCommand())
            {
                rollback.CommandText = "ROLLBACK";
                rollback.ExecuteNonQuery();
            }

            Assert.True(StepUntil(host, () => store.WriteFailure is null), "the retry gets through once the lock is gone");
            // Steps past a whole repeat interval, so a notice that was still recurring would have
            // had time to return.
            host.Step(FramesOf(StoreHealthNotice.RepeatSeconds) + 2);
            Assert.False(line.SceneObject.ActiveSelf);
            // Disposed early so that ProgressNotSaved is read after shutdown; the using block
            // disposes the host a second time, which it has to tolerate.
            host.Dispose();
            Assert.False(store.ProgressNotSaved);
        }

        // A fresh store reads from the file, not from the first store's memory.
        using var reopened = SqlitePrefStore.OpenInFolder(folder);
        Assert.Equal(5000, reopened.GetInt(PlayerPrefNames.OwnedCoins));
        Assert.Equal(StoreTrouble.PriorStraights, reopened.GetInt("Straight"));
    }

    /// <summary>
    /// Rounds up so the frames cover at least the given time: with frames of 0.02 s, 0.05 s gives
    /// 3.
    /// </summary>
    private static int FramesOf(float seconds) => (int)MathF.Ceiling(seconds / (float)GameHost.DefaultFrameSeconds);

    /// <summary>Frames while the store's writer thread works: real time passes between them, a bounded while.</summary>
    private static bool StepUntil(GameHost host, Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            ((SqlitePrefStore)host.Prefs).Flush();
            // The flush result is ignored because failing writes are expected here. The condition
            // is first tested after one flush and one frame, and a timeout returns false so the
            // caller's assert can give its own message.
            host.Step();
            if (condition())
            {
                return true;
            }
        }

        return false;
    }

    private static GameHost OpenBoard(string folder, PrefStore? prefs = null)
    {
        // Without a given store, the folder's own is opened; callers cast host.Prefs to
        // SqlitePrefStore, so a store passed in must be one as well.
        var host = new GameHost(new GameHostOptions { DataFolder = folder, Prefs = prefs ?? SqlitePrefStore.OpenInFolder(folder) });
        var world = host.World;
        SnapLoopGame.Compose(world);
        world.Scenes.LoadSceneNow(PlayableBoard.SceneName);
        host.Step();
        return host;
    }
}
