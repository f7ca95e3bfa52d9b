using System.Globalization;
using SnapLoop.Game.Board;
using SnapLoop.Game.Cars;
using SnapLoop.Game.Content.Sound;
using SnapLoop.Game.Core;
using SnapLoop.Game.Economy;
using SnapLoop.Game.Frontend;
using SnapLoop.Platform.Rendering;

namespace SnapLoop.Game.Tests.Cars;

/// <summary>Which passes of a board car pay a lap, how each car's lap is timed, and what a paid lap sounds and shows.</summary>
[Collection(BoardCollection.Name)]
public sealed class LapPayTests
{
    private static readonly SoundBank Sounds = new(8000);

    [Fact]
    public void A_driven_car_on_a_loop_opened_for_a_rebuild_stands_still_and_is_never_paid()
    {
        using var t = new CarTrack();
        var first = t.Place("Basic");
        t.Settle();
        var parts = t.World.FindObjectOfType<BoardRaceView>()!.Controls!;
        parts.RebuildButton.SceneObject.SetActive(true);

        // The side buttons close ranks on the next frame; the press goes where the button then stands.
        t.Host.Step();
        t.Click(parts.RebuildButton);
        t.Click(parts.Rebuild.ReconstructButton!);
        Assert.False(t.Game.completedTrack, "the loop is open again");
        Assert.False(first.SceneObject.ActiveSelf, "the first car is parked");

        // A car put on the open loop, with a driver, still finds the old curve to follow.
        t.World.Prefs.SetInt(PlayerPrefNames.DriverOnMap("Police", GameManager.MapName), 1);
        var car = t.Place("Police");
        t.Settle();
        Assert.True(car.IsDriverAdded);
        Assert.NotNull(car.splineController!.spline);
        var before = Stored(t);
        var distance = car.splineController.distance;

        t.Host.Step((int)(40 / t.Host.FrameSeconds));

        Assert.Equal(0, t.Laps);
        Assert.Equal(before, Stored(t));
        Assert.Equal(distance, car.splineController.distance);
        Assert.Equal(0f, car.lapTime);
    }

    [Fact]
    public void A_car_put_down_part_way_round_is_paid_from_its_first_whole_lap_on()
    {
        using var t = new CarTrack();
        t.World.Prefs.SetInt(PlayerPrefNames.DriverOnMap("Police", GameManager.MapName), 1);
        var car = t.Place("Police");
        t.Settle();
        var follower = car.splineController!;
        follower.distance = t.Spline.Length * 0.6f;
        var coins = t.World.Prefs.GetInt(PlayerPrefNames.OwnedCoins);

        Assert.True(t.Host.StepUntil(() => follower.PassCount == 1, 6000), "the car reaches the line");
        Assert.Equal(0, t.Laps);
        Assert.Equal(coins, t.World.Prefs.GetInt(PlayerPrefNames.OwnedCoins));

        Assert.True(t.Host.StepUntil(() => follower.PassCount == 2, 6000), "the car goes round once more");
        Assert.Equal(1, t.Laps);
        Assert.True(t.World.Prefs.GetInt(PlayerPrefNames.OwnedCoins) > coins, "the whole lap pays");
    }

    [Fact]
    public void Two_cars_each_show_their_own_lap_time_and_the_record_is_the_faster_cars_lap()
    {
        using var t = new CarTrack();
        t.Config.CarsInfo.Basic.BaseSpeed = 4;
        t.Config.CarsInfo.Basic.SpeedIncrement = 0f;
        t.Config.CarsInfo.Police.BaseSpeed = 7;
        t.Config.CarsInfo.Police.SpeedIncrement = 0f;
        foreach (var name in new[] { "Basic", "Police" })
        {
            t.World.Prefs.SetInt(PlayerPrefNames.DriverOnMap(name, GameManager.MapName), 1);
        }

        var slow = t.Place("Basic");
        var fast = t.Place("Police");
        var shown = new List<(NewCarController Car, int Seconds)>();
        var listener = t.World.CreateObject("Lap Times");
        listener.SetActive(false);
        var l = listener.AddComponent<EventListener>();
        l.Events = [t.Events.OnCompletedLapEvent];
        l.Response.AddListener(() =>
        {
            // The car that has just lapped has its clock back at nought; the board has written its time.
            var car = slow.lapTime == 0f ? slow : fast;
            var text = t.Game.prompText!.prompText!.text;
            var time = text["Time: ".Length..text.IndexOf('\n', StringComparison.Ordinal)];
            var parts = time.Split(':');
            shown.Add((car, (int.Parse(parts[0], CultureInfo.InvariantCulture) * 60) + int.Parse(parts[1], CultureInfo.InvariantCulture)));
        });
        listener.SetActive(true);

        var length = t.Spline.Length;
        Assert.True(t.Host.StepUntil(() => shown.Count(s => s.Car == slow) >= 3, (int)(4 * length / 4f / t.Host.FrameSeconds)), "the slow car runs three laps");

        // Each car's first lap includes the second it stood waiting for its driver.
        foreach (var car in new[] { slow, fast })
        {
            var laps = shown.Where(s => s.Car == car).Skip(1).ToList();
            Assert.NotEmpty(laps);
            var expected = length / car.currentMaxSpeed;
            Assert.All(laps, s => Assert.InRange(s.Seconds, expected - 1f, expected + 1f));
        }

        Assert.InRange(t.Game.record, (length / 7f) - 0.05f, (length / 7f) + 0.05f);
    }

    [Fact]
    public void A_paid_lap_plays_the_lap_sound_and_shows_its_coins_beside_the_bar_for_two_seconds()
    {
        using var t = new CarTrack();
        var audio = AudioManager.Create(t.World, Sounds);
        var mixer = t.World.Audio.Mixer;
        t.World.Prefs.SetInt(PlayerPrefNames.DriverOnMap("Police", GameManager.MapName), 1);
        t.Place("Police");
        t.Settle();
        var hud = t.World.FindObjectOfType<BoardRaceView>()!.Controls!.Level;
        var coins = t.World.Prefs.GetInt(PlayerPrefNames.OwnedCoins);
        Assert.Equal(0, mixer.VoicesOf(audio.finishLapSFX!));

        Assert.True(t.Host.StepUntil(() => t.Laps == 1, 6000), "a lap");
        Assert.Equal(1, mixer.VoicesOf(audio.finishLapSFX!));
        var paid = t.World.Prefs.GetInt(PlayerPrefNames.OwnedCoins) - coins;
        Assert.True(hud.LapCoins.SceneObject.ActiveInHierarchy);
        Assert.Equal("+" + paid.ToString(CultureInfo.CurrentCulture), hud.LapCoins.text);

        var frames = 0;
        while (hud.LapCoins.SceneObject.ActiveSelf && frames < 600)
        {
            t.Host.Step();
            frames++;
        }

        Assert.InRange(frames * t.Host.FrameSeconds, GameManager.LapCoinsSeconds - 0.05, GameManager.LapCoinsSeconds + 0.05);
        Assert.False(t.Game.prompText!.prompText!.SceneObject.ActiveSelf, "the lap time went before");
        Assert.Equal(1, t.Laps);
    }

    [Fact]
    public void Laps_paid_while_the_board_is_drawn_allocate_nothing_once_warm()
    {
        using var t = new CarTrack();
        using var backend = new HeadlessRenderBackend(640, 360);
        backend.AttachTo(t.World);
        AudioManager.Create(t.World, Sounds);

        // A far level target: the bar keeps filling, so every lap writes a new experience figure
        // (a level-up, which shows its button once a level, is not what is measured here).
        t.Game.EnsureLevelState();
        t.Game.ExperienceNeededForNextLevel = 1e6f;

        // Two cars: laps come often, each with a lap time, a balance and an experience not shown before.
        foreach (var name in new[] { "Police", "Basic" })
        {
            t.World.Prefs.SetInt(PlayerPrefNames.DriverOnMap(name, GameManager.MapName), 1);
            t.Place(name);
        }

        t.Settle();
        var hud = t.World.FindObjectOfType<BoardRaceView>()!.Controls!.Level;
        var message = t.Game.prompText!.prompText!;
        var badge = t.World.FindObjectOfType<CoinsManager>()!.coinText!;
        Assert.True(t.Host.StepUntil(() => t.Laps >= 3, 20_000), "warm-up laps");

        // The text rasterizer keeps each glyph's picture once made: draw every figure the lap
        // texts can show once, so a digit first met during the measured laps is not counted.
        foreach (var label in new[] { badge, hud.Experience, hud.LapCoins, message })
        {
            label.text = "0123456789 +/:TimeRcord";
        }

        t.Host.Step();

        var target = t.Laps + 4;
        var frames = 0;
        var coins = t.World.Prefs.GetInt(PlayerPrefNames.OwnedCoins);
        var experience = hud.Experience.text;
        var before = GC.GetAllocatedBytesForCurrentThread();
        while (t.Laps < target && frames < 20_000)
        {
            t.Host.Step();
            frames++;
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(target, t.Laps);

        // The laps changed the texts, the texts read as before, and the badge was laid out to be drawn.
        Assert.True(t.World.Prefs.GetInt(PlayerPrefNames.OwnedCoins) > coins, "the laps paid");
        Assert.NotEqual(experience, hud.Experience.text);
        Assert.Equal(t.World.Prefs.GetInt(PlayerPrefNames.OwnedCoins).ToString(CultureInfo.InvariantCulture), badge.text);
        Assert.Equal(badge.text, Assert.Single(badge.Lines));
        Assert.Matches(@"^\+\d+$", hud.LapCoins.text);
        Assert.Matches(@"^Time: \d\d:\d\d\n Record: \d\d:\d\d$", message.text);
        Assert.Matches(@"^\d+ / 1000000$", hud.Experience.text);
        Assert.Equal(0, allocated);
    }

    /// <summary>The balance, the island's level bar and experience, and how many keys the store holds.</summary>
    private static (int Coins, float Bar, float Gathered, int Level, int Keys) Stored(CarTrack t)
    {
        var p = t.World.Prefs;
        return (p.GetInt(PlayerPrefNames.OwnedCoins), p.GetFloat(Key(PlayerPrefNames.LevelBarValueIn)), p.GetFloat(Key(PlayerPrefNames.UpdateProgressBarValueIn)),
            p.GetInt(PlayerPrefNames.CurrentPlayerLevel), p.Count);
    }

    private static string Key(string key) => PlayerPrefNames.ForMap(key, GameManager.MapName);
}
