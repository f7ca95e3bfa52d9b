/*
 * Builds the garage screen in code and keeps handles to its main parts. Build makes a sleeping
 * root, hangs a camera and a canvas under it, lets one helper after another add the header,
 * notice, arrows, driver card and collection, then gives the showroom component on the root the
 * references it works with. Button presses run methods of the CarList passed in or of the
 * collection's Inventory, and the labels they need are handed to those two objects during the
 * build. Sibling order matters here: it decides what lies on top, and the driver button's looks
 * and the row's count are found by child index.
 */
using System.Globalization;
using System.Numerics;
using SnapLoop.Game.Cars;
using SnapLoop.Game.Core;
using SnapLoop.Game.Frontend;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Mathematics;
using SnapLoop.Platform.Rendering;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Garage;

/// <summary>
/// The garage screen: on the left a view of the board with the car shown standing as a hologram
/// over the track, paged with arrows, and under it the car's name, weight and driver offer; on
/// the right the collection, a rendered picture of one car with its weight class, paged on its
/// own, over a row per car with its copies to place. Everything hangs under <see cref="Root"/>;
/// opening the screen is activating it.
/// </summary>
public sealed class GarageScreen
{
    /// <summary>
    /// Names the root object and, with " Canvas" added, its canvas: "Garage Canvas".
    /// </summary>
    public const string RootName = "Garage";
    public const string Title = "Garage";
    public const string BackButtonName = "Garage Back";
    public const string NextButtonName = "Garage Next";
    public const string PreviousButtonName = "Garage Previous";
    public const string DriverButtonName = "Garage Driver Button";
    public const string CollectionNextName = "Collection Next";
    public const string CollectionPreviousName = "Collection Previous";
    public const string RowTemplateName = "Collection Row";
    public const string NoticeName = "Garage Notice";
    public const string HireCaption = "Hire driver";
    public const string HiredCaption = "Driver hired";
    /// <summary>
    /// In the three messages {0} is the shown car's name; here {1} is the driver's price. With a
    /// car "Taxi" and a price of 500 this reads "Not enough coins: a driver for the Taxi costs
    /// 500".
    /// </summary>
    public const string NotEnoughCoinsMessage = "Not enough coins: a driver for the {0} costs {1}";
    public const string AlreadyHiredMessage = "The {0} already has its driver";
    public const string DriverHiredMessage = "Driver hired for the {0}";

    /// <summary>The part of the screen the board and hologram are drawn in (fractions from the top-left).</summary>
    public static readonly RectF ViewViewport = new(0f, 100f / 720f, 794f / 1280f, 420f / 720f);

    /// <summary>
    /// Private, so a screen comes from Build alone and its parts are already wired together when
    /// the caller receives it.
    /// </summary>
    private GarageScreen(SceneObject root, Canvas canvas, GarageShowroom showroom, Inventory inventory, Button driverButton, CarSelectionNotice notice)
    {
        Root = root;
        Canvas = canvas;
        Showroom = showroom;
        Inventory = inventory;
        DriverButton = driverButton;
        Notice = notice;
    }

    public SceneObject Root { get; }

    public Canvas Canvas { get; }

    public GarageShowroom Showroom { get; }

    public Inventory Inventory { get; }

    public Button DriverButton { get; }

    public CarSelectionNotice Notice { get; }

    /// <summary>
    /// Switches the root on or off and keeps its objects, so the same screen can be opened again.
    /// The back button switches the root off directly, without passing through here; work added to
    /// this method would be skipped when the player leaves that way.
    /// </summary>
    public void SetOpen(bool open) => Root.SetActive(open);

    /// <summary>Builds the screen, hidden; <paramref name="carList"/> becomes its garage list.</summary>
    public static GarageScreen Build(World world, CarList carList, IReadOnlyList<SceneObject> cars, int sortingOrder = 30)
    {
        // The arguments are checked before the first object is made, so a null leaves no
        // half-built screen in the world.
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(carList);
        ArgumentNullException.ThrowIfNull(cars);
        var root = world.CreateObject(RootName);
        // Put to sleep before anything is added: components under the root get their fields one by
        // one below, and must not wake until all of them are set.
        root.SetActive(false);

        var cameraObject = world.CreateObject("Garage Camera", root.Transform);
        var camera = cameraObject.AddComponent<Camera>();
        // Every layer but the carousel's: 1 << 11 is 2048, and the complement clears just that
        // bit, so the models of the selection carousel do not show up in the board view.
        camera.CullingMask = ~(1 << CharacterScroller.CarouselLayer);
        camera.Depth = 6f;
        // On a 1280 by 720 layout this is 794 by 420 starting 100 down, which leaves room for the
        // 100 high header, the 200 high card below (100 + 420 + 200 = 720) and the 486 wide
        // collection (794 + 486 = 1280). Change one of these sizes and the others must follow.
        camera.Viewport = ViewViewport;
        camera.FieldOfView = 40f;
        camera.BackgroundColor = Theme.Sky;

        var canvas = UiFactory.CreateCanvas(world, RootName + " Canvas", sortingOrder);
        // The canvas is created without a parent, so it has to be moved under the root to open and
        // close with the screen.
        canvas.Transform.SetParent(root.Transform, false);
        // Made first so that it lies behind the controls added later: they get their own presses,
        // and the blocker takes those that miss them.
        Blocker(canvas);
        var header = Header(canvas, root);

        // Needed before the card, whose button handlers show their answers in it.
        var notice = NoticeOn(canvas);
        Arrows(canvas, carList);
        var driver = Card(canvas, carList, notice);
        var inventory = Collection(canvas);

        var showroom = root.AddComponent<GarageShowroom>();
        showroom.carList = carList;
        showroom.inventory = inventory;
        showroom.showroomCamera = camera;
        // Copied into an array, so cars added to the caller's list afterwards do not reach the
        // showroom.
        showroom.cars = cars.ToArray();
        showroom.rowsContent = inventory.container!.GetComponent<RectTransform>();
        // Sits on the root, so the header's coin label follows the balance while the screen is
        // open and rests while it is closed.
        root.AddComponent<GarageCoins>().text = header;

        // Over everything else on the screen.
        notice.pill!.Transform.SetAsLastSibling();
        return new GarageScreen(root, canvas, showroom, inventory, driver, notice);
    }

    /// <summary>Presses anywhere on the screen stay on it and never reach the board behind.</summary>
    internal static void Blocker(Canvas canvas)
    {
        // Fully transparent, yet still a target for presses, unlike the images here that switch
        // raycastTarget off.
        var blocker = UiFactory.CreateImage(canvas.Transform, "Blocker", new Color(0f, 0f, 0f, 0f), Vector2.Zero);
        blocker.GetComponent<RectTransform>()!.Stretch();
    }

    /// <summary>The title bar with the back button and the coin counter; returns the counter's label.</summary>
    internal static Label HeaderBar(Canvas canvas, string title, string backName, Action back)
    {
        var bar = UiFactory.CreateImage(canvas.Transform, "Header", Theme.Blue, new Vector2(0, 100));
        var barRect = bar.GetComponent<RectTransform>()!;
        // The anchors span the parent's full width along its top edge, so the zero width in
        // sizeDelta means no difference from the parent's width, while 100 is the real height.
        barRect.anchorMin = new Vector2(0f, 0f);
        barRect.anchorMax = new Vector2(1f, 0f);
        barRect.pivot = new Vector2(0.5f, 0f);
        barRect.sizeDelta = new Vector2(0f, 100f);
        var text = Theme.Text(bar.Transform, "Title", title, Theme.TitleSize, Theme.White, new Vector2(600, 80), TextAnchor.MiddleCenter);
        text.raycastTarget = false;
        var coins = Theme.CoinBadge(bar.Transform, "Coins", string.Empty);
        // CoinBadge returns the label inside the badge, so the badge itself is placed through the
        // label's parent; anchoring the label would leave the badge where it was.
        coins.GetComponent<RectTransform>()!.ParentRect!.Anchor(new Vector2(1f, 0.5f), new Vector2(220, 56), new Vector2(1f, 0.5f)).anchoredPosition = new Vector2(-24f, 0f);
        var backButton = Theme.Button(bar.Transform, backName, "Back", Theme.Orange, new Vector2(150, 64));
        backButton.GetComponent<RectTransform>()!.Anchor(new Vector2(0f, 0.5f), new Vector2(150, 64), new Vector2(0f, 0.5f)).anchoredPosition = new Vector2(24f, -3f);
        backButton.onClick.AddListener(back);
        return coins;
    }

    private static Label Header(Canvas canvas, SceneObject root) => HeaderBar(canvas, Title, BackButtonName, () => root.SetActive(false));

    /// <summary>A dark pill low over the board view, hidden until a press needs answering.</summary>
    internal static CarSelectionNotice NoticeOn(Canvas canvas, Vector2? at = null, float width = 700f)
    {
        var pill = Theme.NoticePill(canvas.Transform, NoticeName, string.Empty, new Vector2(width, 56), Theme.BodySize + 2f);
        // Half of the 794 wide view is 397, and 470 is 50 above the view's lower edge at 520, so
        // by default the pill is centred low over the board.
        pill.GetComponent<RectTransform>()!.Pin(new Vector2(0f, 0f), at ?? new Vector2(397f, 470f), new Vector2(0.5f, 0.5f));
        pill.SceneObject.SetActive(false);
        // Placed on the canvas and not on the pill: the pill is switched off while hidden, and a
        // component on it would sleep too.
        var notice = canvas.SceneObject.AddComponent<CarSelectionNotice>();
        notice.pill = pill.SceneObject;
        // The pill is already inactive at this point, so the search must include inactive objects
        // to find its label.
        notice.text = pill.GetComponentInChildren<Label>(includeInactive: true);
        return notice;
    }

    private static void Arrows(Canvas canvas, CarList list)
    {
        var previous = Theme.Button(canvas.Transform, PreviousButtonName, "<", Theme.Blue, new Vector2(72, 96));
        // Halfway down the view, 100 + 420 / 2 = 310, and 60 in from its left side; the next arrow
        // mirrors this at 794 - 60 = 734.
        previous.GetComponent<RectTransform>()!.Pin(new Vector2(0f, 0f), new Vector2(60f, 310f));
        previous.onClick.Add(list, nameof(CarList.PreviousCar));
        var next = Theme.Button(canvas.Transform, NextButtonName, ">", Theme.Blue, new Vector2(72, 96));
        next.GetComponent<RectTransform>()!.Pin(new Vector2(0f, 0f), new Vector2(734f, 310f));
        next.onClick.Add(list, nameof(CarList.NextCar));
    }

    /// <summary>The card under the board view: name, weight and the driver button with its two looks; returns the button.</summary>
    private static Button Card(Canvas canvas, CarList list, CarSelectionNotice notice)
    {
        var card = Theme.Panel(canvas.Transform, "Garage Card", new Vector2(794, 200));
        card.cornerRadius = 0f;
        card.GetComponent<RectTransform>()!.Anchor(new Vector2(0f, 1f), new Vector2(794, 200), new Vector2(0f, 1f));

        var name = Theme.Text(card.Transform, "Car Name", string.Empty, Theme.TitleSize, Theme.Ink, new Vector2(420, 64));
        name.GetComponent<RectTransform>()!.Anchor(new Vector2(0f, 0f), new Vector2(420, 64), new Vector2(0f, 0f)).anchoredPosition = new Vector2(36f, 34f);
        // A long name shrinks to stay on its single line instead of wrapping towards the weight
        // below; maxSize keeps short names from growing past the title size.
        name.bestFit = true;
        name.maxSize = Theme.TitleSize;
        name.wrap = false;
        list.CarName = name;
        var weight = Theme.Text(card.Transform, "Car Weight", string.Empty, Theme.HeadingSize, Theme.InkSoft, new Vector2(420, 48));
        weight.GetComponent<RectTransform>()!.Anchor(new Vector2(0f, 0f), new Vector2(420, 48), new Vector2(0f, 0f)).anchoredPosition = new Vector2(36f, 108f);
        list.CarWeight = weight;

        var button = Theme.Button(card.Transform, DriverButtonName, string.Empty, Theme.Green, new Vector2(300, 110));
        button.GetComponent<RectTransform>()!.Anchor(new Vector2(1f, 0.5f), new Vector2(300, 110), new Vector2(1f, 0.5f)).anchoredPosition = new Vector2(-36f, -4f);

        // The car list finds the looks by place: the buy look first, the bought look second, the price in the buy look.
        var buy = UiFactory.CreateElement(button.Transform, "Buy Look", new Vector2(300, 110));
        buy.Stretch(bottom: Theme.Edge);
        buy.Transform.SetAsFirstSibling();
        var caption = Theme.Text(buy.Transform, "Caption", HireCaption, Theme.ButtonTextSize, Theme.White, new Vector2(280, 40), TextAnchor.MiddleCenter);
        caption.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0f, -22f);
        caption.raycastTarget = false;
        var coin = UiFactory.CreateImage(buy.Transform, "Coin", Theme.Coin, new Vector2(32, 32));
        coin.cornerRadius = 16f;
        coin.edge = 3f;
        coin.raycastTarget = false;
        coin.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(-52f, 22f);
        var amount = Theme.Text(buy.Transform, "Amount", string.Empty, Theme.ButtonTextSize, Theme.White, new Vector2(120, 40));
        amount.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(28f, 22f);
        amount.raycastTarget = false;
        list.DriverAmount = amount;

        var bought = UiFactory.CreateElement(button.Transform, "Bought Look", new Vector2(300, 110));
        bought.Stretch(bottom: Theme.Edge);
        // Fixes this look at child 1, behind the buy look at child 0. The refusal handler below
        // reads child 1 to tell whether the driver is hired, so new children must go after these
        // two.
        bought.Transform.SetSiblingIndex(1);
        var hired = Theme.Text(bought.Transform, "Caption", HiredCaption, Theme.ButtonTextSize, Theme.White, new Vector2(280, 60), TextAnchor.MiddleCenter);
        hired.raycastTarget = false;
        bought.SceneObject.SetActive(false);

        button.onClick.Add(list, nameof(CarList.PurchaseDriver));
        // Registered after PurchaseDriver so that it sees the button as the purchase left it: no
        // longer interactable is taken as a completed hire, while a button still interactable gets
        // no message.
        button.onClick.AddListener(() =>
        {
            if (!button.interactable)
            {
                notice.Show(string.Format(CultureInfo.InvariantCulture, DriverHiredMessage, list.ShownCarName));
            }
        });

        // Invisible and stretched over the whole button; made last, it lies above both looks and
        // carries the component that reports refused presses.
        var cover = UiFactory.CreateImage(button.Transform, "Press Cover", new Color(0f, 0f, 0f, 0f), Vector2.Zero);
        cover.GetComponent<RectTransform>()!.Stretch();
        var answer = cover.SceneObject.AddComponent<PressAnswer>();
        answer.button = button;
        answer.onRefused.AddListener(() =>
        {
            // Name, look and price are read at the moment of the press, so the answer fits the car
            // shown then and not the one shown when the screen was built.
            var car = list.ShownCarName;
            var hiredLook = button.Transform.GetChild(1).SceneObject.ActiveSelf;
            notice.Show(hiredLook
                ? string.Format(CultureInfo.InvariantCulture, AlreadyHiredMessage, car)
                : string.Format(CultureInfo.InvariantCulture, NotEnoughCoinsMessage, car, list.ShownDriverPrice));
        });
        return button;
    }

    /// <summary>The collection on the right: the item viewer's picture, name and weight class, its arrows, and the rows.</summary>
    private static Inventory Collection(Canvas canvas)
    {
        var panel = Theme.Panel(canvas.Transform, "Collection", new Vector2(486, 620));
        panel.cornerRadius = 0f;
        panel.GetComponent<RectTransform>()!.Anchor(new Vector2(1f, 1f), new Vector2(486, 620), new Vector2(1f, 1f));
        var title = Theme.Text(panel.Transform, "Title", "Collection", Theme.HeadingSize, Theme.Ink, new Vector2(440, 44));
        title.GetComponent<RectTransform>()!.Anchor(new Vector2(0f, 0f), new Vector2(440, 44), new Vector2(0f, 0f)).anchoredPosition = new Vector2(24f, 14f);

        var frame = UiFactory.CreateImage(panel.Transform, "Picture Frame", Theme.Track, new Vector2(184, 199));
        frame.cornerRadius = 14f;
        frame.GetComponent<RectTransform>()!.Anchor(new Vector2(0f, 0f), new Vector2(184, 199), new Vector2(0f, 0f)).anchoredPosition = new Vector2(24f, 64f);
        var picture = UiFactory.CreateImage(frame.Transform, "Picture", Theme.White, new Vector2(184, 199));
        picture.preserveAspect = true;
        picture.raycastTarget = false;
        // Four units are left free on each side, so the picture gets 176 by 191 of the 184 by 199
        // frame, and preserveAspect keeps it undistorted within that.
        picture.GetComponent<RectTransform>()!.Stretch(4, 4, 4, 4);

        var name = Theme.Text(panel.Transform, "Item Name", string.Empty, Theme.BodySize + 2f, Theme.Ink, new Vector2(250, 40));
        name.GetComponent<RectTransform>()!.Anchor(new Vector2(0f, 0f), new Vector2(250, 40), new Vector2(0f, 0f)).anchoredPosition = new Vector2(222f, 80f);
        name.bestFit = true;
        name.maxSize = Theme.BodySize + 2f;
        name.wrap = false;
        var weight = Theme.Text(panel.Transform, "Item Weight", string.Empty, Theme.BodySize, Theme.InkSoft, new Vector2(250, 40));
        weight.GetComponent<RectTransform>()!.Anchor(new Vector2(0f, 0f), new Vector2(250, 40), new Vector2(0f, 0f)).anchoredPosition = new Vector2(222f, 124f);

        var viewer = panel.SceneObject.AddComponent<Inventory>();
        viewer.folderName = CarTemplates.Folder;
        // The same suffix is given to the row's GarageItem below, so the viewer and the copy
        // labels use the same stored counter for a car.
        viewer.keySuffix = PlayerPrefNames.CarOwnedCounter;
        viewer.backgroundColor = Theme.Track;
        viewer.image = picture;
        viewer.carNameText = name;
        viewer.carWeightText = weight;

        var previous = Theme.Button(panel.Transform, CollectionPreviousName, "<", Theme.Blue, new Vector2(72, 64));
        previous.GetComponent<RectTransform>()!.Anchor(new Vector2(0f, 0f), new Vector2(72, 64), new Vector2(0f, 0f)).anchoredPosition = new Vector2(222f, 188f);
        previous.onClick.Add(viewer, nameof(Inventory.PreviousCar));
        var next = Theme.Button(panel.Transform, CollectionNextName, ">", Theme.Blue, new Vector2(72, 64));
        next.GetComponent<RectTransform>()!.Anchor(new Vector2(0f, 0f), new Vector2(72, 64), new Vector2(0f, 0f)).anchoredPosition = new Vector2(306f, 188f);
        next.onClick.Add(viewer, nameof(Inventory.NextCar));

        var view = UiFactory.CreateImage(panel.Transform, "Rows View", Theme.Track, new Vector2(448, 332));
        view.cornerRadius = 14f;
        view.GetComponent<RectTransform>()!.Anchor(new Vector2(0f, 0f), new Vector2(448, 332), new Vector2(0f, 0f)).anchoredPosition = new Vector2(19f, 276f);
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        scroll.vertical = true;
        var content = UiFactory.CreateElement(view.Transform, "Rows", new Vector2(448, 332));
        content.Anchor(new Vector2(0f, 0f), new Vector2(448, 332), new Vector2(0f, 0f));
        var grid = content.SceneObject.AddComponent<GridLayout>();
        // Four cells fit across the 448 wide view: 8 + 4 * 100 + 3 * 8 + 8 = 440, and a fifth
        // would need 548. Three rows take 8 + 3 * 104 + 2 * 8 + 8 = 344, more than the 332
        // visible, so from the third row on the list has to scroll.
        grid.cellSize = new Vector2(100, 104);
        grid.spacing = new Vector2(8, 8);
        grid.padding = new Vector4(8, 8, 8, 8);
        scroll.content = content;
        viewer.container = content.SceneObject;
        // The template hangs on the canvas and not in the container, so it is never one of the
        // grid's own rows.
        viewer.item = RowTemplate(canvas);
        return viewer;
    }

    /// <summary>
    /// A collection row, kept asleep so each copy is named after its car before its copy label
    /// reads the count: a faint card (opaque once the car is the player's), the car's icon, and
    /// a count badge whose first child is the count.
    /// </summary>
    private static SceneObject RowTemplate(Canvas canvas)
    {
        // The 0.4 opacity is the look of a car without a stored counter; GarageItem raises it to 1
        // when the key exists.
        var row = UiFactory.CreateImage(canvas.Transform, RowTemplateName, new Color(1f, 1f, 1f, 0.4f), new Vector2(100, 104));
        row.cornerRadius = 12f;
        row.raycastTarget = false;
        var icon = UiFactory.CreateImage(row.Transform, "Icon", Theme.White, new Vector2(92, 96));
        icon.raycastTarget = false;
        icon.GetComponent<RectTransform>()!.Stretch(4, 4, 4, 4);
        // Must stay the row's second child, after the icon, with the count as its first child:
        // GarageItem reaches the label as child 0 of child 1 and skips the count when that path is
        // missing.
        var badge = UiFactory.CreateImage(row.Transform, "Count Badge", Theme.Orange, new Vector2(44, 30));
        badge.cornerRadius = 15f;
        badge.raycastTarget = false;
        badge.GetComponent<RectTransform>()!.Pin(new Vector2(1f, 0f), new Vector2(-4f, 4f), new Vector2(1f, 0f));
        // The "0" remains on rows whose car has no stored counter, since GarageItem then returns
        // before writing a number.
        var count = Theme.Text(badge.Transform, "Count", "0", 20f, Theme.White, new Vector2(44, 30), TextAnchor.MiddleCenter);
        count.raycastTarget = false;
        row.SceneObject.AddComponent<GarageItem>().keySuffix = PlayerPrefNames.CarOwnedCounter;
        // Switched off by itself, not just through the sleeping root; otherwise opening the screen
        // would show the template as a stray card. A copy therefore has to be activated after it
        // is named, because GarageItem builds its key from the name when it is enabled.
        row.SceneObject.SetActive(false);
        return row.SceneObject;
    }
}
