using System.Numerics;
using SnapLoop.Game.Ads;
using SnapLoop.Game.Core;
using SnapLoop.Game.Frontend;
using SnapLoop.Game.Frontend.ScreenUtilities;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Rendering;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Progression;

/// <summary>
/// The board's level display, built on its canvas at the top centre: "Level N" over a progress
/// bar with the experience gathered ("120 / 300") and what the last lap paid beside it; the
/// level-up button that takes the full bar's place; the coins a level-up paid, shown for a moment
/// under the bar; and the level-up dialogue in the middle of the screen with the coin reward, the
/// piece the level gives (when it gives one), the rewarded collect with its multiplier counting
/// down, and the plain collect button that shows once the countdown is over. Everything is handed to the
/// board manager, which fills and switches it.
/// </summary>
public static class LevelHud
{
    public const string RootName = "Level HUD";
    public const string BarName = "Level Bar";
    public const string LevelNumberName = "Level Number";
    public const string ExperienceName = "Experience";
    public const string LapCoinsName = "Lap Coins";
    public const string LevelUpButtonName = "Level Up Button";
    public const string CoinAnimationName = "Level Up Coins";
    public const string DialogueName = "Level Up Dialogue";
    public const string RewardCardName = "Piece Reward";
    public const string CollectButtonName = "Collect";
    public const string VideoCollectButtonName = "Collect With Video";
    public const string VideoCollectCaption = "Collect (watch video)";

    /// <summary>With ads off the offer's bonus needs no video, and its caption says no more than that.</summary>
    public const string BonusCollectCaption = "Collect bonus";

    public static readonly Vector2 HudSize = new(440, 112);
    public static readonly Vector2 BarSize = new(320, 34);
    public static readonly Vector2 DialogueSize = new(560, 560);
    public static readonly Vector2 VideoCollectSize = new(440, 84);

    /// <summary>What <see cref="Create"/> built, for the board and for tests.</summary>
    public sealed record Widgets(
        SceneObject Root,
        LevelBar Bar,
        Slider Slider,
        Label LevelNumber,
        Label Experience,
        Label LapCoins,
        Button LevelUpButton,
        SceneObject CoinAnimation,
        Label CoinAnimationText,
        LevelUpDialogue Dialogue,
        Label CoinReward,
        SceneObject RewardCard,
        Label RewardName,
        Image RewardImage,
        Button CollectButton,
        Button VideoCollectButton,
        RewardVideoAD VideoOffer);

    /// <summary>
    /// Builds the level display on <paramref name="canvas"/> and gives it to <paramref name="gm"/>.
    /// The laps themselves reach the manager through the game-flow manager. Call once, after the
    /// board scene's managers exist.
    /// </summary>
    public static Widgets Create(World world, Canvas canvas, GameManager gm)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(gm);

        var rootRect = UiFactory.CreateElement(canvas.Transform, RootName, HudSize);
        var root = rootRect.SceneObject;
        rootRect.Anchor(new Vector2(0.5f, 0f), HudSize, new Vector2(0.5f, 0f)).anchoredPosition = new Vector2(0, 18);

        // White on a dark pill: the title stands over the play mat, the track or the sky.
        var titleBack = UiFactory.CreateImage(root.Transform, LevelNumberName + " Backdrop", Theme.NoticeBackdrop, new Vector2(170, 38));
        titleBack.cornerRadius = 19f;
        titleBack.raycastTarget = false;
        titleBack.GetComponent<RectTransform>()!.Anchor(new Vector2(0.5f, 0f), new Vector2(170, 38), new Vector2(0.5f, 0f)).anchoredPosition = new Vector2(0, 1);
        var levelNo = Theme.Text(root.Transform, LevelNumberName, UITextUpdater.LevelPrefix, Theme.HeadingSize, Theme.White, new Vector2(240, 40), TextAnchor.MiddleCenter);
        levelNo.raycastTarget = false;
        levelNo.GetComponent<RectTransform>()!.Anchor(new Vector2(0.5f, 0f), new Vector2(240, 40), new Vector2(0.5f, 0f));
        var levelUpdater = levelNo.SceneObject.AddComponent<UITextUpdater>();
        levelUpdater.textUI = levelNo;
        levelUpdater.myType = UITextUpdater.UITextType.PlayerLevel;

        var slider = ProgressBar(root.Transform);
        slider.GetComponent<RectTransform>()!.Anchor(new Vector2(0.5f, 0f), BarSize, new Vector2(0.5f, 0f)).anchoredPosition = new Vector2(0, 44);
        var experience = Theme.Text(slider.Transform, ExperienceName, string.Empty, 20f, Theme.White, BarSize, TextAnchor.MiddleCenter);
        experience.raycastTarget = false;
        experience.wrap = false;
        experience.GetComponent<RectTransform>()!.Stretch(left: 12, right: 12);

        var lapCoins = Theme.Text(root.Transform, LapCoinsName, string.Empty, 24f, Theme.Orange, new Vector2(96, 34), TextAnchor.MiddleLeft);
        lapCoins.raycastTarget = false;
        lapCoins.wrap = false;
        lapCoins.bestFit = true;
        lapCoins.maxSize = 24f;
        lapCoins.minSize = 12f;
        lapCoins.GetComponent<RectTransform>()!.Anchor(new Vector2(0.5f, 0f), new Vector2(96, 34), new Vector2(0f, 0f)).anchoredPosition = new Vector2((BarSize.X * 0.5f) + 8, 44);

        var levelUp = Theme.Button(root.Transform, LevelUpButtonName, "Level up!", Theme.Yellow, new Vector2(240, 72));
        levelUp.GetComponent<RectTransform>()!.Anchor(new Vector2(0.5f, 0f), new Vector2(240, 72), new Vector2(0.5f, 0f)).anchoredPosition = new Vector2(0, 8);
        levelUp.GetComponentInChildren<Label>()!.color = Theme.Ink;
        levelUp.SceneObject.SetActive(false);

        var coinAnimation = Theme.CoinBadge(root.Transform, CoinAnimationName, string.Empty);
        var coinPill = coinAnimation.Transform.Parent!.SceneObject;
        var pillRect = coinPill.GetComponent<RectTransform>()!;
        pillRect.Anchor(new Vector2(0.5f, 0f), pillRect.sizeDelta, new Vector2(0.5f, 0f)).anchoredPosition = new Vector2(0, HudSize.Y + 6);
        coinPill.GetComponent<Image>()!.raycastTarget = false;
        coinAnimation.raycastTarget = false;
        coinPill.SetActive(false);

        var adsShown = AdManager.instance.Of(world)?.adsShown ?? false;
        var dialogue = Dialogue(canvas.Transform, adsShown, out var coinReward, out var card, out var rewardName, out var rewardImage, out var collect, out var videoCollect, out var offer);
        levelUp.onClick.AddListener(() => dialogue.SceneObject.SetActive(true));

        gm.ProgressSlider = slider;
        gm.ProgressLevelNo = levelNo;
        gm.ExperienceLevelText = experience;
        gm.CoinText = lapCoins;
        gm.UpdateLevelUpButton = levelUp.SceneObject;
        gm.levelUpRewardDialogue = dialogue.SceneObject;
        gm.levelUpRewardName = rewardName;
        gm.levelUpRewardImage = rewardImage;
        gm.CoinAnimationObject = coinPill;
        gm.CoinAnimationText = coinAnimation;

        // Added last: the bar reads the level state as it comes up, with every part in place.
        var bar = root.AddComponent<LevelBar>();
        return new Widgets(root, bar, slider, levelNo, experience, lapCoins, levelUp, coinPill, coinAnimation, dialogue, coinReward, card, rewardName, rewardImage, collect, videoCollect, offer);
    }

    /// <summary>A rounded bar that only shows a fill: no handle, not draggable, letting presses through.</summary>
    private static Slider ProgressBar(Transform parent)
    {
        var back = UiFactory.CreateImage(parent, BarName, new Color(0, 0, 0, 0.35f), BarSize);
        back.cornerRadius = BarSize.Y * 0.5f;
        back.outline = 3f;
        back.outlineColor = Theme.White;
        back.raycastTarget = false;
        var fill = UiFactory.CreateImage(back.Transform, "Fill", Theme.Green, Vector2.Zero);
        fill.cornerRadius = BarSize.Y * 0.5f;
        fill.raycastTarget = false;
        var slider = back.SceneObject.AddComponent<Slider>();
        slider.fillRect = fill.GetComponent<RectTransform>();
        slider.interactable = false;
        slider.disabledTint = slider.normalTint;
        slider.pressedSink = 0f;
        slider.SetValueWithoutNotify(0f);
        return slider;
    }

    private static LevelUpDialogue Dialogue(Transform canvas, bool adsShown, out Label coinReward, out SceneObject card, out Label rewardName, out Image rewardImage, out Button collect, out Button videoCollect, out RewardVideoAD offer)
    {
        // A dim cover over the whole board keeps presses off the board while the dialogue is open.
        var cover = UiFactory.CreateImage(canvas, DialogueName, new Color(0, 0, 0, 0.45f), Vector2.Zero);
        cover.GetComponent<RectTransform>()!.Stretch();
        var root = cover.SceneObject;

        var panel = Theme.Panel(cover.Transform, "Panel", DialogueSize);
        var title = Theme.Text(panel.Transform, "Title", "Level up!", Theme.TitleSize, Theme.Ink, new Vector2(480, 60), TextAnchor.MiddleCenter);
        title.GetComponent<RectTransform>()!.Anchor(new Vector2(0.5f, 0f), new Vector2(480, 60), new Vector2(0.5f, 0f)).anchoredPosition = new Vector2(0, 22);

        var disc = UiFactory.CreateImage(panel.Transform, "Coin", Theme.Coin, new Vector2(44, 44));
        disc.cornerRadius = 22f;
        disc.edge = 4f;
        disc.GetComponent<RectTransform>()!.Anchor(new Vector2(0.5f, 0f), new Vector2(44, 44), new Vector2(1f, 0f)).anchoredPosition = new Vector2(-12, 94);
        coinReward = Theme.Text(panel.Transform, "Coin Reward", string.Empty, Theme.TitleSize, Theme.Ink, new Vector2(220, 52));
        coinReward.wrap = false;
        coinReward.bestFit = true;
        coinReward.maxSize = Theme.TitleSize;
        coinReward.minSize = 18f;
        coinReward.GetComponent<RectTransform>()!.Anchor(new Vector2(0.5f, 0f), new Vector2(220, 52), new Vector2(0f, 0f)).anchoredPosition = new Vector2(0, 90);

        var cardImage = UiFactory.CreateImage(panel.Transform, RewardCardName, Theme.White, new Vector2(240, 196));
        cardImage.cornerRadius = 20f;
        cardImage.outline = 3f;
        cardImage.outlineColor = Theme.Blue;
        cardImage.GetComponent<RectTransform>()!.Anchor(new Vector2(0.5f, 0f), new Vector2(240, 196), new Vector2(0.5f, 0f)).anchoredPosition = new Vector2(0, 158);
        card = cardImage.SceneObject;
        rewardImage = UiFactory.CreateImage(card.Transform, "Picture", new Color(1, 1, 1, 0), new Vector2(140, 140));
        rewardImage.raycastTarget = false;
        rewardImage.GetComponent<RectTransform>()!.Anchor(new Vector2(0.5f, 0f), new Vector2(140, 140), new Vector2(0.5f, 0f)).anchoredPosition = new Vector2(0, 8);
        rewardName = Theme.Text(card.Transform, "Name", string.Empty, Theme.BodySize, Theme.Ink, new Vector2(220, 36), TextAnchor.MiddleCenter);
        rewardName.wrap = false;
        rewardName.bestFit = true;
        rewardName.maxSize = Theme.BodySize;
        rewardName.minSize = 12f;
        rewardName.GetComponent<RectTransform>()!.Anchor(new Vector2(0.5f, 1f), new Vector2(220, 36), new Vector2(0.5f, 1f)).anchoredPosition = new Vector2(0, -8);
        card.SetActive(false);

        videoCollect = VideoCollect(panel.Transform, adsShown ? VideoCollectCaption : BonusCollectCaption);
        videoCollect.GetComponent<RectTransform>()!.Anchor(new Vector2(0.5f, 1f), VideoCollectSize, new Vector2(0.5f, 1f)).anchoredPosition = new Vector2(0, -104);

        // Under the offer, and hidden while the offer counts down: the plain collect waits for it.
        collect = Theme.Button(panel.Transform, CollectButtonName, "Collect", Theme.Green, new Vector2(220, 68));
        collect.GetComponent<RectTransform>()!.Anchor(new Vector2(0.5f, 1f), new Vector2(220, 68), new Vector2(0.5f, 1f)).anchoredPosition = new Vector2(0, -22);

        // Hidden before the dialogue component comes: it works out the reward whenever it is enabled.
        root.SetActive(false);
        var dialogue = root.AddComponent<LevelUpDialogue>();
        dialogue.rewardCard = card;
        dialogue.coinRewardText = coinReward;
        collect.onClick.Add(dialogue, nameof(LevelUpDialogue.Collect));
        offer = videoCollect.SceneObject.AddComponent<RewardVideoAD>();
        offer.isLevelUpReward = true;
        offer.CollectButton = collect.SceneObject;
        videoCollect.onClick.Add(offer, nameof(RewardVideoAD.ShowDoubleCoinRewardedAD));
        return dialogue;
    }

    /// <summary>
    /// The level-up's rewarded collect: the multiplier ("x5") in large yellow on the left, as the
    /// button's first child where the offer looks for its counter, and the caption beside it.
    /// </summary>
    private static Button VideoCollect(Transform panel, string caption)
    {
        var button = Theme.Button(panel, VideoCollectButtonName, string.Empty, Theme.Purple, VideoCollectSize);
        var counter = Theme.Text(button.Transform, "Multiplier", "x5", Theme.TitleSize, Theme.Yellow, new Vector2(84, 60), TextAnchor.MiddleCenter);
        counter.raycastTarget = false;
        counter.wrap = false;
        counter.GetComponent<RectTransform>()!.Anchor(new Vector2(0f, 0.5f), new Vector2(84, 60), new Vector2(0f, 0.5f)).anchoredPosition = new Vector2(14, -3);
        var text = Theme.Text(button.Transform, "Caption", caption, Theme.ButtonTextSize, Theme.White, new Vector2(320, 60), TextAnchor.MiddleCenter);
        text.raycastTarget = false;
        text.wrap = false;
        text.bestFit = true;
        text.maxSize = Theme.ButtonTextSize;
        text.minSize = 14f;
        text.GetComponent<RectTransform>()!.Stretch(left: 104, top: 4, right: 14, bottom: Theme.Edge + 4);
        return button;
    }
}
