/*
 * Plays the level display as a player would: a car is driven around a built loop by holding the
 * pointer down, and the level-up is opened and collected by clicks. The tests fix the experience
 * and income per piece or store a full bar, then let Create reload the level state and return the
 * display the board itself uses. Expected figures are computed from the piece count and the
 * configured rewards, so they do not depend on the exact shape of the track.
 */
using System.Globalization;
using SnapLoop.Game.Board;
using SnapLoop.Game.Core;
using SnapLoop.Game.Economy;
using SnapLoop.Game.Progression;
using SnapLoop.Game.Services;
using SnapLoop.Game.Tests.Cars;
using SnapLoop.Platform.Rendering;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Tests.Progression;

/// <summary>The level display on a built loop: laps fill the bar, the level-up is opened and collected through the pointer.</summary>
[Collection(BoardCollection.Name)]
public sealed class LevelHudTests
{
    private const float ExperiencePerPiece = 5f;
    private const float IncomePerPiece = 3f;

    [Fact]
    public void Laps_fill_the_bar_until_the_level_up_button_which_opens_the_reward_and_collecting_raises_the_level()
    {
        // The target is one and a half laps of experience, so the first lap fills two thirds of
        // the bar and the second overfills it. With 12 pieces, for example, a lap gives 60 towards
        // a target of 90.
        using var t = new CarTrack();
        var pieces = t.Game.trackPieces.Count;
        var perLap = pieces * ExperiencePerPiece;
        var target = perLap * 1.5f;
        SetProgressions(t.Config.IncrementalProperties);
        // The target must be in the preferences before Create, which makes the manager read it.
        t.World.Prefs.SetFloat(Key(PlayerPrefNames.ExperienceNeededForNextLevelIn), target);
        var hud = Create(t);
        t.Host.Step();
        var level = t.Game.PlayerLevel;
        Assert.Equal("Level " + Whole(level), hud.LevelNumber.text);
        Assert.Equal("0 / " + Whole(target), hud.Experience.text);
        Assert.False(hud.LevelUpButton.SceneObject.ActiveSelf);
        Assert.False(hud.Dialogue.SceneObject.ActiveSelf);

        var car = t.Place("Basic");
        t.Settle();
        var coins = t.World.FindObjectOfType<CoinsManager>()!;
        var road = t.TrackPoint();
        // The pointer stays down through both laps and is released only once the button has
        // appeared.
        t.Host.Input.Press(road);
        t.Host.WaitUntil("a first lap", () => t.Laps == 1, 3000);
        // The bar climbs a hundredth per frame and needs about 67 frames to reach two thirds, so
        // 90 let it settle.
        t.Host.Step(90);
        Assert.InRange(hud.Slider.Value, (1f / 1.5f) - 0.02f, (1f / 1.5f) + 0.02f);
        Assert.Equal(Whole(perLap) + " / " + Whole(target), hud.Experience.text);
        Assert.Equal("+" + Whole(pieces * IncomePerPiece), hud.LapCoins.text);
        Assert.False(hud.LevelUpButton.SceneObject.ActiveSelf);

        t.Host.WaitUntil("the full bar gives way to the button", () => hud.LevelUpButton.SceneObject.ActiveInHierarchy, 3000);
        Assert.Equal(2, t.Laps);
        Assert.False(hud.Slider.SceneObject.ActiveSelf);
        Assert.False(hud.LevelNumber.SceneObject.ActiveSelf);
        t.Host.Input.Release(road);
        // The car has to be at rest before the reward is opened, so that no further lap changes
        // the coins compared below.
        t.Host.WaitUntil("the car stops", () => car.currentSpeed == 0f, 3000);

        t.Click(hud.LevelUpButton);
        Assert.True(hud.Dialogue.SceneObject.ActiveInHierarchy);
        var coinReward = t.Config.IncrementalProperties.LevelCoinReward;
        // The reward uses the level about to be reached as exponent and is cut to whole coins:
        // from level 1 with these rates it is 100 * 1.25^2 = 156.25, so 156.
        var reward = GameManager.Cut(coinReward.Base * MathF.Pow(coinReward.Increment, level + 1));
        Assert.Equal(Whole(reward), hud.CoinReward.text);
        // Not every level need give a piece, so whether the card is expected is looked up for the
        // new level.
        var givesPiece = t.Config.Rewards.Rewards.Any(r => r.LevelNumber == level + 1 && !string.IsNullOrEmpty(r.Reward));
        Assert.Equal(givesPiece, hud.RewardCard.ActiveSelf);

        var before = coins.Coins;
        WaitForPlainCollect(t, hud);
        t.Click(hud.CollectButton);
        Assert.False(hud.Dialogue.SceneObject.ActiveSelf);
        Assert.Equal(before + reward, coins.Coins);
        Assert.Equal(level + 1, t.Game.PlayerLevel);
        Assert.Equal("Level " + Whole(level + 1), hud.LevelNumber.text);
        Assert.True(hud.Slider.SceneObject.ActiveSelf);
        Assert.False(hud.LevelUpButton.SceneObject.ActiveSelf);
        Assert.Equal(0f, hud.Slider.Value);
        Assert.StartsWith("0 / ", hud.Experience.text, StringComparison.Ordinal);
        Assert.True(hud.CoinAnimation.ActiveInHierarchy);
        Assert.Equal("+" + Whole(reward), hud.CoinAnimationText.text);

        // Frames are counted until the coin animation hides itself, and their total time must be
        // about two seconds. The cap of 600 ends the loop if it never hides.
        var shown = 0;
        while (hud.CoinAnimation.ActiveSelf && shown < 600)
        {
            t.Host.Step();
            shown++;
        }

        Assert.InRange(shown * t.Host.FrameSeconds, 1.9, 2.1);
    }

    [Fact]
    public void A_level_that_gives_a_piece_shows_its_picture_and_collecting_adds_one_to_its_stock()
    {
        using var t = new CarTrack(build: false);
        // Entries with level 0 or below are skipped because the player is placed one level beneath
        // the reward.
        var next = t.Config.Rewards.Rewards.First(r => r.LevelNumber > 0 && !string.IsNullOrEmpty(r.Reward));
        t.World.Prefs.SetInt(PlayerPrefNames.CurrentPlayerLevel, next.LevelNumber - 1);
        // A stored full bar stands in for the laps, so this test needs neither a built loop nor a
        // car.
        t.World.Prefs.SetFloat(Key(PlayerPrefNames.LevelBarValueIn), 1f);
        var stock = t.World.Prefs.GetInt(next.Reward, 0);
        var hud = Create(t);
        t.Host.Step();
        Assert.True(hud.LevelUpButton.SceneObject.ActiveInHierarchy, "a stored full bar shows the button");

        t.Click(hud.LevelUpButton);
        Assert.True(hud.RewardCard.ActiveInHierarchy);
        Assert.Equal(SnapLoop.Game.Palette.PieceNames.Display(next.Reward), hud.RewardName.text);
        Assert.DoesNotContain("_", hud.RewardName.text, StringComparison.Ordinal);
        var picture = Assert.IsType<Picture>(hud.RewardImage.sprite);
        // More than a twentieth of the pixels must be at least partly opaque, which an empty,
        // fully transparent picture would fail.
        Assert.True(picture.CountPixels(static c => c.A > 0) > picture.Width * picture.Height / 20, "the piece is drawn");

        WaitForPlainCollect(t, hud);
        t.Click(hud.CollectButton);
        Assert.Equal(stock + 1, t.World.Prefs.GetInt(next.Reward, 0));
        Assert.Equal(next.LevelNumber, t.Game.PlayerLevel);
        Assert.Equal("Level " + Whole(next.LevelNumber), hud.LevelNumber.text);
    }

    /// <summary>The board's own level display, showing the level state as the test has just stored it.</summary>
    private static LevelHud.Widgets Create(CarTrack t)
    {
        // The state is loaded again because the track was set up before the test wrote its
        // preferences.
        t.Game.LoadLevelState();
        return t.World.FindObjectOfType<BoardRaceView>()!.Controls!.Level;
    }

    /// <summary>The plain collect shows once the rewarded offer beside it has counted down (at once when no video is ready).</summary>
    private static void WaitForPlainCollect(CarTrack t, LevelHud.Widgets hud) =>
        t.Host.WaitUntil("the plain collect button", () => hud.CollectButton.SceneObject.ActiveInHierarchy, 600);

    /// <summary>Every piece earns the same coins and experience, so a lap's figures follow from the piece count.</summary>
    private static void SetProgressions(IncrementalProperties p)
    {
        // Giving the four rarities equal rates with no increment makes a lap's figures independent
        // of both the pieces' rarity and the player's level.
        foreach (var r in new[] { p.CommonTrackPieceReward, p.RareTrackPieceReward, p.EpicTrackPieceReward, p.LegendaryTrackPieceReward })
        {
            r.Income = new Incremental { Base = IncomePerPiece, Increment = 0f };
            r.Experience = new Incremental { Base = ExperiencePerPiece, Increment = 0f };
        }

        p.LevelCoinReward = new Incremental { Base = 100f, Increment = 1.25f };
    }

    private static string Key(string key) => PlayerPrefNames.ForMap(key, GameManager.MapName);

    /// <summary>
    /// Cuts the fraction off rather than rounding, in the way the labels show their figures, so a
    /// target of 97.5 is expected as 97.
    /// </summary>
    private static string Whole(float value) => ((long)value).ToString(CultureInfo.InvariantCulture);
}
