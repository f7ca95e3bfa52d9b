/*
 * Drives the level-up dialogue through real button clicks and checks what the rewarded offer pays
 * and when. OpenLevelUp brings a fresh board to the open dialogue and hands back its widgets; each
 * test then steps frames, clicks one of the two collect buttons and compares coins and level with
 * values read before the click. The cases cover the countdown, a finished video, a skipped or
 * failed one, a video that cannot load, and ads switched off.
 */
using SnapLoop.Game.Ads;
using SnapLoop.Game.Board;
using SnapLoop.Game.Core;
using SnapLoop.Game.Economy;
using SnapLoop.Game.Progression;
using SnapLoop.Game.Tests.Cars;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Tests.Ads;

/// <summary>The level-up dialogue's rewarded collect on the board, played through the scripted pointer.</summary>
[Collection(BoardCollection.Name)]
public sealed class LevelUpOfferTests
{
    /// <summary>
    /// The plain collect button turning active ends the countdown, so the loop records each text
    /// change together with the frame it was seen on until then.
    /// </summary>
    [Fact]
    public void The_multiplier_counts_down_from_x5_to_x2_a_second_each_then_the_plain_collect_shows()
    {
        using var t = new CarTrack(build: false);
        var hud = OpenLevelUp(t);
        var counter = hud.VideoOffer.RewardADCounterText!;
        var seen = new List<(string Text, int Frame)> { (counter.text, 0) };
        var frame = 0;
        // The 600-frame limit ends the loop if the button never appears, so the asserts below fail
        // instead of the test hanging.
        while (!hud.CollectButton.SceneObject.ActiveSelf && frame < 600)
        {
            t.Host.Step();
            frame++;
            if (counter.text != seen[^1].Text)
            {
                seen.Add((counter.text, frame));
            }
        }

        Assert.Equal(["x5", "x4", "x3", "x2"], seen.Select(s => s.Text));
        // Frames are rounded to the nearest whole second, so a change seen on frame 61 counts as
        // 60 and the check does not depend on the exact frame.
        Assert.Equal([0, 60, 120, 180], seen.Select(s => (int)Math.Round(s.Frame / 60.0) * 60));
        // Four texts of 60 frames each make 240, with two frames of slack either way.
        Assert.InRange(frame, 238, 242);

        // The counter rests at x2, and x2 is what a video watched now pays.
        t.Host.Step(180);
        Assert.Equal("x2", counter.text);
        Assert.Equal(2, hud.VideoOffer.RewardMultiplier);
        Assert.True(hud.VideoCollectButton.interactable);
    }

    [Fact]
    public void Collecting_with_the_video_at_x3_pays_three_times_the_coins_only_once_the_video_has_finished()
    {
        using var t = new CarTrack(build: false);
        var hud = OpenLevelUp(t);
        var level = t.Game.PlayerLevel;
        // The reward is read before collecting, because the level it belongs to changes once the
        // collect goes through.
        var reward = t.Game.CoinEarnedForLevelUpgrade;
        Assert.True(reward > 0);
        var coins = t.World.FindObjectOfType<CoinsManager>()!;
        var before = coins.Coins;
        // The click has to land during the one second that x3 is showing, which is why nothing is
        // stepped between this wait and the click.
        t.Host.WaitUntil("the offer counts down to x3", () => hud.VideoOffer.RewardADCounterText!.text == "x3", 300);
        Assert.False(hud.CollectButton.SceneObject.ActiveSelf);

        t.Click(hud.VideoCollectButton);
        var overlay = LocalAdNetwork.Of(t.World)!.overlay!;
        Assert.Equal(AdManager.rewardedID, overlay.Placement);

        // The video covers the dialogue: a press where the offer is lands on the video's backdrop.
        t.Host.Step(120);
        var hit = UiSystem.For(t.World).HitTest(hud.VideoCollectButton.GetComponent<RectTransform>()!.ScreenRect.Center);
        Assert.Equal(AdOverlay.BackdropName, hit?.Name);
        // The text is still x3 after 120 frames of video, so the countdown stands still while the
        // video plays and the multiplier is the one shown at the click.
        Assert.Equal("x3", hud.VideoOffer.RewardADCounterText!.text);
        Assert.Equal(before, coins.Coins);
        Assert.Equal(level, t.Game.PlayerLevel);

        t.Host.WaitUntil("the video ends", () => !overlay.IsShowing, 600);
        // With a reward of 50, for example, the balance must rise by exactly 150: the multiplied
        // amount replaces the plain reward and is not added on top of it.
        Assert.Equal(before + (3 * reward), coins.Coins);
        Assert.Equal(level + 1, t.Game.PlayerLevel);
        Assert.False(hud.Dialogue.SceneObject.ActiveSelf);
        Assert.False(GameManager.IsDialogue);
    }

    [Theory]
    [InlineData(ShowResult.Skipped)]
    [InlineData(ShowResult.Failed)]
    public void A_video_not_watched_to_the_end_pays_nothing_and_the_plain_collect_still_pays_once(ShowResult end)
    {
        using var t = new CarTrack(build: false);
        var hud = OpenLevelUp(t);
        var level = t.Game.PlayerLevel;
        var reward = t.Game.CoinEarnedForLevelUpgrade;
        var coins = t.World.FindObjectOfType<CoinsManager>()!;
        var before = coins.Coins;
        var network = LocalAdNetwork.Of(t.World)!;
        var overlay = network.overlay!;
        // The failure is armed before the click because it applies to the next video shown; the
        // overlay still opens and has to close by itself.
        if (end == ShowResult.Failed)
        {
            network.FailNextVideo(AdManager.rewardedID);
        }

        t.Click(hud.VideoCollectButton);
        Assert.True(overlay.IsShowing);
        if (end == ShowResult.Skipped)
        {
            t.Host.Step(30);
            t.Click(overlay.skipButton!);
        }

        t.Host.WaitUntil("the video ends", () => !overlay.IsShowing, 600);
        Assert.Equal(before, coins.Coins);
        Assert.Equal(level, t.Game.PlayerLevel);
        Assert.True(hud.Dialogue.SceneObject.ActiveSelf);
        // The plain collect must be available once the video closes, whatever the countdown had
        // reached, or the player would be stuck in the dialogue.
        Assert.True(hud.CollectButton.SceneObject.ActiveSelf, "the level-up can still be collected");

        t.Click(hud.CollectButton);
        Assert.Equal(before + reward, coins.Coins);
        Assert.Equal(level + 1, t.Game.PlayerLevel);
    }

    [Fact]
    public void With_no_video_loaded_the_offer_is_off_and_the_plain_collect_shows_at_once()
    {
        using var t = new CarTrack(build: false);
        var network = LocalAdNetwork.Of(t.World)!;
        network.SetLoadFails(AdManager.rewardedID, true);
        // Waiting for a rewarded video here would run into its frame limit, since loading has just
        // been made to fail.
        var hud = OpenLevelUp(t, waitForVideo: false);
        Assert.True(hud.CollectButton.SceneObject.ActiveSelf);
        Assert.False(hud.VideoCollectButton.interactable);
        var coins = t.World.FindObjectOfType<CoinsManager>()!;
        var before = coins.Coins;
        // A click on the button while it is not interactable must neither open the overlay nor
        // change the coins.
        t.Click(hud.VideoCollectButton);
        Assert.False(network.overlay!.IsShowing);
        Assert.Equal(before, coins.Coins);
        Assert.True(hud.Dialogue.SceneObject.ActiveSelf);

        // A video that loads while the dialogue is open brings the offer on, counting down from x5.
        network.SetLoadFails(AdManager.rewardedID, false);
        t.Host.WaitUntil("the offer comes on", () => hud.VideoCollectButton.interactable, 400);
        Assert.Equal("x5", hud.VideoOffer.RewardADCounterText!.text);
        t.Host.WaitUntil("it counts down", () => hud.VideoOffer.RewardADCounterText!.text == "x4", 90);
    }

    [Fact]
    public void With_ads_off_the_offer_says_so_and_pays_its_multiplier_at_once_without_a_video()
    {
        using var t = new CarTrack(build: false, new GameOptions { Ads = false });
        var hud = OpenLevelUp(t);
        // The caption is the second label found under the button, so adding or reordering labels
        // there changes what this index reads.
        Assert.Equal(LevelHud.BonusCollectCaption, hud.VideoCollectButton.SceneObject.GetComponentsInChildren<Label>()[1].text);
        var reward = t.Game.CoinEarnedForLevelUpgrade;
        var coins = t.World.FindObjectOfType<CoinsManager>()!;
        var before = coins.Coins;
        t.Host.WaitUntil("x4", () => hud.VideoOffer.RewardADCounterText!.text == "x4", 90);
        t.Click(hud.VideoCollectButton);
        // No frame is stepped after the click, so the payment has to happen within the click
        // itself.
        Assert.Equal(before + (4 * reward), coins.Coins);
        Assert.False(hud.Dialogue.SceneObject.ActiveSelf);
        Assert.Null(t.World.Find(AdOverlay.CanvasName));
    }

    /// <summary>A stored full bar on a fresh board, the level-up button pressed; by default once a rewarded video is ready.</summary>
    private static LevelHud.Widgets OpenLevelUp(CarTrack t, bool waitForVideo = true)
    {
        // The stored value has to be written before LoadLevelState, which reads it back; 1 is a
        // full bar, and that is what lets the level-up button be pressed.
        t.World.Prefs.SetFloat(PlayerPrefNames.ForMap(PlayerPrefNames.LevelBarValueIn, GameManager.MapName), 1f);
        t.Game.LoadLevelState();
        var hud = t.World.FindObjectOfType<BoardRaceView>()!.Controls!.Level;
        t.Host.Step();
        if (waitForVideo)
        {
            t.Host.WaitUntil("a rewarded video is ready", () => AdManager.isRewardLoaded(t.World), 200);
        }

        t.Click(hud.LevelUpButton);
        Assert.True(hud.Dialogue.SceneObject.ActiveInHierarchy);
        return hud;
    }
}
