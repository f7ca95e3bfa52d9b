/*
 * Builds the offer's widgets on the canvas, all hidden, and then a separate world object whose
 * RandomFreePowerUp component is handed them and drives them from there on. Build runs once per
 * board: card first, then the three pills through the shared Pill helper, then the wiring. The
 * component's object stays inactive until its fields are set, because enabling it starts the first
 * wait. After that, the component alone decides what shows, what the labels say and where things
 * stand.
 */
using System.Numerics;
using SnapLoop.Game.Ads;
using SnapLoop.Game.Board;
using SnapLoop.Game.Core;
using SnapLoop.Game.Frontend;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Rendering;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.PowerUps;

/// <summary>
/// Puts the free power-up offer on the board: a card in the bottom-right corner (clear of the
/// buttons down both edges and the drive hint at the bottom centre) with the icon and its "x2"
/// badge, the sentence, a video button and a close button; the two countdown pills of the running
/// effects; and the "+50" coin pill. All hidden until <see cref="RandomFreePowerUp"/> shows them.
/// </summary>
public static class FreePowerUpOffer
{
    public const string ObjectName = "Free Power-Up";
    public const string OfferName = "Free Power-Up Offer";
    public const string WatchButtonName = "Watch Power-Up Video";
    public const string CloseButtonName = "Close Power-Up Offer";
    public const string SpeedPillName = "Double Speed Countdown";
    public const string EarningPillName = "Double Earning Countdown";
    public const string CoinAnimationName = "Free Coins";
    public const string WatchCaption = "Watch video";
    public const string NoVideoCaption = "Get it";
    public const string FreeCoinsShownText = "+50 coins";

    /// <summary>
    /// The height fits two rows: the button fills 132 to 200 from the top (214 - 14 - 68), and the
    /// icon and sentence end above it at 94 and 108.
    /// </summary>
    public static readonly Vector2 OfferSize = new(300, 214);
    /// <summary>
    /// As wide as the card, so the stack lines up. Layout moves up by height plus gap: with the
    /// card shown the first pill sits at -24 - 214 - 10 = -248, without it at -24.
    /// </summary>
    public static readonly Vector2 PillSize = new(300, 52);

    public static RandomFreePowerUp Build(World world, Canvas canvas, GameManager game, BoardMessageLine? messages, Garage.CarScreensView? screens)
    {
        // Null messages only silence the notices, and null screens count as never covering the
        // board.
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(canvas);
        var offer = Theme.Panel(canvas.Transform, OfferName, OfferSize);
        offer.outline = 3f;
        offer.outlineColor = Theme.Purple;
        var root = offer.SceneObject;
        root.GetComponent<RectTransform>()!.Pin(Vector2.One, new Vector2(-24f, -24f));

        // First child, as the offer expects: the icon on its disc, with the badge pill over its corner.
        var iconBack = UiFactory.CreateImage(offer.Transform, "Icon Back", Theme.Ink, new Vector2(76, 76));
        // Half of the 76 side, which turns the square into a disc.
        iconBack.cornerRadius = 38f;
        iconBack.raycastTarget = false;
        iconBack.GetComponent<RectTransform>()!.Pin(Vector2.Zero, new Vector2(16, 18));
        var coin = PowerUpIcons.Coin();
        var icon = UiFactory.CreateImage(iconBack.Transform, "Icon", Theme.Coin, new Vector2(60, 60));
        icon.sprite = coin;
        icon.spriteSize = new Vector2(coin.Width, coin.Height);
        icon.preserveAspect = true;
        icon.raycastTarget = false;
        var badge = UiFactory.CreateImage(iconBack.Transform, "Badge", Theme.Red, new Vector2(50, 32));
        badge.cornerRadius = 16f;
        badge.raycastTarget = false;
        // Over the disc's lower right, clear of the sentence beside it.
        badge.GetComponent<RectTransform>()!.Pin(Vector2.Zero, new Vector2(34, 52));
        // Choose hides this label's direct parent when the badge text is empty, so the label must
        // stay a direct child of the pill.
        var badgeText = Theme.Text(badge.Transform, "Text", RandomFreePowerUp.BadgeText, 22f, Theme.White, new Vector2(50, 30), TextAnchor.MiddleCenter);
        badgeText.raycastTarget = false;
        badgeText.wrap = false;

        var sentence = Theme.Text(offer.Transform, "Sentence", RandomFreePowerUp.FreeCoinsText, Theme.BodySize, Theme.Ink, new Vector2(180, 100), TextAnchor.MiddleLeft);
        // The three sentences differ in length, so the size may shrink to 14 to fit the box.
        sentence.bestFit = true;
        sentence.maxSize = Theme.BodySize;
        sentence.minSize = 14f;
        sentence.raycastTarget = false;
        sentence.GetComponent<RectTransform>()!.Pin(Vector2.Zero, new Vector2(106, 8));

        // Read once: the component later switches only whether the button can be pressed, not its
        // caption. Without an ad manager, ads count as shown.
        var adsShown = AdManager.instance.Of(world)?.adsShown ?? true;
        var watch = Theme.Button(offer.Transform, WatchButtonName, adsShown ? WatchCaption : NoVideoCaption, Theme.Purple, new Vector2(268, 68));
        watch.GetComponent<RectTransform>()!.Pin(new Vector2(0.5f, 1f), new Vector2(0, -14));

        var close = Theme.Button(offer.Transform, CloseButtonName, "X", Theme.Red, new Vector2(44, 44));
        close.GetComponent<RectTransform>()!.Pin(new Vector2(1f, 0f), new Vector2(16, -16));

        var speedPill = Pill(canvas, SpeedPillName, Theme.Blue, out var speedText);
        var earningPill = Pill(canvas, EarningPillName, Theme.Coin, out var earningText);

        var coins = Pill(canvas, CoinAnimationName, Theme.Coin, out var coinsText);
        // Written once here, since the component only shows and hides this pill; the other two get
        // their text from the countdown.
        coinsText.text = FreeCoinsShownText;
        coinsText.color = Theme.Yellow;
        root.SetActive(false);

        // Kept apart from the card, so hiding the card does not stop the component's Update and
        // its deadlines.
        var obj = world.CreateObject(ObjectName);
        obj.SetActive(false);
        var powerUp = obj.AddComponent<RandomFreePowerUp>();
        powerUp.RandomPowerUpButton = root;
        powerUp.MainLabel = sentence;
        powerUp.Badge = badgeText;
        powerUp.CoinAnimation = coins;
        powerUp.DoubleCoins = coin;
        powerUp.DoubleSpeed = PowerUpIcons.Bolt();
        powerUp.PowerUpImage = icon;
        powerUp.WatchButton = watch;
        powerUp.SpeedPill = speedPill;
        powerUp.SpeedCountdown = speedText;
        powerUp.EarningPill = earningPill;
        powerUp.EarningCountdown = earningText;
        powerUp.game = game;
        powerUp.messages = messages;
        powerUp.screens = screens;
        // Must match the offset the card and pills are pinned with, or they would jump when Layout
        // first places them.
        powerUp.CornerOffset = new Vector2(-24f, -24f);
        watch.onClick.Add(powerUp, nameof(RandomFreePowerUp.ShowRewardAd));
        close.onClick.Add(powerUp, nameof(RandomFreePowerUp.DialougeClose));
        // OnEnable runs now with every field in place: it hides the card and draws the first wait.
        obj.SetActive(true);
        return powerUp;
    }

    /// <summary>A dark pill with a coloured disc on its left (an effect's countdown, the coins paid), hidden.</summary>
    private static SceneObject Pill(Canvas canvas, string name, Color stripe, out Label text)
    {
        var pill = Theme.NoticePill(canvas.Transform, name, string.Empty, PillSize, Theme.BodySize + 4);
        pill.GetComponent<RectTransform>()!.Pin(Vector2.One, new Vector2(-24f, -24f));
        var mark = UiFactory.CreateImage(pill.Transform, "Stripe", stripe, new Vector2(36, 36));
        mark.cornerRadius = 18f;
        mark.edge = 3f;
        mark.raycastTarget = false;
        mark.GetComponent<RectTransform>()!.Pin(new Vector2(0f, 0.5f), new Vector2(10, 0));
        // Relies on the notice pill naming its label child "Text"; another name would fail here.
        text = pill.Transform.Find("Text")!.SceneObject.GetComponent<Label>()!;
        // The disc ends at 10 + 36 = 46, so a left inset of 56 leaves 10 clear before the words.
        text.GetComponent<RectTransform>()!.Stretch(left: 56, top: 4, right: 16, bottom: 4);
        pill.SceneObject.SetActive(false);
        return pill.SceneObject;
    }
}
