/*
 * Checks RewardVideoAD, the store button that trades rewarded videos for coins or for a featured
 * item. Button builds a bare canvas with the component on it, Watch plays one video to its end or
 * skips it, and CountingOffer records how often the item is handed over. Progress lives in the
 * world's prefs under one key for cars and one for track pieces, so the tests read those and the
 * label after each video.
 */
using SnapLoop.Game.Ads;
using SnapLoop.Game.Core;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Tests.Ads;

/// <summary>The store's rewarded-video buttons: free coins, and five videos towards a featured item.</summary>
public sealed class FeaturedVideoTests
{
    /// <summary>
    /// Pairs each prefs key with the flag that picks the matching offer field and button method;
    /// true means the car.
    /// </summary>
    public static TheoryData<string, bool> Items => new()
    {
        { PlayerPrefNames.AdsWatchedForFeaturedCar, true },
        { PlayerPrefNames.AdsWatchedForFeaturedTrack, false },
    };

    [Theory]
    [MemberData(nameof(Items))]
    public void Five_finished_videos_give_the_featured_item_and_the_count_starts_again(string key, bool car)
    {
        using var bed = new AdBed();
        var offer = new CountingOffer();
        var button = Button(bed.World, out var label);
        if (car)
        {
            button.randomStoreCar = offer;
        }
        else
        {
            button.randomStoreTrackPiece = offer;
        }

        for (var watched = 1; watched <= 4; watched++)
        {
            Watch(bed, button, car, ShowResult.Finished);
            Assert.Equal(watched, bed.World.Prefs.GetInt(key));
            // The label counts down what is left: after the first video it says 4, after the
            // fourth 1.
            Assert.Equal("Watch " + (5 - watched) + " ADs to Unlock", label.text);
        }

        // A skipped video counts for nothing.
        Watch(bed, button, car, ShowResult.Skipped);
        Assert.Equal(4, bed.World.Prefs.GetInt(key));
        // Four finished videos and a skipped one are still one short, so nothing has been given.
        Assert.Equal(0, offer.Given);

        // The fifth finished video hands the item over once, and the stored count returns to 0, so
        // the label is back at 5.
        Watch(bed, button, car, ShowResult.Finished);
        Assert.Equal(1, offer.Given);
        Assert.Equal(0, bed.World.Prefs.GetInt(key));
        Assert.Equal("Watch 5 ADs to Unlock", label.text);
    }

    [Fact]
    public void A_finished_free_coins_video_adds_exactly_200_coins_and_shows_the_coin_animation_for_two_seconds()
    {
        using var bed = new AdBed();
        // Starting from 37 tells adding from overwriting: 37 + 200 = 237.
        bed.World.Prefs.SetInt(PlayerPrefNames.OwnedCoins, 37);
        var button = Button(bed.World, out _);
        var coins = bed.World.CreateObject("Coin Animation");
        coins.SetActive(false);
        button.CoinAnimation = coins;
        bed.WaitReady(AdManager.rewardedID);
        button.ShowRewardedAD();
        bed.Host.Step(60);
        // A second into the video the coins are unchanged; they are paid only when it ends.
        Assert.Equal(37, bed.World.Prefs.GetInt(PlayerPrefNames.OwnedCoins));
        bed.WaitUntilOverlayCloses();
        Assert.Equal(237, bed.World.Prefs.GetInt(PlayerPrefNames.OwnedCoins));
        Assert.True(coins.ActiveSelf);
        // Two seconds are 120 frames at 60 a second; the limit of 200 leaves some room.
        bed.Host.WaitUntil("the animation hides", () => !coins.ActiveSelf, 200);
    }

    [Fact]
    public void The_button_can_be_pressed_only_while_a_video_is_ready()
    {
        using var bed = new AdBed();
        var button = Button(bed.World, out _);
        var press = button.RewardADButton!;
        Assert.False(press.interactable);
        bed.WaitReady(AdManager.rewardedID);
        // One more frame lets the button take over the network's new state before it is read.
        bed.Host.Step();
        Assert.True(press.interactable);
        button.ShowRewardedAD();
        bed.Host.Step();
        Assert.False(press.interactable, "its video is playing");
        bed.WaitUntilOverlayCloses();
        bed.WaitReady(AdManager.rewardedID);
        bed.Host.Step();
        Assert.True(press.interactable);
    }

    /// <summary>
    /// Plays one video for the car or the track piece. It waits for readiness first, because the
    /// previous video's end has only just started the next load.
    /// </summary>
    private static void Watch(AdBed bed, RewardVideoAD button, bool car, ShowResult end)
    {
        bed.WaitReady(AdManager.rewardedID);
        if (car)
        {
            button.ShowRewardedADToUnlockCar();
        }
        else
        {
            button.ShowRewardedADToUnlockTrackPiece();
        }

        // No frame is stepped in between: the overlay must open within the button's call.
        Assert.True(bed.Overlay.IsShowing);
        if (end == ShowResult.Skipped)
        {
            bed.PressSkip();
        }

        // After a skip the overlay is already closed, so this wait has nothing left to do.
        bed.WaitUntilOverlayCloses();
    }

    /// <summary>A rewarded-video button as a store screen would have it: its counter label first, and the label that counts the videos.</summary>
    private static RewardVideoAD Button(World world, out Label videosLeft)
    {
        var canvas = UiFactory.CreateCanvas(world, "Store Canvas", 5);
        var button = UiFactory.CreateButton(canvas.Transform, "Watch", "Watch", Platform.Rendering.Color.White);
        videosLeft = UiFactory.CreateLabel(canvas.Transform, "Videos Left", string.Empty);
        // The component sits on the button's own object. RewardADButton, which the press test
        // reads, is not assigned here.
        var ad = button.SceneObject.AddComponent<RewardVideoAD>();
        // Despite its name, rewardImage holds the text label that counts the videos.
        ad.rewardImage = videosLeft;
        return ad;
    }

    /// <summary>
    /// Counts calls and grants nothing, so a test can tell one handover from none or several.
    /// </summary>
    private sealed class CountingOffer : IFeaturedOffer
    {
        public int Given { get; private set; }

        public void RewardAvailableItem() => Given++;
    }
}
