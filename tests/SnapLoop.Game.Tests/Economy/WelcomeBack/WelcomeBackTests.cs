/*
 * Checks the coins earned while the game was closed. Apart from the test of the running stamp, a
 * test fills its own data folder by driving laps or seeding the store, then opens a new world on
 * that folder with another clock and compares what the tracker paid with the rates and balance.
 * The rate, coins per lap and last-seen stamp travel between worlds through the SQLite store, so
 * one world is closed before the next starts. The payment is made as the world starts; the
 * dialogue reports it, and closing the dialogue adds nothing.
 */
using SnapLoop.Game.Cars;
using SnapLoop.Game.Core;
using SnapLoop.Game.Economy.WelcomeBack;
using SnapLoop.Game.Tests.Cars;
using SnapLoop.Platform.Time;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Tests.Economy.WelcomeBack;

/// <summary>
/// A session drives laps on one data folder and closes; a second world on the same folder, its
/// clock moved on (or back), is the game started again.
/// </summary>
[Collection(BoardCollection.Name)]
public sealed class WelcomeBackTests : IDisposable
{
    private static readonly DateTimeOffset Start = new(2026, 3, 1, 9, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// xUnit makes a new instance for a test case, so a case has its own folder, shared by the
    /// worlds it opens and deleted in Dispose after they have been closed.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("welcome-back-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [InlineData(2.0, 8, 2.0)]
    [InlineData(20.0, 8, 8.0)]
    [InlineData(20.0, 3, 3.0)]
    public void A_driven_car_earns_the_laps_of_the_time_away_up_to_the_cap(double hoursAway, int cap, double hoursPaid)
    {
        var session = DriveSession(driver: true);
        Assert.True(session.LapsPerHour > 0f, "the driven laps gave a rate");

        // The rate is the car's own: what it drove in the session, to within the first lap's unevenness.
        Assert.InRange(session.LapsPerHour, session.MeasuredLapsPerHour * 0.85, session.MeasuredLapsPerHour * 1.15);
        Assert.Equal(session.CoinsPerLapPaid, session.CoinsPerLap, 3);

        using var back = Relaunch(session.ClosedAt.AddHours(hoursAway), cap);
        var tracker = back.Game.welcomeBack!;
        // The stamp keeps whole seconds: the time away may be up to one second longer than the clock moved.
        Assert.InRange(tracker.Paid.Away, TimeSpan.FromHours(hoursPaid), TimeSpan.FromHours(hoursPaid) + TimeSpan.FromSeconds(1));
        if (hoursPaid < hoursAway)
        {
            // When the cap applies the stamp's rounding no longer shows, so the paid time is
            // exact: 20 hours away with a cap of 3 pays 3.
            Assert.Equal(TimeSpan.FromHours(cap), tracker.Paid.Away);
        }

        // Only whole laps are paid, and laps are rounded down before coins are worked out: 2 hours
        // at 60.4 laps an hour give 120 laps, and at 2.5 coins a lap 300 coins.
        var laps = (long)Math.Floor(tracker.Paid.Away.TotalHours * session.LapsPerHour);
        Assert.InRange(laps, (long)Math.Floor(hoursPaid * session.LapsPerHour), (long)Math.Floor(hoursPaid * session.LapsPerHour) + 1);
        Assert.Equal(laps, tracker.Paid.Laps);
        Assert.Equal((long)Math.Floor(laps * (double)session.CoinsPerLap), tracker.Paid.Coins);
        Assert.Equal(session.Coins + tracker.Paid.Coins, back.World.Prefs.GetInt(PlayerPrefNames.OwnedCoins));

        var dialogue = back.Game.welcomeBack!.Dialogue!;
        Assert.True(dialogue.ActiveInHierarchy, "the dialogue opens on the first frame");
        var line = Find<Label>(dialogue, WelcomeBackDialogue.LineName);
        Assert.Equal(WelcomeBackText.Format(tracker.Paid), line!.text);

        // Collect puts it away, and the balance stays (the coins were paid once).
        var collect = Find<Button>(dialogue, WelcomeBackDialogue.CollectButtonName);
        back.Click(collect);
        Assert.False(dialogue.ActiveInHierarchy);
        Assert.Equal(session.Coins + tracker.Paid.Coins, back.World.Prefs.GetInt(PlayerPrefNames.OwnedCoins));
    }

    [Fact]
    public void A_clock_set_back_earns_nothing_and_the_next_start_counts_from_then()
    {
        var session = DriveSession(driver: true);
        var setBack = session.ClosedAt.AddHours(-3);
        using (var back = Relaunch(setBack, 8))
        {
            Assert.True(back.Game.welcomeBack!.Paid.IsNothing);
            Assert.False(back.Game.welcomeBack!.Dialogue!.ActiveInHierarchy);
            Assert.Equal(session.Coins, back.World.Prefs.GetInt(PlayerPrefNames.OwnedCoins));
        }

        // Set right again the clock jumps three hours forward: only the hour since the last run is paid.
        using var later = Relaunch(setBack.AddHours(1), 8);
        // This start is still two hours before the session closed, so one hour is paid only
        // because the set-back run moved the stamp back to its own time.
        Assert.InRange(later.Game.welcomeBack!.Paid.Away, TimeSpan.FromHours(1), TimeSpan.FromHours(1) + TimeSpan.FromSeconds(1));
    }

    [Fact]
    public void Without_a_driver_nothing_is_paid_and_no_dialogue_opens()
    {
        var session = DriveSession(driver: false);
        Assert.Equal(0f, session.LapsPerHour);
        using var back = Relaunch(session.ClosedAt.AddHours(2), 8);
        Assert.True(back.Game.welcomeBack!.Paid.IsNothing);
        Assert.False(back.Game.welcomeBack!.Dialogue!.ActiveInHierarchy);
        Assert.Equal(session.Coins, back.World.Prefs.GetInt(PlayerPrefNames.OwnedCoins));
    }

    [Fact]
    public void The_last_seen_stamp_follows_the_clock_while_the_board_runs()
    {
        using var t = new CarTrack(build: false, host: HostAt(Start));
        var key = PlayerPrefNames.WelcomeBackLastSeen;
        Assert.InRange(t.World.Prefs.GetInt(key), WelcomeBackTracker.ToStamp(Start), WelcomeBackTracker.ToStamp(Start) + 1);
        // Two and a half stamp periods pass, so the stamp must have been renewed by now and may
        // lag by no more than one period, plus a second for rounding.
        t.Host.Step((int)(WelcomeBackTracker.StampSeconds * 2.5 / t.Host.FrameSeconds));
        var now = WelcomeBackTracker.ToStamp(t.Host.Clock.GetUtcNow());
        Assert.InRange(t.World.Prefs.GetInt(key), now - WelcomeBackTracker.StampSeconds - 1, now);
    }

    [Fact]
    public void A_game_started_from_its_loading_screen_shows_every_islands_earnings_on_the_menu_before_anything_else()
    {
        var session = DriveSession(driver: true);
        // The seed store is closed before the game opens the same folder, so the game reads the
        // finished values.
        using (var seed = Platform.Storage.SqlitePrefStore.OpenInFolder(folder))
        {
            // A second island whose drivers were measured in an earlier session.
            seed.SetFloat(PlayerPrefNames.ForMap(PlayerPrefNames.WelcomeBackLapsPerHourIn, "Map 2"), 60f);
            seed.SetFloat(PlayerPrefNames.ForMap(PlayerPrefNames.WelcomeBackCoinsPerLapIn, "Map 2"), 10f);
        }

        using var bed = new Frontend.MainMenu.MenuFlowBed(1f, HostAt(session.ClosedAt.AddHours(2)));
        var tracker = WelcomeBackTracker.Of(bed.World)!;
        // Laps are rounded down for an island on its own and then added. Two hours at 60 laps give
        // 120 laps on Map 2, worth 1200 coins at ten a lap.
        var mapOneLaps = (long)Math.Floor(tracker.Paid.Away.TotalHours * session.LapsPerHour);
        var mapTwoLaps = (long)Math.Floor(tracker.Paid.Away.TotalHours * 60);
        Assert.Equal(mapOneLaps + mapTwoLaps, tracker.Paid.Laps);
        Assert.Equal((long)Math.Floor(mapOneLaps * (double)session.CoinsPerLap) + (mapTwoLaps * 10), tracker.Paid.Coins);
        // Checked before the menu is reached: the coins are already in the store when the dialogue
        // appears.
        Assert.Equal(session.Coins + tracker.Paid.Coins, bed.World.Prefs.GetInt(PlayerPrefNames.OwnedCoins));

        bed.ToMenu();
        var dialogue = tracker.Dialogue!;
        Assert.True(dialogue.ActiveInHierarchy, "the menu opens with what was earned");
        Assert.Equal(WelcomeBackText.Format(tracker.Paid), Find<Label>(dialogue, WelcomeBackDialogue.LineName).text);

        // The menu's Play is behind it: a press there lands on the dialogue's backdrop.
        var play = bed.World.FindObjectsOfType<Button>().Single(b => b.Name == SnapLoop.Game.Frontend.MainMenu.MenuScenes.PlayButtonName);
        bed.Host.Click(play);
        bed.Host.Step(60);
        Assert.False(bed.Menu.MapShown);

        // Esc puts it away without asking to quit; the next Esc asks.
        bed.Escape();
        Assert.False(dialogue.ActiveInHierarchy);
        Assert.False(bed.Menu.QuitConfirm!.ActiveSelf);
        bed.Escape();
        Assert.True(bed.Menu.QuitConfirm!.ActiveSelf);

        // The board opened later does not show it again, and pays nothing more.
        bed.Escape();
        bed.ToBoard();
        Assert.False(bed.Board.welcomeBack!.Dialogue!.ActiveInHierarchy);
        Assert.Equal(session.Coins + tracker.Paid.Coins, bed.World.Prefs.GetInt(PlayerPrefNames.OwnedCoins));
    }

    [Fact]
    public void A_store_with_only_the_older_per_island_stamp_is_paid_from_it()
    {
        var away = Start.AddHours(-2);
        using (var seed = Platform.Storage.SqlitePrefStore.OpenInFolder(folder))
        {
            // Map 1 was last seen seven hours before the start and Map 3 two hours before; the
            // later stamp counts. Map 1's rate then gives 2 x 30 = 60 laps and 60 x 4 = 240 coins,
            // and Map 3, with no stored rate, adds none.
            seed.SetInt(WelcomeBackTracker.LastSeenKey("Map 1"), (int)WelcomeBackTracker.ToStamp(away.AddHours(-5)));
            seed.SetInt(WelcomeBackTracker.LastSeenKey("Map 3"), (int)WelcomeBackTracker.ToStamp(away));
            seed.SetFloat(PlayerPrefNames.ForMap(PlayerPrefNames.WelcomeBackLapsPerHourIn, "Map 1"), 30f);
            seed.SetFloat(PlayerPrefNames.ForMap(PlayerPrefNames.WelcomeBackCoinsPerLapIn, "Map 1"), 4f);
        }

        using var back = Relaunch(Start, 8);
        Assert.InRange(back.Game.welcomeBack!.Paid.Away, TimeSpan.FromHours(2), TimeSpan.FromHours(2) + TimeSpan.FromSeconds(1));
        Assert.Equal(60, back.Game.welcomeBack!.Paid.Laps);
        Assert.Equal(240, back.Game.welcomeBack!.Paid.Coins);
    }

    /// <summary>
    /// Single throws when no component or more than one bears the name, so an ambiguous lookup
    /// fails the test.
    /// </summary>
    private static T Find<T>(Platform.Core.SceneObject root, string name) where T : Platform.Core.Component
    {
        var all = new List<T>();
        root.GetComponentsInChildren(all);
        return all.Single(c => c.SceneObject.Name == name);
    }

    /// <summary>
    /// The store is on disk in the test's folder, which lets a later host read what an earlier one
    /// saved; the manual clock starts at the given time, whatever the machine's own clock says.
    /// </summary>
    private GameHostOptions HostAt(DateTimeOffset now) =>
        new() { DataFolder = folder, UseSqliteStore = true, Clock = new ManualTimeProvider(now) };

    private CarTrack Relaunch(DateTimeOffset now, int cap) =>
        new(build: false, new GameOptions { OfflineEarningsCapHours = cap }, HostAt(now));

    /// <summary>
    /// Plays one session and returns plain values, because the world is disposed on return. The
    /// driver is given by writing its preference after the car is placed and before Settle, and the
    /// check that follows confirms the car took it up.
    /// </summary>
    private Session DriveSession(bool driver)
    {
        using var t = new CarTrack(host: HostAt(Start));
        var car = t.Place("Basic");
        if (driver)
        {
            t.World.Prefs.SetInt(PlayerPrefNames.DriverOnMap("Basic", GameManager.MapName), 1);
        }

        t.Settle();
        Assert.Equal(driver, car.IsDriverAdded);
        var tracker = t.Game.welcomeBack!;
        var coinsBefore = 0;
        var lapsBefore = 0;
        var timeBefore = 0.0;
        var lapsToDrive = driver ? 4 : 0;
        if (driver)
        {
            // Measured from the end of a first lap, so the part lap the car was placed on does not count.
            t.Host.WaitUntil("a first lap", () => t.Laps >= 1, 20000);
            coinsBefore = t.World.Prefs.GetInt(PlayerPrefNames.OwnedCoins);
            lapsBefore = t.Laps;
            timeBefore = t.World.Time.TimeAsDouble;
            t.Host.WaitUntil("driven laps", () => t.Laps >= lapsBefore + lapsToDrive, 60000);
        }
        else
        {
            t.Host.Step(600);
        }

        var coins = t.World.Prefs.GetInt(PlayerPrefNames.OwnedCoins);
        // Four laps in 240 s of world time are 4 / (240 / 3600) = 60 laps an hour.
        var measured = driver ? lapsToDrive / ((t.World.Time.TimeAsDouble - timeBefore) / 3600.0) : 0.0;
        var perLap = driver ? (coins - coinsBefore) / (float)lapsToDrive : 0f;
        return new Session(tracker.LapsPerHour, tracker.CoinsPerLap, measured, perLap, coins, t.Host.Clock.GetUtcNow());
    }

    /// <summary>
    /// The first two values are the tracker's own; the measured and paid ones are worked out by the
    /// test from time and balance, so the two pairs can be checked against each other.
    /// </summary>
    private sealed record Session(float LapsPerHour, float CoinsPerLap, double MeasuredLapsPerHour, float CoinsPerLapPaid, int Coins, DateTimeOffset ClosedAt);
}
