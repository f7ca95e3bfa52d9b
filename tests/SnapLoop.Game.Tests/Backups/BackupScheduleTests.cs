/*
 * Drives BackupKeeper with play time fed in by hand and looks at the slots it leaves on disk. Two
 * times are involved: the seconds passed to Advance decide which marks are reached, while the
 * manual clock supplies the date and the timestamp of a backup and moves only when a test moves
 * it. Play waits for the keeper to go idle after each step, so one backup is finished before the
 * next can fall due.
 */
using SnapLoop.Game.Backups;
using SnapLoop.Game.Core;
using SnapLoop.Platform.Storage;
using SnapLoop.Platform.Time;

namespace SnapLoop.Game.Tests.Backups;

public sealed class BackupScheduleTests
{
    /// <summary>
    /// The expected names are in ordinal order, as the fixture sorts them, which puts 20m before
    /// 5m. Play rounds down to half minutes: 0.9 becomes one step of 30 seconds and misses the
    /// first mark, and 4.9 becomes nine steps, or 4.5 minutes, and misses the second. The last row
    /// shows that play beyond 60 minutes adds no further slot.
    /// </summary>
    public static TheoryData<double, string[]> SlotsAfterMinutes => new()
    {
        { 0.9, [] },
        { 1, ["1m", "day-2026-01-01"] },
        { 4.9, ["1m", "day-2026-01-01"] },
        { 5, ["1m", "5m", "day-2026-01-01"] },
        { 20, ["1m", "20m", "5m", "day-2026-01-01"] },
        { 60, ["1m", "20m", "5m", "60m", "day-2026-01-01"] },
        { 150, ["1m", "20m", "5m", "60m", "day-2026-01-01"] },
    };

    [Theory]
    [MemberData(nameof(SlotsAfterMinutes))]
    public void Play_time_fills_the_slot_of_each_mark_reached_and_the_slot_of_the_day(double minutes, string[] expected)
    {
        using var fixture = new BackupFixture();
        using var store = SqlitePrefStore.OpenInFolder(fixture.Folder);
        store.SetInt(PlayerPrefNames.OwnedCoins, 10);
        // The store stays open while the keeper copies it, so the value is flushed to disk first.
        store.Flush();
        var keeper = new BackupKeeper(fixture.Folder, new ManualTimeProvider(BackupFixture.Start));
        Play(keeper, minutes);
        Assert.Equal(expected, fixture.Slots());
        Assert.Null(keeper.LastFailure);
    }

    [Fact]
    public void Each_slot_keeps_its_newest_backup_with_the_level_and_coins_of_then()
    {
        using var fixture = new BackupFixture();
        using var store = SqlitePrefStore.OpenInFolder(fixture.Folder);
        var clock = new ManualTimeProvider(BackupFixture.Start);
        var keeper = new BackupKeeper(fixture.Folder, clock);
        store.SetInt(PlayerPrefNames.CurrentPlayerLevel, 2);
        store.SetInt(PlayerPrefNames.OwnedCoins, 100);
        store.Flush();
        Play(keeper, 1);
        store.SetInt(PlayerPrefNames.CurrentPlayerLevel, 3);
        store.SetInt(PlayerPrefNames.OwnedCoins, 500);
        store.Flush();
        // The same keeper goes on counting, so 1 + 4 minutes reach the 5m mark. The clock was not
        // moved during the first minute and stands at 12:04, which is the time expected on the day
        // slot after its second backup.
        clock.Advance(TimeSpan.FromMinutes(4));
        Play(keeper, 4);

        var backups = BackupFolder.List(fixture.Folder).ToDictionary(b => b.Slot, b => b.Manifest);
        Assert.Equal((2, 100), (backups["1m"].Level, backups["1m"].Coins));
        Assert.Equal((3, 500), (backups["5m"].Level, backups["5m"].Coins));
        Assert.Equal((3, 500, BackupFixture.Start.AddMinutes(4)), (backups["day-2026-01-01"].Level, backups["day-2026-01-01"].Coins, backups["day-2026-01-01"].Taken));
        // The manifest could be right over a wrong copy, so the level is also read from the copied
        // store.
        Assert.Equal(2, PrefBackup.ReadInt(Path.Combine(BackupFolder.PathIn(fixture.Folder), "1m", SqlitePrefStore.DefaultFileName), PlayerPrefNames.CurrentPlayerLevel));
    }

    /// <summary>
    /// Ten daily sessions run from 1 to 10 January and the newest seven days stay: offsets 3 to 9
    /// from the first, so 4 to 10 January. The 1m slot is written again in each session and so
    /// appears once. The folder named mine is neither listed as a backup nor pruned.
    /// </summary>
    [Fact]
    public void A_week_of_days_is_kept_and_older_days_are_pruned_while_other_folders_stay()
    {
        using var fixture = new BackupFixture();
        fixture.Store(1, 1);
        Directory.CreateDirectory(Path.Combine(BackupFolder.PathIn(fixture.Folder), "mine"));
        for (var day = 0; day < 10; day++)
        {
            // A session a day, a minute long.
            Play(new BackupKeeper(fixture.Folder, new ManualTimeProvider(BackupFixture.Start.AddDays(day))), 1);
        }

        var expected = new List<string> { "1m" };
        expected.AddRange(Enumerable.Range(3, 7).Select(d => BackupSchedule.DaySlot(new DateOnly(2026, 1, 1).AddDays(d))));
        Assert.Equal(expected, fixture.Slots());
        Assert.True(Directory.Exists(Path.Combine(BackupFolder.PathIn(fixture.Folder), "mine")));
        // The last session filled both 1m and its day slot at this time, so the check holds
        // whichever of them comes first.
        Assert.Equal(BackupFixture.Start.AddDays(9), BackupFolder.List(fixture.Folder)[0].Manifest.Taken);
    }

    [Fact]
    public void A_backup_copies_the_tracks_and_a_failed_one_is_reported_not_thrown()
    {
        using var fixture = new BackupFixture();
        fixture.Store(1, 1);
        fixture.Track("Map 1.xml", "<track one/>");
        var backup = BackupFolder.Take(fixture.Folder, "1m", BackupFixture.Start);
        Assert.Equal("<track one/>", File.ReadAllText(Path.Combine(backup.Folder, "Tracks", "Map 1.xml")));

        // With the store gone the keeper's attempt at the same slot fails; the earlier 1m backup
        // must remain, and no half-made day slot may appear beside it.
        File.Delete(fixture.DbPath);
        var keeper = new BackupKeeper(fixture.Folder, new ManualTimeProvider(BackupFixture.Start));
        Play(keeper, 1);
        Assert.NotNull(keeper.LastFailure);
        Assert.Equal(BackupFixture.Start, BackupFolder.List(fixture.Folder).Single().Manifest.Taken);
    }

    /// <summary>Plays the minutes in half-minute frames, letting each backup finish before the next frame.</summary>
    private static void Play(BackupKeeper keeper, double minutes)
    {
        var steps = (int)Math.Floor(minutes * 2);
        for (var i = 0; i < steps; i++)
        {
            keeper.Advance(30);
            keeper.WaitIdle();
        }

        // A step of zero seconds adds no play time but gives the keeper one more turn after the
        // last backup has ended.
        keeper.Advance(0);
        keeper.WaitIdle();
    }
}
