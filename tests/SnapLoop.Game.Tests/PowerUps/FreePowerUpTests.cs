/*
 * Runs the free power-up offer from its random wait to its reward. A test waits for an offer of a
 * given kind, clicks the watch button or lets the bed play the video through, then checks coins,
 * car speeds or lap pay. An offer needs a loaded video, and its reward comes only when that video
 * has played to the end. The two timed effects run independently of each other and of the next
 * wait, so they can overlap. Time passes only as frames are stepped, so durations are turned into
 * frame counts with FramesFor.
 */
using SnapLoop.Game.Ads;
using SnapLoop.Game.Core;
using SnapLoop.Game.Economy;
using SnapLoop.Game.PowerUps;
using SnapLoop.Game.Services;
using SnapLoop.Platform.UI;
using SnapLoop.Tests.Shared;

namespace SnapLoop.Game.Tests.PowerUps;

/// <summary>The free power-up offer on a racing board, played through the scripted pointer and the house videos.</summary>
[Collection(BoardCollection.Name)]
public sealed class FreePowerUpTests
{
    [Theory]
    [InlineData(3, 4)]
    [InlineData(2, 5)]
    public void The_offer_comes_after_a_wait_drawn_from_the_configured_window(int start, int end)
    {
        using var bed = new PowerUpBed();

        // The window comes through the remote configuration, as the service would send it.
        var client = (LocalRemoteConfigClient)GameServices.Of(bed.World).RemoteConfig;
        client.Origin = ConfigOrigin.Remote;
        client.SetInt(RemoteConfigManager.RandomValueOfPowerUpStartValueSecondsKey, start);
        client.SetInt(RemoteConfigManager.RandomValueOfPowerUpEndValueSecondsKey, end);
        bed.Track.Config.FetchRemoteConfiguration();
        bed.Host.WaitUntil("the configuration arrives", () => bed.Track.Config.RandomValueOfPowerUpStartValueSeconds == start, 10);
        var obj = bed.PowerUp.SceneObject;
        // Switching the object off and on starts a new wait, so the first one measured is drawn
        // from the new window and counted from here.
        obj.SetActive(false);
        obj.SetActive(true);

        for (var round = 0; round < 3; round++)
        {
            // The limit is longer than the longest allowed wait, so a late offer is caught by the
            // range check with its measured time.
            var frames = bed.Host.WaitUntil("the offer shows", () => bed.Offer.ActiveInHierarchy, bed.FramesFor(end + 1));
            Assert.InRange(frames * bed.Host.FrameSeconds, start - 0.05, end - 1 + 0.05);
            // Closing the offer starts the next wait, so each round is timed from this click.
            bed.Host.Click(bed.Offer.Transform.Find(FreePowerUpOffer.CloseButtonName)!.SceneObject.GetComponent<Button>()!);
            Assert.False(bed.Offer.ActiveSelf);
        }
    }

    [Fact]
    public void With_the_default_window_the_first_offer_waits_a_minute_to_two()
    {
        using var bed = new PowerUpBed(60, 120);
        // The longest wait from a window of 60 to 120 is 119 seconds, and the lower bound of 59.9
        // leaves room for time already run while the bed was set up.
        Assert.InRange(bed.PowerUp.SecondsToNextOffer, 59.9, 119.01);
        bed.Host.Step(bed.FramesFor(59.5));
        Assert.False(bed.Offer.ActiveSelf);
    }

    [Fact]
    public void With_no_video_ready_the_offer_never_shows_and_waits_are_drawn_again_until_one_is()
    {
        using var bed = new PowerUpBed();
        bed.Network.SetLoadFails(AdManager.rewardedID, true);
        Assert.False(AdManager.isRewardLoaded(bed.World));
        // Twelve seconds is longer than several waits of this window, so the remaining time of at
        // most 2 seconds checked below belongs to a wait that was drawn again.
        var shown = bed.Host.StepUntil(() => bed.Offer.ActiveSelf || bed.PowerUp.IsOffered, bed.FramesFor(12));
        Assert.False(shown, "no offer without a video");
        Assert.InRange(bed.PowerUp.SecondsToNextOffer, 0, 2);

        bed.Network.SetLoadFails(AdManager.rewardedID, false);
        // The limit adds up the delay before a load is retried, the longest load and three seconds
        // for the wait running at that moment.
        bed.Host.WaitUntil("a loaded video brings the offer", () => bed.Offer.ActiveInHierarchy, bed.FramesFor(LocalAdNetwork.RetrySeconds + LocalAdNetwork.MaxLoadSeconds + 3));
        Assert.True(bed.PowerUp.WatchButton!.interactable);
    }

    [Fact]
    public void Free_coins_reach_the_stored_balance_once_the_video_has_played()
    {
        using var bed = new PowerUpBed();
        bed.WaitForOfferOf(RandomFreePowerUp.FreeCoinsValue);
        Assert.Equal(RandomFreePowerUp.FreeCoinsText, bed.PowerUp.MainLabel!.text);
        // The label's parent is what is shown or hidden, so that is the object to check.
        Assert.False(bed.PowerUp.Badge!.Transform.Parent!.SceneObject.ActiveSelf, "no x2 badge on the coins");
        var before = bed.World.Prefs.GetInt(PlayerPrefNames.OwnedCoins);

        bed.Host.Click(bed.PowerUp.WatchButton!);
        Assert.False(bed.Offer.ActiveSelf);
        // One second in, the video is still playing and the balance must not have moved yet.
        bed.Host.Step(bed.FramesFor(1));
        Assert.Equal(before, bed.World.Prefs.GetInt(PlayerPrefNames.OwnedCoins));
        bed.Host.WaitUntil("the video ends", () => !bed.Network.overlay!.IsShowing, bed.FramesFor(AdOverlay.VideoSeconds + 1));

        Assert.Equal(before + RandomFreePowerUp.FreeCoinsAmount, bed.World.Prefs.GetInt(PlayerPrefNames.OwnedCoins));
        // The stored balance is right as soon as the video ends; the manager's own count is read a
        // frame later.
        bed.Host.Step();
        Assert.Equal(before + 50, bed.World.FindObjectOfType<CoinsManager>()!.ownedCoin);
        var coinPill = bed.PowerUp.CoinAnimation!;
        Assert.True(coinPill.ActiveSelf);
        bed.Host.WaitUntil("the coin pill goes", () => !coinPill.ActiveSelf, bed.FramesFor(RandomFreePowerUp.CoinAnimationSeconds + 0.1));
        // Read again once the pill is gone, to show that its animation adds no second payment.
        Assert.Equal(before + 50, bed.World.Prefs.GetInt(PlayerPrefNames.OwnedCoins));
    }

    [Theory]
    [InlineData(ShowResult.Skipped)]
    [InlineData(ShowResult.Failed)]
    public void A_video_not_played_to_the_end_pays_nothing_and_a_new_wait_starts(ShowResult end)
    {
        using var bed = new PowerUpBed();
        bed.WaitForOfferOf(RandomFreePowerUp.FreeCoinsValue);
        var before = bed.World.Prefs.GetInt(PlayerPrefNames.OwnedCoins);
        if (end == ShowResult.Failed)
        {
            // The failure applies to the next video, so it has to be set before the watch button
            // is clicked.
            bed.Network.FailNextVideo(AdManager.rewardedID);
        }

        bed.Host.Click(bed.PowerUp.WatchButton!);
        if (end == ShowResult.Skipped)
        {
            // The skip button is clicked just after SkipAfterSeconds have passed, with 0.2 seconds
            // to spare.
            bed.Host.Step(bed.FramesFor(AdOverlay.SkipAfterSeconds + 0.2));
            bed.Host.Click(bed.Network.overlay!.skipButton!);
        }

        bed.Host.WaitUntil("the video ends", () => !bed.Network.overlay!.IsShowing, bed.FramesFor(AdOverlay.VideoSeconds + 1));
        Assert.Equal(before, bed.World.Prefs.GetInt(PlayerPrefNames.OwnedCoins));
        Assert.False(bed.PowerUp.IsSpeedDoubled || bed.PowerUp.IsEarningDoubled);
        Assert.InRange(bed.PowerUp.SecondsToNextOffer, 0, 2);
        // Another video has to load before an offer can come, so the limit includes the longest
        // load time.
        bed.Host.WaitUntil("the next offer", () => bed.Offer.ActiveInHierarchy, bed.FramesFor(LocalAdNetwork.MaxLoadSeconds + 3));
    }

    [Fact]
    public void Double_speed_doubles_the_racing_cars_for_15_seconds_and_a_car_placed_meanwhile_keeps_its_own()
    {
        using var bed = new PowerUpBed();
        var car = bed.Car;
        var normal = car.currentMaxSpeed;
        Assert.True(normal > 0f);
        bed.WaitForOfferOf(RandomFreePowerUp.DoubleSpeedValue);
        Assert.Equal(RandomFreePowerUp.DoubleSpeedText, bed.PowerUp.MainLabel!.text);
        Assert.Equal(RandomFreePowerUp.BadgeText, bed.PowerUp.Badge!.text);
        Assert.Same(bed.PowerUp.DoubleSpeed, bed.PowerUp.PowerUpImage!.sprite);

        bed.WatchOffer();
        // The time is read right after the video's reward, with no frame in between, because the
        // length of the boost is measured from here to within 0.05 seconds.
        var started = bed.Host.Clock.GetUtcNow();
        Assert.Equal(2f * normal, car.currentMaxSpeed);
        Assert.True(bed.PowerUp.SpeedPill!.ActiveSelf);
        Assert.Equal("Double speed: 15 s", bed.PowerUp.SpeedCountdown!.text);

        // Held on the track, the car now runs past its own top speed.
        bed.Host.Step();
        var press = bed.Track.TrackPoint();
        bed.Host.Input.Press(press);
        bed.Host.PlayInput();
        // The margin of 1.2 lies above the car's normal limit and below the doubled one, so only a
        // raised limit lets the speed pass it.
        bed.Host.WaitUntil("the car passes its own top speed", () => car.splineController!.speed > normal * 1.2f, bed.FramesFor(3));
        bed.Host.Input.Release(press);
        bed.Host.PlayInput();

        // The boost goes to the cars on the track when it starts, so this one serves as the
        // unboosted measure for the upgrade below.
        var later = bed.Track.Place("Basic");
        Assert.Equal(normal, later.currentMaxSpeed);

        // An upgrade bought under the boost is kept when it ends.
        var countKey = PlayerPrefNames.ForMap(PlayerPrefNames.NumberOfSpeedUpgradesBought, GameManager.MapName);
        // A map with no stored count reads as 1, so the first purchase stores 2.
        bed.World.Prefs.SetInt(countKey, bed.World.Prefs.GetInt(countKey, 1) + 1);
        // SetCarSpeed works the top speed out again from the purchases. It must keep the doubling
        // on the first car, and the end of the boost must land on the upgraded speed and not on
        // the one from before.
        car.SetCarSpeed();
        later.SetCarSpeed();
        var upgraded = later.currentMaxSpeed;
        Assert.True(upgraded > normal);
        Assert.Equal(2f * upgraded, car.currentMaxSpeed);

        // A driven lap run under the boost teaches the time away nothing of the car's pace.
        car.IsDriverAdded = true;
        bed.Track.Game.RaiseCarLap(5f, car);
        Assert.Equal(0f, bed.Track.Game.welcomeBack!.LapsPerHour);

        bed.Host.WaitUntil("the boost ends", () => !bed.PowerUp.IsSpeedDoubled, bed.FramesFor(RandomFreePowerUp.EffectSeconds + 0.5));
        var lasted = (bed.Host.Clock.GetUtcNow() - started).TotalSeconds;
        Assert.InRange(lasted, RandomFreePowerUp.EffectSeconds - 0.05, RandomFreePowerUp.EffectSeconds + 0.05);
        Assert.Equal(upgraded, car.currentMaxSpeed);
        Assert.Equal(upgraded, later.currentMaxSpeed);
        bed.Host.Step();
        Assert.False(bed.PowerUp.SpeedPill.ActiveSelf);
        // The car was sped up past its own limit, so its actual speed must have come down with the
        // limit too.
        Assert.True(car.currentSpeed <= car.currentMaxSpeed);
    }

    [Fact]
    public void Double_speed_doubles_the_players_physics_cars_too_and_gives_each_its_own_top_speed_back()
    {
        using var bed = new PowerUpBed();
        var player = SnapLoop.Game.Cars.PhysicsCar.Spawn(bed.World, "Basic", new System.Numerics.Vector3(40f, 1f, 40f), System.Numerics.Quaternion.Identity).GetComponent<SnapLoop.Platform.Physics.CarController>()!;
        var other = SnapLoop.Game.Cars.PhysicsCar.Spawn(bed.World, "Basic", new System.Numerics.Vector3(-40f, 1f, 40f), System.Numerics.Quaternion.Identity).GetComponent<SnapLoop.Platform.Physics.CarController>()!;
        // Without its tag this car does not count as the player's, so it must stay at 12
        // throughout.
        other.SceneObject.Tag = "Untagged";
        // A value other than the spawned 12 shows that each car gets its own speed back: 9 goes to
        // 18 and returns to 9, not to 12.
        player.topSpeed = 9f;
        bed.WaitForOfferOf(RandomFreePowerUp.DoubleSpeedValue);

        bed.WatchOffer();
        Assert.Equal((18f, 12f), (player.topSpeed, other.topSpeed));

        bed.Host.WaitUntil("the boost ends", () => !bed.PowerUp.IsSpeedDoubled, bed.FramesFor(RandomFreePowerUp.EffectSeconds + 0.5));
        Assert.Equal((9f, 12f), (player.topSpeed, other.topSpeed));
    }

    [Fact]
    public void Double_earning_doubles_every_lap_paid_for_15_seconds_driven_or_held_then_pays_as_before()
    {
        using var bed = new PowerUpBed();
        var gm = bed.Track.Game;
        var car = bed.Car;
        // Raises one ten-second lap and returns the coins it added; no frame is stepped, so the
        // pay has to be stored within the call.
        int Lap()
        {
            var before = bed.World.Prefs.GetInt(PlayerPrefNames.OwnedCoins);
            gm.RaiseCarLap(10f, car);
            return bed.World.Prefs.GetInt(PlayerPrefNames.OwnedCoins) - before;
        }

        var normal = Lap();
        Assert.True(normal > 0);
        bed.WaitForOfferOf(RandomFreePowerUp.DoubleEarningValue);
        Assert.Equal(RandomFreePowerUp.DoubleEarningText, bed.PowerUp.MainLabel!.text);
        Assert.Same(bed.PowerUp.DoubleCoins, bed.PowerUp.PowerUpImage!.sprite);
        bed.WatchOffer();

        Assert.True(GameManager.DoubleValue);
        Assert.Equal(2 * normal, Lap());
        // The first doubled lap ran without a driver and this one has a driver, so both ways of
        // earning are covered. The driver stays on for the last lap as well.
        car.IsDriverAdded = true;
        Assert.Equal(2 * normal, Lap());
        Assert.True(bed.PowerUp.EarningPill!.ActiveSelf);

        bed.Host.WaitUntil("the double earning ends", () => !bed.PowerUp.IsEarningDoubled, bed.FramesFor(RandomFreePowerUp.EffectSeconds + 0.5));
        Assert.False(GameManager.DoubleValue);
        Assert.Equal(normal, Lap());

        // Time away is learnt from what the car earns by itself, not from the doubled laps.
        Assert.Equal(normal, gm.welcomeBack!.CoinsPerLap, 3);
    }

    [Fact]
    public void Leaving_the_board_mid_effect_ends_the_effects_at_once()
    {
        using var bed = new PowerUpBed();
        var normal = bed.Car.currentMaxSpeed;
        bed.WaitForOfferOf(RandomFreePowerUp.DoubleSpeedValue);
        bed.WatchOffer();
        // The second offer is taken while the first effect still runs, so both are active when the
        // object is switched off.
        bed.WaitForOfferOf(RandomFreePowerUp.DoubleEarningValue);
        bed.WatchOffer();
        Assert.True(bed.PowerUp.IsSpeedDoubled && GameManager.DoubleValue);

        bed.PowerUp.SceneObject.SetActive(false);
        // Checked without stepping a frame: the effects must be undone by the deactivation itself,
        // not by a later update.
        Assert.Equal(normal, bed.Car.currentMaxSpeed);
        Assert.False(GameManager.DoubleValue);
    }

    [Fact]
    public void A_frame_with_the_offer_up_and_both_effects_counting_down_allocates_nothing()
    {
        // A window of 1 to 2 makes each wait one second, so three offers can come before the first
        // effect's 15 seconds are over.
        using var bed = new PowerUpBed(1, 2);
        bed.WaitForOfferOf(RandomFreePowerUp.DoubleSpeedValue);
        bed.WatchOffer();
        bed.WaitForOfferOf(RandomFreePowerUp.DoubleEarningValue);
        bed.WatchOffer();
        bed.Host.WaitUntil("the next offer", () => bed.Offer.ActiveInHierarchy, bed.FramesFor(3));
        var powerUp = bed.PowerUp;
        Assert.True(powerUp.IsSpeedDoubled && powerUp.IsEarningDoubled);
        // Two frames let the one-off work of showing the offer finish, so that only steady frames
        // are measured.
        bed.Host.Step(2);

        // A second of frames: every countdown text changes once in it.
        Assert.Equal(0, SteadyAllocation.Measure(() => bed.Host.Step(bed.FramesFor(1))));
        // Checked after the measured second, to show that both countdowns and the offer were still
        // up when it ended.
        Assert.True(powerUp.SpeedPill!.ActiveSelf && powerUp.EarningPill!.ActiveSelf && bed.Offer.ActiveInHierarchy);
    }
}
