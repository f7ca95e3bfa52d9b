/*
 * Builds the upgrade panel in code and returns an object holding the parts that other code needs.
 * Create makes the hidden root, calls Card once for each upgrade, then adds the level-up reward
 * and the two buttons that switch the root on and off. Card wires one purchase path: a press calls
 * a method on UpgradeCheck, and its Purchased event raises the displayed level and plays
 * UpgradeFeedback. The components receive their fields after being added, so the root has to stay
 * inactive until Create is done.
 */
using System.Numerics;
using SnapLoop.Game.Frontend;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Rendering;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Upgrades;

/// <summary>
/// The upgrade panel as scene objects: a paper panel with the coins in hand, a speed card and an
/// income card (each an <see cref="UpgradeCheck"/> button with its level, price and feedback), the
/// coins the next level-up pays, and a close button; plus the button that opens it. The panel is
/// built hidden, so its buttons read the map's prices each time it is opened.
/// </summary>
public sealed class UpgradePanel
{
    public const string PanelName = "Upgrade Panel";
    public const string OpenButtonName = "Upgrades Button";
    public const string SpeedButtonName = "Speed Upgrade";
    public const string IncomeButtonName = "Income Upgrade";
    public const string CloseButtonName = "Close";

    /// <summary>Key prefixes of the displayed levels of the two buttons (each followed by the map name).</summary>
    public const string SpeedLevelKey = "SpeedUpgradeLevelIn_";
    /// <summary>
    /// The two prefixes must differ, or both cards would count their levels under the same key.
    /// </summary>
    public const string IncomeLevelKey = "IncomeUpgradeLevelIn_";

    /// <summary>
    /// Private, so Create is the only way to get a panel and the properties refer to one fully
    /// wired set of objects.
    /// </summary>
    private UpgradePanel(SceneObject root, Button open, Button close, UpgradeCheck speed, UpgradeCheck income, LevelUpgradeItem levelItem, Label coins)
    {
        Root = root;
        OpenButton = open;
        CloseButton = close;
        Speed = speed;
        Income = income;
        LevelItem = levelItem;
        Coins = coins;
    }

    public SceneObject Root { get; }

    /// <summary>Opens the panel; the board shows it from the level that unlocks upgrades.</summary>
    public Button OpenButton { get; }

    public Button CloseButton { get; }

    public UpgradeCheck Speed { get; }

    public UpgradeCheck Income { get; }

    public LevelUpgradeItem LevelItem { get; }

    public Label Coins { get; }

    public static UpgradePanel Create(Transform parent)
    {
        var panel = Theme.Panel(parent, PanelName, new Vector2(700, 470));
        var root = panel.SceneObject;
        // Deactivated before any card is added. UpgradeFeedback subscribes in OnEnable only if its
        // check is already set, and Card sets that field after AddComponent; on an active root the
        // subscription would be missed.
        root.SetActive(false);

        var title = Theme.Text(panel.Transform, "Title", "Upgrades", Theme.TitleSize, Theme.Ink, new Vector2(360, 60));
        // Anchor takes the anchor point, the size and the pivot. With anchor and pivot in the same
        // corner, the position is simply the inset from that corner, here 32 across and 20 along
        // the height; corners at 1 need negative insets.
        title.GetComponent<RectTransform>()!.Anchor(new Vector2(0, 0), new Vector2(360, 60), new Vector2(0, 0)).anchoredPosition = new Vector2(32, 20);
        var coins = Theme.CoinBadge(panel.Transform, "Coins", "0");
        // CoinBadge returns the number's label, which sits inside the badge, so the parent is what
        // has to be placed. Its own sizeDelta is passed back to keep the size the theme gave it.
        var badge = coins.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!;
        badge.Anchor(new Vector2(1, 0), badge.sizeDelta, new Vector2(1, 0)).anchoredPosition = new Vector2(-28, 22);

        // The cards are 300 wide and centred 340 apart, which leaves a gap of 40 between them.
        // Both get the same coins label.
        var speed = Card(panel.Transform, SpeedButtonName, "Speed", "Faster cars on this island", Theme.Blue, UpgradeKind.CarSpeed, SpeedLevelKey, -170, coins);
        var income = Card(panel.Transform, IncomeButtonName, "Income", "More coins per piece a lap", Theme.Orange, UpgradeKind.Coins, IncomeLevelKey, 170, coins);

        var next = Theme.Text(panel.Transform, "Next Level Caption", "Next level-up pays", Theme.BodySize, Theme.InkSoft, new Vector2(260, 40), TextAnchor.MiddleRight);
        // The caption ends 10 left of the panel's middle and the reward below starts 10 right of
        // it, because their pivots are on opposite sides. The pair therefore keeps a gap of 20
        // around the centre line.
        next.GetComponent<RectTransform>()!.Anchor(new Vector2(0.5f, 1), new Vector2(260, 40), new Vector2(1, 1)).anchoredPosition = new Vector2(-10, -34);
        var reward = Theme.Text(panel.Transform, "Next Level Coins", "x0", Theme.HeadingSize, Theme.Ink, new Vector2(160, 40));
        reward.GetComponent<RectTransform>()!.Anchor(new Vector2(0.5f, 1), new Vector2(160, 40), new Vector2(0, 1)).anchoredPosition = new Vector2(10, -34);
        var levelItem = reward.SceneObject.AddComponent<LevelUpgradeItem>();

        var close = Theme.Button(panel.Transform, CloseButtonName, "Close", Theme.Red, new Vector2(140, 64));
        close.GetComponent<RectTransform>()!.Anchor(new Vector2(1, 1), new Vector2(140, 64), new Vector2(1, 1)).anchoredPosition = new Vector2(-24, -22);
        // Closing only deactivates the root, so the same objects serve the next opening. An
        // animation still running is ended by UpgradeFeedback.OnDisable.
        close.onClick.AddListener(() => root.SetActive(false));

        // Parented beside the panel, not in it: as a child of the hidden root it could not be seen
        // or pressed to open it.
        var open = Theme.Button(parent, OpenButtonName, "Upgrades", Theme.Purple, new Vector2(190, 72));
        open.GetComponent<RectTransform>()!.Anchor(new Vector2(1, 1), new Vector2(190, 72), new Vector2(1, 1)).anchoredPosition = new Vector2(-24, -24);
        open.onClick.AddListener(() => root.SetActive(true));

        return new UpgradePanel(root, open, close, speed, income, levelItem, coins);
    }

    /// <summary>
    /// Builds one card and returns its UpgradeCheck, through which the caller reaches the purchase
    /// logic. The level key and the kind must belong together, since the kind picks the purchase
    /// method and the key the level shown.
    /// </summary>
    private static UpgradeCheck Card(Transform panel, string buttonName, string heading, string blurb, Color color, UpgradeKind kind, string levelKey, float x, Label coins)
    {
        var card = UiFactory.CreateImage(panel, heading + " Card", Theme.White, new Vector2(300, 290));
        card.cornerRadius = 20f;
        card.outline = 3f;
        card.outlineColor = color;
        card.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(x, 0);

        var name = Theme.Text(card.Transform, "Heading", heading, Theme.HeadingSize, color, new Vector2(160, 44));
        name.GetComponent<RectTransform>()!.Anchor(new Vector2(0, 0), new Vector2(160, 44), new Vector2(0, 0)).anchoredPosition = new Vector2(20, 14);
        var levelno = Theme.Text(card.Transform, "Level", "x1", Theme.HeadingSize, Theme.Ink, new Vector2(90, 44), TextAnchor.MiddleRight);
        levelno.GetComponent<RectTransform>()!.Anchor(new Vector2(1, 0), new Vector2(90, 44), new Vector2(1, 0)).anchoredPosition = new Vector2(-20, 14);
        var about = Theme.Text(card.Transform, "About", blurb, Theme.BodySize, Theme.InkSoft, new Vector2(260, 60), TextAnchor.UpperLeft);
        about.GetComponent<RectTransform>()!.Anchor(new Vector2(0, 0), new Vector2(260, 60), new Vector2(0, 0)).anchoredPosition = new Vector2(20, 64);

        var disc = UiFactory.CreateImage(card.Transform, "Coin", Theme.Coin, new Vector2(36, 36));
        // Half of the 36 side, which rounds the square into a circle.
        disc.cornerRadius = 18f;
        disc.edge = 3f;
        disc.GetComponent<RectTransform>()!.Anchor(new Vector2(0, 1), new Vector2(36, 36), new Vector2(0, 1)).anchoredPosition = new Vector2(20, -104);
        var price = Theme.Text(card.Transform, "Price", "0", Theme.HeadingSize, Theme.Ink, new Vector2(200, 44));
        price.GetComponent<RectTransform>()!.Anchor(new Vector2(0, 1), new Vector2(200, 44), new Vector2(0, 1)).anchoredPosition = new Vector2(66, -100);

        var button = Theme.Button(card.Transform, buttonName, "Upgrade", color, new Vector2(260, 72));
        var buttonRect = button.GetComponent<RectTransform>()!.Anchor(new Vector2(0.5f, 1), new Vector2(260, 72), new Vector2(0.5f, 1));
        buttonRect.anchoredPosition = new Vector2(0, -18);
        var check = button.SceneObject.AddComponent<UpgradeCheck>();
        // This field holds the UpgradeKind, not a text name.
        check.objectName = kind;
        check.level = levelKey;
        check.levelno = levelno;
        check.upgradeAmount = price;
        check.coins = coins;
        // The click is bound by method name, and nameof lets the compiler catch a rename. Every
        // kind other than CarSpeed gets the coin method, so a new kind needs its own choice here.
        button.onClick.Add(check, kind == UpgradeKind.CarSpeed ? nameof(UpgradeCheck.CarSpeedUpgrade) : nameof(UpgradeCheck.CoinEarningUpgrade));
        // The displayed level follows a purchase that went through, not every press.
        check.Purchased += static (c, _) => c.UpgradeLevel();

        var notice = Theme.Text(card.Transform, "Paid", string.Empty, Theme.HeadingSize, Theme.Red, new Vector2(160, 40), TextAnchor.MiddleCenter);
        // The label moves close to the button while it plays, so it must not catch presses meant
        // for the button.
        notice.raycastTarget = false;
        notice.GetComponent<RectTransform>()!.Anchor(new Vector2(0.5f, 1), new Vector2(160, 40), new Vector2(0.5f, 1)).anchoredPosition = new Vector2(0, -92);
        // Stays hidden until UpgradeFeedback.Play activates it; Settle hides it again.
        notice.SceneObject.SetActive(false);
        // Placed on the card because the notice itself is switched off between purchases, and a
        // component there would be disabled along with it.
        var feedback = card.SceneObject.AddComponent<UpgradeFeedback>();
        feedback.check = check;
        feedback.notice = notice;
        // The feedback scales this rectangle's size: at the peak 260 by 72 becomes about 291 by
        // 81.
        feedback.button = buttonRect;
        return check;
    }
}
