/*
 * Assembles the daily rewards page from code and hands back references to its working parts.
 * Create finds or makes a canvas, builds a switched-off root, then adds the two reward cards and
 * the event strip, wires their components and switches the root on last. Card and EventStrip lay
 * out the elements, while Bind connects a card to the reward component that will drive it. The
 * rewards, the event bonus and their press covers share one message line, and both rewards share
 * one stand for claimed items. After Create returns, the attached components run the page and this
 * object just exposes them.
 */
using System.Globalization;
using System.Numerics;
using SnapLoop.Game.Economy;
using SnapLoop.Game.Frontend;
using SnapLoop.Game.Garage;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Rendering;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Daily;

/// <summary>
/// The daily rewards page: the daily car and the daily piece side by side, each with its picture,
/// name, rarity, the countdown to the next pick and its claim button, and under them the daily
/// event with its window and its button. Self-contained: <see cref="Create"/> builds it under any
/// UI element (a store page) or, under a plain object, on a canvas of its own. Every switched-off
/// button answers a press with the reason on the page's message line.
/// </summary>
public sealed class DailyRewardsPanel
{
    public const string RootName = "Daily Rewards";
    public const string CarClaimName = "Daily Car Claim";
    public const string PieceClaimName = "Daily Piece Claim";
    public const string EventButtonName = "Daily Event Button";
    public const string NoticeName = "Daily Notice";
    /// <summary>
    /// The placeholder takes DailyRewardTimer.ClaimPrice, so the button reads "Claim for 1000
    /// coins" and follows the price if that constant changes.
    /// </summary>
    public const string ClaimCaption = "Claim for {0} coins";
    public const string ClaimedStampText = "CLAIMED";

    /// <summary>The page's size in canvas units; it stays centred in its parent.</summary>
    public static readonly Vector2 Size = new(1200, 556);

    /// <summary>
    /// Stores references that Create has already wired; it connects nothing itself, so a new part
    /// has to be bound in Create before it is passed here.
    /// </summary>
    private DailyRewardsPanel(SceneObject root, DailyReward car, TrackPieceDailyReward piece, DailyEventTimer eventTimer, DailyEventBonus bonus, Button carClaim, Button pieceClaim, Button eventButton, CarSelectionNotice notice, DailyStand stand)
    {
        Root = root;
        CarReward = car;
        PieceReward = piece;
        EventTimer = eventTimer;
        EventBonus = bonus;
        CarClaimButton = carClaim;
        PieceClaimButton = pieceClaim;
        EventButton = eventButton;
        Notice = notice;
        Stand = stand;
    }

    public SceneObject Root { get; }

    public DailyReward CarReward { get; }

    public TrackPieceDailyReward PieceReward { get; }

    public DailyEventTimer EventTimer { get; }

    public DailyEventBonus EventBonus { get; }

    /// <summary>
    /// Its interactable flag belongs to the reward's Update, which compares it with CanClaim and
    /// overwrites it, so a value set from outside does not last while the reward is running.
    /// </summary>
    public Button CarClaimButton { get; }

    public Button PieceClaimButton { get; }

    public Button EventButton { get; }

    /// <summary>
    /// One line serves the car, the piece and the event, which is why it is created before them and
    /// passed to Bind and EventStrip.
    /// </summary>
    public CarSelectionNotice Notice { get; }

    /// <summary>Where a claimed item is shown, over the whole of the hosting canvas.</summary>
    public DailyStand Stand { get; }

    /// <summary>
    /// Builds the page under <paramref name="parent"/> and shows it; its rewards start their checks
    /// as it wakes. A parent with a rect transform hosts it directly; any other object gets a canvas
    /// of its own under it.
    /// </summary>
    public static DailyRewardsPanel Create(World world, SceneObject parent)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(parent);
        var host = parent.GetComponent<RectTransform>()?.Transform;
        var canvas = parent.GetComponentInParent<Canvas>(includeInactive: true);
        // Both a rect transform and a canvas on the parent or above it are needed to host the page
        // directly. A rect transform with no canvas above it also takes this branch, and host is
        // then replaced, so the page is centred in the new canvas and not in the parent's own
        // rectangle.
        if (host is null || canvas is null)
        {
            canvas = UiFactory.CreateCanvas(world, RootName + " Canvas", 20);
            canvas.Transform.SetParent(parent.Transform, false);
            host = canvas.Transform;
        }

        var rootRect = UiFactory.CreateElement(host, RootName, Size);
        var root = rootRect.SceneObject;
        // The root stays off while components are added, because a reward's OnEnable may pick at
        // once: with no stored status it calls PickReward, which needs filled rarity lists and
        // bound labels. Switched on too early, the car reward would find no cars, log a warning
        // and still move its status to Standby.
        root.SetActive(false);
        rootRect.Anchor(new Vector2(0.5f, 0.5f), Size);

        // The coin balance is the coin manager's; a host that has none gets one with the page.
        world.FindFirstObjectOfType<CoinsManager>(out var coinManagers);
        // Claim returns false while a reward has no coins manager, so the page must not start
        // without one. An existing manager is kept, which avoids a second holder of the same
        // balance.
        if (coinManagers == 0)
        {
            root.AddComponent<CoinsManager>();
        }

        var stand = DailyStand.Build(world, canvas);
        var notice = NoticeOn(root.Transform);

        // The cards are 585 wide, so the second one at x 615 leaves a gap of 30 and ends at 1200,
        // the page's width. Changing a card's width means changing that offset and Size too.
        var carCard = Card(root.Transform, "Daily Car", "Daily car", "New car in", 0f);
        var car = carCard.Root.SceneObject.AddComponent<DailyReward>();
        car.CarImageSprite = carCard.Picture;
        car.CarHolder = stand;
        Bind(car, carCard, notice);
        carCard.Claim.SceneObject.Name = CarClaimName;
        carCard.Claim.onClick.Add(car, nameof(DailyReward.RewardClicked));
        // Must come after the component is attached, since it reads the car templates through the
        // component's World, and before the root wakes, since the first pick draws from these
        // lists.
        car.FillListsFromTemplates();

        var pieceCard = Card(root.Transform, "Daily Piece", "Daily piece", "New piece in", 615f);
        var piece = pieceCard.Root.SceneObject.AddComponent<TrackPieceDailyReward>();
        piece.TrackPieceImage = pieceCard.Picture;
        piece.NewTrackPieceHolder = stand;
        Bind(piece, pieceCard, notice);
        pieceCard.Claim.SceneObject.Name = PieceClaimName;
        pieceCard.Claim.onClick.Add(piece, nameof(TrackPieceDailyReward.RewardClicked));
        piece.FillListsFromTemplates();

        // The strip starts at 432, which is 12 below the 420 high cards, and its height of 124
        // brings the page to the 556 in Size.
        var (eventTimer, bonus, eventButton) = EventStrip(root.Transform, notice);

        // The message line stands over the cards.
        notice.pill!.Transform.SetAsLastSibling();
        // Waking the root runs the rewards' OnEnable, which restores a stored item or picks a
        // first one and then starts the server check. Wiring added after this point would be too
        // late for that first display.
        root.SetActive(true);
        return new DailyRewardsPanel(root, car, piece, eventTimer, bonus, carCard.Claim, pieceCard.Claim, eventButton, notice, stand);
    }

    /// <summary>
    /// Takes the shared base type, so the car and the piece get the same wiring; what differs, the
    /// picture, the stand and the click handler, is set in Create. Call it while the root is still
    /// off.
    /// </summary>
    private static void Bind(DailyRewardTimer reward, CardParts card, CarSelectionNotice notice)
    {
        reward.Timer = card.Timer;
        reward.timerButton = card.Claim;
        reward.NameLabel = card.Name;
        reward.RarityLabel = card.Rarity;
        reward.notice = notice;
        // A press on the cover asks the reward for its refusal reason; ExplainRefusal stays silent
        // when that reason is empty, that is, when a claim would succeed.
        card.Cover.onRefused.Add(reward, nameof(DailyRewardTimer.ExplainRefusal));
        var stamp = card.Root.SceneObject.AddComponent<ClaimedStamp>();
        stamp.reward = reward;
        stamp.stamp = card.Stamp.SceneObject;
        stamp.caption = card.Claim.GetComponentInChildren<Label>(includeInactive: true);
        // Keeps the caption as Card wrote it, price included, so this must run before anything
        // else changes the label. A button without a label gives an empty caption.
        stamp.claimCaption = stamp.caption?.text ?? string.Empty;
    }

    /// <summary>The parts of a reward card the reward component is bound to.</summary>
    private sealed record CardParts(RectTransform Root, Image Picture, Label Name, Label Rarity, Label Timer, Button Claim, PressAnswer Cover, Image Stamp);

    /// <summary>
    /// Builds the look of one card and attaches no reward: Create adds that to the returned root
    /// afterwards. The name also prefixes the claim button's name, and x is the card's offset
    /// within the page.
    /// </summary>
    private static CardParts Card(Transform parent, string name, string title, string countdownCaption, float x)
    {
        var card = Theme.Panel(parent, name, new Vector2(585, 420));
        Place(card, x, 0f);
        Place(Theme.Text(card.Transform, "Heading", title, Theme.HeadingSize, Theme.Ink, new Vector2(520, 44)), 24f, 14f);

        var frame = UiFactory.CreateImage(card.Transform, "Picture Frame", Theme.Track, new Vector2(236, 256));
        frame.cornerRadius = 14f;
        frame.raycastTarget = false;
        Place(frame, 24f, 66f);
        // Starts at zero alpha, so the frame shows through until a reward is displayed.
        var picture = UiFactory.CreateImage(frame.Transform, "Picture", new Color(1f, 1f, 1f, 0f), new Vector2(236, 256));
        picture.preserveAspect = true;
        picture.raycastTarget = false;
        picture.GetComponent<RectTransform>()!.Stretch(6, 6, 6, 6);
        var stamp = UiFactory.CreateImage(frame.Transform, "Claimed Stamp", Theme.Rgb(0x22, 0x2A, 0x3A, 0.78f), new Vector2(200, 56));
        stamp.cornerRadius = 12f;
        stamp.raycastTarget = false;
        var stampText = Theme.Text(stamp.Transform, "Text", ClaimedStampText, Theme.HeadingSize, Theme.White, new Vector2(200, 56), TextAnchor.MiddleCenter);
        stampText.raycastTarget = false;
        stamp.SceneObject.SetActive(false);

        var itemName = Theme.Text(card.Transform, "Item Name", string.Empty, Theme.HeadingSize, Theme.Ink, new Vector2(290, 44));
        itemName.bestFit = true;
        itemName.maxSize = Theme.HeadingSize;
        itemName.minSize = 14f;
        itemName.wrap = false;
        Place(itemName, 280f, 66f);
        var rarity = Theme.Text(card.Transform, "Rarity", string.Empty, Theme.BodySize, Theme.InkSoft, new Vector2(290, 32));
        Place(rarity, 280f, 112f);
        Place(Theme.Text(card.Transform, "Countdown Caption", countdownCaption, Theme.BodySize, Theme.InkSoft, new Vector2(290, 30)), 280f, 158f);
        var timer = Theme.Text(card.Transform, "Timer", DailyRewardTimer.CheckingText, Theme.TitleSize, Theme.Ink, new Vector2(290, 56));
        // The same label carries the short countdown, the checking text and the much longer
        // offline sentence. Without wrapping, that sentence fits on one line only by shrinking,
        // hence the low minimum size.
        timer.bestFit = true;
        timer.maxSize = Theme.TitleSize;
        timer.minSize = 12f;
        timer.wrap = false;
        Place(timer, 280f, 188f);

        var claim = Theme.Button(card.Transform, name + " Claim", string.Format(CultureInfo.InvariantCulture, ClaimCaption, DailyRewardTimer.ClaimPrice), Theme.Green, new Vector2(281, 90));
        Place(claim, 280f, 262f);
        // Off until the reward's Update finds a pending item and enough coins, so a press before
        // the first update cannot claim.
        claim.interactable = false;
        // An invisible image stretched over the button. The decorative images turn raycastTarget
        // off, but this one leaves it alone so that it can receive the press a switched-off button
        // would not answer.
        var cover = UiFactory.CreateImage(claim.Transform, "Press Cover", new Color(0f, 0f, 0f, 0f), Vector2.Zero);
        cover.GetComponent<RectTransform>()!.Stretch();
        var answer = cover.SceneObject.AddComponent<PressAnswer>();
        answer.button = claim;

        var rule = Theme.Text(card.Transform, "Rule", "Once per pick. A new one comes when the timer ends or at the server's midnight.", 18f, Theme.InkSoft, new Vector2(540, 50), TextAnchor.UpperLeft);
        Place(rule, 24f, 364f);
        return new CardParts(card.GetComponent<RectTransform>()!, picture, itemName, rarity, timer, claim, answer, stamp);
    }

    private static (DailyEventTimer Timer, DailyEventBonus Bonus, Button Button) EventStrip(Transform parent, CarSelectionNotice notice)
    {
        var strip = Theme.Panel(parent, "Daily Event", new Vector2(1200, 124));
        Place(strip, 0f, 432f);
        Place(Theme.Text(strip.Transform, "Heading", "Evening event", Theme.HeadingSize, Theme.Ink, new Vector2(700, 44)), 24f, 8f);
        var window = Theme.Text(strip.Transform, "Window", string.Empty, Theme.BodySize, Theme.InkSoft, new Vector2(780, 32));
        Place(window, 24f, 48f);
        var label = Theme.Text(strip.Transform, "Time Label", DailyEventTimer.CheckingText, Theme.BodySize + 4f, Theme.Ink, new Vector2(800, 44));
        label.bestFit = true;
        label.maxSize = Theme.BodySize + 4f;
        label.wrap = false;
        Place(label, 24f, 78f);

        var button = Theme.Button(strip.Transform, EventButtonName, string.Format(CultureInfo.InvariantCulture, DailyEventBonus.CollectCaption, DailyEventBonus.DefaultCoins), Theme.Orange, new Vector2(320, 92));
        Place(button, 856f, 16f);
        button.interactable = false;
        var cover = UiFactory.CreateImage(button.Transform, "Press Cover", new Color(0f, 0f, 0f, 0f), Vector2.Zero);
        cover.GetComponent<RectTransform>()!.Stretch();
        var answer = cover.SceneObject.AddComponent<PressAnswer>();
        answer.button = button;

        // The timer and the bonus refer to each other, so both components must exist before either
        // link is set.
        var timer = strip.SceneObject.AddComponent<DailyEventTimer>();
        timer.timerButton = button;
        timer.timeLabel = label;
        var bonus = strip.SceneObject.AddComponent<DailyEventBonus>();
        bonus.eventTimer = timer;
        bonus.caption = button.GetComponentInChildren<Label>(includeInactive: true);
        bonus.notice = notice;
        timer.bonus = bonus;
        // Written once, so later changes to the window or the coins do not appear here. The slices
        // keep the first five characters, turning a time such as "18:00:00" into "18:00"; a
        // shorter string would throw.
        window.text = string.Format(CultureInfo.InvariantCulture, "Every day from {0} to {1} (server time): {2} coins, once a day", timer.StartTime[..5], timer.EndTime[..5], bonus.coins);
        button.onClick.Add(bonus, nameof(DailyEventBonus.Collect));
        answer.onRefused.Add(bonus, nameof(DailyEventBonus.ExplainRefusal));
        return (timer, bonus, button);
    }

    private static CarSelectionNotice NoticeOn(Transform root)
    {
        var pill = Theme.NoticePill(root, NoticeName, string.Empty, new Vector2(900, 56), Theme.BodySize + 2f);
        // Centred at 384 with a height of 56, the pill spans 356 to 412: over the foot of the
        // cards and clear of the event strip at 432.
        pill.GetComponent<RectTransform>()!.Pin(new Vector2(0.5f, 0f), new Vector2(0f, 384f), new Vector2(0.5f, 0.5f));
        pill.SceneObject.SetActive(false);
        // The component sits on the root and not on the pill, so hiding the pill does not switch
        // off the component that shows it.
        var notice = root.SceneObject.AddComponent<CarSelectionNotice>();
        notice.pill = pill.SceneObject;
        notice.text = pill.GetComponentInChildren<Label>(includeInactive: true);
        return notice;
    }

    /// <summary>
    /// Offsets run right and down from the parent's corner, as the heading at 14 and the rule at
    /// 364 in a card show. The element must have a RectTransform; one without it fails here with a
    /// null reference.
    /// </summary>
    private static void Place(Component element, float x, float y) =>
        element.GetComponent<RectTransform>()!.Pin(Vector2.Zero, new Vector2(x, y));
}
