/*
 * Builds the whole store once, hidden, and afterwards mostly switches parts of it on and off.
 * Build registers the art, makes the canvas, header, tabs and pages, has a helper fill each page,
 * and publishes the result as a world service that Of looks up. Open turns the root on at the
 * featured page, and ShowPage keeps one page active together with its tab colour and the
 * showroom's 3D stage. Pages, tabs, TabNames and the page constants share one index, so they must
 * change together. Buttons act through components placed beside them, mostly wired by method name.
 */
using System.Globalization;
using System.Numerics;
using SnapLoop.Game.Ads;
using SnapLoop.Game.Cars;
using SnapLoop.Game.Content.Cars;
using SnapLoop.Game.Core;
using SnapLoop.Game.Daily;
using SnapLoop.Game.Economy;
using SnapLoop.Game.Frontend;
using SnapLoop.Game.Frontend.MainMenu;
using SnapLoop.Game.Garage;
using SnapLoop.Game.Palette;
using SnapLoop.Game.Prizes;
using SnapLoop.Game.Services;
using SnapLoop.Game.Track;
using SnapLoop.Game.Track.Shapes;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Rendering;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Store;

/// <summary>
/// The store screen, one tab per page: the two featured offers, the cars and the pieces in paged
/// grids of price buttons, the coin-priced prize boxes, the turning car showroom and the daily
/// rewards. Everything hangs under <see cref="Root"/>; Back and Esc close it. The board's store
/// and the menu's are the same screen, told apart by <see cref="GameManager.IsGameplayStore"/>.
/// </summary>
public sealed class StoreScreen
{
    public const string RootName = "Store";
    public const string Title = "Store";
    /// <summary>
    /// Build passes this name to the header bar and then finds the button by it, so both uses must
    /// stay the same.
    /// </summary>
    public const string BackButtonName = "Store Back";
    public const string CarShopLinkName = "Store Car Shop";
    public const string PageArrowPrevious = "Store Page Previous";
    public const string PageArrowNext = "Store Page Next";
    public const string ShowroomPreviousName = "Showroom Previous";
    public const string ShowroomNextName = "Showroom Next";
    public const string DailyHostName = "Daily Rewards Host";
    public const string CarBuyButtonName = "Featured Car Buy";
    public const string PieceBuyButtonName = "Featured Piece Buy";
    public const string CarVideoButtonName = "Featured Car Video";
    public const string PieceVideoButtonName = "Featured Piece Video";

    /// <summary>Below the car shop (31) and the won-car panel (40), which the store can open over itself.</summary>
    public const int SortingOrder = 29;

    /// <summary>The showroom's own layer, which only its camera draws.</summary>
    public const int ShowroomLayer = 12;

    /// <summary>
    /// The order is the page order: entry i names tab i and page i, and the page constants further
    /// down must point at the same places.
    /// </summary>
    public static readonly string[] TabNames = ["Featured", "Cars", "Pieces", "Boxes", "Showroom", "Daily"];

    public static readonly Vector2 CellSize = new(250, 215);
    public static readonly Vector2 CellSpacing = new(20, 20);
    /// <summary>
    /// Sized to the cells: four columns take 4 x 250 + 3 x 20 = 1060 of the 1100 width, and two
    /// rows take 2 x 215 + 20 = 450, the full height. A taller cell or a wider gap would no longer
    /// leave room for the second row.
    /// </summary>
    public static readonly Vector2 GridSize = new(1100, 450);

    /// <summary>Where the showroom stands: far below every board and map, where no other camera looks.</summary>
    public static readonly Vector3 StagePosition = new(0f, -4000f, 0f);

    /// <summary>
    /// Runs parallel to the tabs array; ShowPage walks both with one index, so their lengths must
    /// match.
    /// </summary>
    private readonly SceneObject[] pages;
    private readonly Button[] tabs;
    /// <summary>
    /// Hangs from the root and not from the showroom page, since it is world geometry outside the
    /// canvas. ShowPage therefore has to switch it separately.
    /// </summary>
    private readonly SceneObject stage;
    private readonly SceneObject header;

    /// <summary>
    /// Private because Build alone can finish the object: it stores the arrays and scene objects
    /// here, then fills the remaining properties one by one.
    /// </summary>
    private StoreScreen(SceneObject root, SceneObject header, SceneObject[] pages, Button[] tabs, SceneObject stage)
    {
        Root = root;
        this.header = header;
        this.pages = pages;
        this.tabs = tabs;
        this.stage = stage;
    }

    public SceneObject Root { get; }

    /// <summary>
    /// This and the properties below marked null! are empty until Build sets them, which it does
    /// before it returns the screen or registers it.
    /// </summary>
    public Button BackButton { get; private set; } = null!;

    /// <summary>
    /// Sits on the Back button's own object; Back and Esc both close the store through its
    /// DisablePanel.
    /// </summary>
    public PurchaseButton Closer { get; private set; } = null!;

    public RandomStoreCar FeaturedCar { get; private set; } = null!;

    public RandomStoreTrackPiece FeaturedPiece { get; private set; } = null!;

    public RewardVideoAD CarVideo { get; private set; } = null!;

    public RewardVideoAD PieceVideo { get; private set; } = null!;

    public Store CarGrid { get; private set; } = null!;

    public Store PieceGrid { get; private set; } = null!;

    public IReadOnlyList<CoinPurchaseButton> Boxes { get; private set; } = [];

    public StoreController3D Showroom { get; private set; } = null!;

    /// <summary>
    /// The price button under the turning car. Unlike the grid's buttons it is one component that
    /// is given a new price each time another car is shown.
    /// </summary>
    public StoreUI ShowroomPrice { get; private set; } = null!;

    public CarSelectionNotice Notice { get; private set; } = null!;

    /// <summary>Where the daily rewards panel goes.</summary>
    public SceneObject DailyHost { get; private set; } = null!;

    /// <summary>The daily car, piece and event on the Daily page.</summary>
    public DailyRewardsPanel Daily { get; private set; } = null!;

    public IReadOnlyList<Button> Tabs => tabs;

    /// <summary>
    /// Reads the root's own flag, so it tells whether the store was opened, not whether its canvas
    /// can be seen: while a prize box is up the canvas is off and this stays true.
    /// </summary>
    public bool IsOpen => Root.ActiveSelf;

    /// <summary>The page shown now (an index of <see cref="TabNames"/>).</summary>
    public int Page { get; private set; }

    /// <summary>Opens the store on the featured offers.</summary>
    public void Open()
    {
        // The header has an active flag of its own, so turning on the root alone would not bring
        // it back if it had been switched off.
        header.SetActive(true);
        Root.SetActive(true);
        ShowPage(0);
    }

    public void ShowPage(int index)
    {
        // An index out of range lands on the nearest page instead of failing: -1 gives 0 and 9
        // gives 5.
        Page = Math.Clamp(index, 0, pages.Length - 1);
        for (var i = 0; i < pages.Length; i++)
        {
            // Switching pages through their active flag also starts and stops their components:
            // leaving the showroom disables its curtain, which turns the canvases it hid back on.
            pages[i].SetActive(i == Page);
            if (tabs[i].GetComponent<Image>() is { } look)
            {
                look.color = i == Page ? Theme.Orange : Theme.Blue;
            }
        }

        // Without this the showroom's camera would go on rendering behind the other pages. A
        // closed store needs no such step, as the stage is a child of the root.
        stage.SetActive(Page == ShowroomPage);
    }

    /// <summary>
    /// Indices into TabNames, the pages and the tabs. Build uses them to hand each page to the
    /// helper that fills it, so a reordered tab needs its constant changed too.
    /// </summary>
    public const int FeaturedPage = 0;
    public const int CarsPage = 1;
    public const int PiecesPage = 2;
    public const int BoxesPage = 3;
    public const int ShowroomPage = 4;
    public const int DailyPage = 5;

    /// <summary>
    /// Builds the store, hidden. <paramref name="isGameplay"/> tells the board's store from the
    /// menu's; <paramref name="carShop"/>, when given, is opened by the cars page's link, and
    /// the store's Esc leaves it to the screens in <paramref name="covers"/> while they are up.
    /// </summary>
    public static StoreScreen Build(World world, bool isGameplay, Action? carShop = null, params SceneObject[] covers)
    {
        ArgumentNullException.ThrowIfNull(world);
        Layers.Register(ShowroomLayer, "Store Showroom");
        // Must come before the grids and the showroom are built: they load their cards and models
        // from these resources and silently leave out a car whose resource is not found.
        StoreArt.Register(world);
        var root = world.CreateObject(RootName);
        // Switched off before anything is attached, so the store stays unseen while it is put
        // together and until Open.
        root.SetActive(false);
        // Adds a coins manager only when the search finds none, so a scene that brings its own
        // keeps that one as the holder of the balance.
        if (world.FindObjectOfType<CoinsManager>() is null)
        {
            root.AddComponent<CoinsManager>();
        }

        var canvas = UiFactory.CreateCanvas(world, RootName + " Canvas", SortingOrder);
        canvas.Transform.SetParent(root.Transform, false);
        GarageScreen.Blocker(canvas);

        // Declared ahead because the header's callback needs it, while the component can only be
        // added once the header has made the button. The lambda reads the variable at click time,
        // when it is already set.
        PurchaseButton? closer = null;
        var coins = GarageScreen.HeaderBar(canvas, Title, BackButtonName, () => closer?.DisablePanel());
        var headerObject = canvas.Transform.Find("Header")!.SceneObject;
        var back = headerObject.Transform.Find(BackButtonName)!.GetComponent<Button>()!;
        closer = back.SceneObject.AddComponent<PurchaseButton>();
        // The closer acts on the root and not on the canvas, so the 3D stage under the root goes
        // away with the screen.
        closer.MainObject = root;
        closer.IsGameplay = isGameplay;

        var notice = GarageScreen.NoticeOn(canvas, new Vector2(640f, 690f), 760f);
        var stage = Stage(world, root);

        var pageObjects = new SceneObject[TabNames.Length];
        for (var i = 0; i < pageObjects.Length; i++)
        {
            var page = UiFactory.CreateElement(canvas.Transform, TabNames[i] + " Page", Vector2.Zero);
            // Leaves the top 170 units free: the tab bar begins at 100, below the header, and is
            // 70 high.
            page.Stretch(top: 170f);
            // The showroom page gets no backdrop because an opaque image on the canvas would cover
            // the car that the stage's camera draws behind it.
            if (i != ShowroomPage)
            {
                var backdrop = UiFactory.CreateImage(page.Transform, "Backdrop", Theme.Sky, Vector2.Zero);
                backdrop.GetComponent<RectTransform>()!.Stretch();
            }

            pageObjects[i] = page.SceneObject;
        }

        // The tabs' backdrop: the showroom page shows its own camera's sky behind the car, the bar stays solid.
        var bar = UiFactory.CreateImage(canvas.Transform, "Tab Bar", Theme.Sky, new Vector2(0f, 70f));
        // Anchored to both top corners, so the bar is as wide as the canvas: the zero width in
        // sizeDelta means nothing is added to the parent's width. Offsets count downwards from the
        // top, so 100 puts it under the header.
        var barRect = bar.GetComponent<RectTransform>()!;
        barRect.anchorMin = new Vector2(0f, 0f);
        barRect.anchorMax = new Vector2(1f, 0f);
        barRect.pivot = new Vector2(0.5f, 0f);
        barRect.sizeDelta = new Vector2(0f, 70f);
        barRect.anchoredPosition = new Vector2(0f, 100f);
        // Handed to the screen while still empty and filled by the loop below. Both hold the same
        // array, so the screen sees the buttons, but ShowPage must not run before the loop is
        // done.
        var tabs = new Button[TabNames.Length];
        var screen = new StoreScreen(root, headerObject, pageObjects, tabs, stage);
        for (var i = 0; i < TabNames.Length; i++)
        {
            var tab = Theme.Button(bar.Transform, "Tab " + TabNames[i], TabNames[i], Theme.Blue, new Vector2(188, 56));
            // Tabs start every 200 units and are 188 wide, which leaves gaps of 12. The first
            // begins at 45 and the sixth at 1045, ending at 1233; a seventh would reach 1433.
            tab.GetComponent<RectTransform>()!.Pin(new Vector2(0f, 0.5f), new Vector2(45f + (i * 200f), 0f), new Vector2(0f, 0.5f));
            // Each listener needs its own copy. Capturing i itself would give them all its final
            // value, 6, which ShowPage clamps to 5, so each tab would open the Daily page.
            var index = i;
            tab.onClick.AddListener(() => screen.ShowPage(index));
            tabs[i] = tab;
        }

        screen.BackButton = back;
        screen.Closer = closer;
        screen.Notice = notice;
        // Has to run before the store controller is set up below, which takes its two viewers from
        // the featured panels made here.
        Featured(world, screen, pageObjects[FeaturedPage]);
        screen.CarGrid = BuildCarGrid(world, canvas, pageObjects[CarsPage], notice, carShop);
        screen.PieceGrid = BuildPieceGrid(world, canvas, pageObjects[PiecesPage], notice);
        screen.Boxes = BuildBoxes(pageObjects[BoxesPage], notice);
        ShowroomControls(world, screen, pageObjects[ShowroomPage], stage, notice);
        screen.DailyHost = UiFactory.CreateElement(pageObjects[DailyPage].Transform, DailyHostName, Vector2.Zero).SceneObject;
        // The daily panel needs the page's full height, from just under the tabs to the bottom.
        screen.DailyHost.GetComponent<RectTransform>()!.Stretch(top: -10f);
        screen.Daily = FillDaily(world, screen.DailyHost);
        // The opener gets the canvas object and not the root, so opening a prize box hides the
        // screen while the root and the components on it stay active.
        PrizeBoxOpeners.Register(world, new StorePrizeBoxOpener(world, canvas.SceneObject));

        // Lives on the root, so its enable and disable follow the opening and closing of the
        // store, and with them the two item viewers and a fresh reading of the coins.
        var controller = root.AddComponent<StoreController>();
        controller.CoinsText = coins;
        controller.CarViewer = screen.FeaturedCar.CarImageHolder;
        controller.TrackPieceViewer = screen.FeaturedPiece.TrackPieceImageHolder;
        root.AddComponent<RandomStorePack>();

        var escape = root.AddComponent<BackOnEscape>();
        // The same method the Back button ends in, so both ways of closing behave alike.
        escape.Back = closer.DisablePanel;
        escape.covers = covers;

        // The notice was made before the pages, and later siblings are drawn on top. Moving it to
        // the end keeps its message from being covered by a page's backdrop.
        notice.pill!.Transform.SetAsLastSibling();
        // Puts pages, tab colours and stage into a consistent first state while the root is still
        // off; until now each page has its own flag on.
        screen.ShowPage(FeaturedPage);
        // Registered last, so that whoever finds the screen through Of gets one with its
        // properties filled in.
        world.SetService(screen);
        return screen;
    }

    /// <summary>
    /// The board's store: the left column's Shop button opens it, its cars page links to the car
    /// shop, and the board's buttons and Esc step aside while it is up.
    /// </summary>
    public static StoreScreen AddToBoard(World world, CarScreens screens)
    {
        ArgumentNullException.ThrowIfNull(screens);
        // The car shop and the won-car panel are passed as covers because they open above the
        // store: Esc must close the one on top first, not the store beneath it.
        var store = Build(world, isGameplay: true, () => screens.Shop.SetOpen(true), screens.Shop.Root, screens.Won.Root);
        // Adds the store's root to the covers the board's view already has, instead of replacing
        // them, so the screens listed there before still hold the board back.
        screens.View.covers = [.. screens.View.covers, store.Root];
        screens.OpenShop = store.Open;
        return store;
    }

    /// <summary>The store screen of the scene now up, if it has one.</summary>
    public static StoreScreen? Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var store = world.FindService<StoreScreen>();
        // The service may still be registered after its scene objects are destroyed, so a screen
        // whose root is gone counts as no screen.
        return store is not null && store.Root.IsAlive() ? store : null;
    }

    private static DailyRewardsPanel FillDaily(World world, SceneObject host) => DailyRewardsPanel.Create(world, host);

    /// <summary>Piece prices in the store, by rarity.</summary>
    public static int PiecePrice(TrackPieceRarity rarity) => rarity switch
    {
        TrackPieceRarity.Rare => 200,
        TrackPieceRarity.Epic => 600,
        TrackPieceRarity.Legendary => 1500,
        _ => 60,
    };

    /// <summary>Prize box prices in the store, by rarity.</summary>
    public static int BoxPrice(TrackPieceRarity rarity) => rarity switch
    {
        TrackPieceRarity.Rare => 750,
        TrackPieceRarity.Epic => 2000,
        TrackPieceRarity.Legendary => 5000,
        _ => 250,
    };

    /// <summary>
    /// Fills both halves of the page from one panel builder. The panels are 560 wide and centred
    /// 300 to either side of the middle, so they span -580 to -20 and 20 to 580 with a gap of 40.
    /// </summary>
    private static void Featured(World world, StoreScreen screen, SceneObject page)
    {
        screen.FeaturedCar = OfferPanel<RandomStoreCar>(page, "Featured Car", "Featured car", -300f, CarBuyButtonName, CarVideoButtonName, out var carHolder, out var carName, out var carVideo);
        screen.FeaturedCar.CarImageHolder = carHolder;
        screen.FeaturedCar.CarNameText = carName;
        // Found by the panel name given to OfferPanel just above; the two strings must stay equal.
        // The small picture is extra to the large one in the holder, and only the car's panel has
        // it.
        var thumb = UiFactory.CreateImage(page.Transform.Find("Featured Car")!, "Car Image", Color.White, new Vector2(110, 110));
        thumb.GetComponent<RectTransform>()!.Pin(new Vector2(0f, 0f), new Vector2(24f, 110f), new Vector2(0f, 0f));
        thumb.preserveAspect = true;
        thumb.raycastTarget = false;
        screen.FeaturedCar.CarImage = thumb;
        // Each video button knows just the offer it belongs to: this one gets the car and the
        // other gets the piece, and each is wired to the method for its own kind.
        carVideo.randomStoreCar = screen.FeaturedCar;
        carVideo.GetComponent<Button>()!.onClick.Add(carVideo, nameof(RewardVideoAD.ShowRewardedADToUnlockCar));
        screen.CarVideo = carVideo;

        screen.FeaturedPiece = OfferPanel<RandomStoreTrackPiece>(page, "Featured Piece", "Featured piece", 300f, PieceBuyButtonName, PieceVideoButtonName, out var pieceHolder, out var pieceName, out var pieceVideo);
        screen.FeaturedPiece.TrackPieceImageHolder = pieceHolder;
        screen.FeaturedPiece.TrackPieceNameText = pieceName;
        pieceVideo.randomStoreTrackPiece = screen.FeaturedPiece;
        pieceVideo.GetComponent<Button>()!.onClick.Add(pieceVideo, nameof(RewardVideoAD.ShowRewardedADToUnlockTrackPiece));
        screen.PieceVideo = pieceVideo;
        _ = world;
    }

    /// <summary>One offer panel: title, name, the item's holder, the countdown, the buy and video buttons and what they say.</summary>
    private static T OfferPanel<T>(SceneObject page, string name, string title, float x, string buyName, string videoName, out SceneObject holder, out Label itemName, out RewardVideoAD video)
        where T : FeaturedOfferPanel, new()
    {
        // The rows below are placed by their distance from the panel's top: title 14, name 58,
        // picture 104 to 364, countdown 372, buttons 414 to 484, status 486 to 516. That nearly
        // fills the 520 height, so a taller row means moving those after it.
        var panel = Theme.Panel(page.Transform, name, new Vector2(560, 520));
        panel.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(x, 0f);
        var heading = Theme.Text(panel.Transform, "Title", title, Theme.HeadingSize, Theme.Blue, new Vector2(500, 44), TextAnchor.MiddleCenter);
        heading.GetComponent<RectTransform>()!.Pin(new Vector2(0.5f, 0f), new Vector2(0f, 14f), new Vector2(0.5f, 0f));
        heading.raycastTarget = false;
        itemName = Theme.Text(panel.Transform, "Item Name", string.Empty, Theme.HeadingSize + 4f, Theme.Ink, new Vector2(500, 44), TextAnchor.MiddleCenter);
        itemName.GetComponent<RectTransform>()!.Pin(new Vector2(0.5f, 0f), new Vector2(0f, 58f), new Vector2(0.5f, 0f));
        itemName.raycastTarget = false;

        var holderRect = UiFactory.CreateElement(panel.Transform, "Item Holder", StoreArt.CardPictureSize);
        holderRect.Pin(new Vector2(0.5f, 0f), new Vector2(0f, 104f), new Vector2(0.5f, 0f));
        holder = holderRect.SceneObject;

        // Right-aligned and ending at -90, while the timer is left-aligned from -80, so the two
        // read as one line with a gap of 10 however long the time gets.
        var ends = Theme.Text(panel.Transform, "Ends In", "Ends in", Theme.BodySize, Theme.InkSoft, new Vector2(120, 36), TextAnchor.MiddleRight);
        ends.GetComponent<RectTransform>()!.Pin(new Vector2(0.5f, 0f), new Vector2(-90f, 372f), new Vector2(1f, 0f));
        ends.raycastTarget = false;
        var timer = Theme.Text(panel.Transform, "Timer", string.Empty, Theme.HeadingSize, Theme.Ink, new Vector2(220, 36), TextAnchor.MiddleLeft);
        timer.GetComponent<RectTransform>()!.Pin(new Vector2(0.5f, 0f), new Vector2(-80f, 372f), new Vector2(0f, 0f));
        timer.raycastTarget = false;
        // Shares the countdown's row, so it starts switched off; with both showing, the texts
        // would lie on top of each other.
        var offline = Theme.Text(panel.Transform, "No Internet", string.Empty, Theme.BodySize, Theme.Red, new Vector2(520, 36), TextAnchor.MiddleCenter);
        offline.GetComponent<RectTransform>()!.Pin(new Vector2(0.5f, 0f), new Vector2(0f, 372f), new Vector2(0.5f, 0f));
        offline.raycastTarget = false;
        offline.SceneObject.SetActive(false);

        var buy = Theme.Button(panel.Transform, buyName, "Buy  " + FeaturedOfferPanel.Price.ToString(CultureInfo.InvariantCulture) + " coins", Theme.Green, new Vector2(250, 70));
        buy.GetComponent<RectTransform>()!.Pin(new Vector2(0.5f, 0f), new Vector2(-135f, 414f), new Vector2(0.5f, 0f));
        var status = Theme.Text(panel.Transform, "Status", string.Empty, Theme.BodySize - 4f, Theme.InkSoft, new Vector2(260, 30), TextAnchor.MiddleCenter);
        status.GetComponent<RectTransform>()!.Pin(new Vector2(0.5f, 0f), new Vector2(-135f, 486f), new Vector2(0.5f, 0f));
        // The line may shrink to fit its 260 width but may not wrap, as a second line would run
        // past the panel's bottom edge.
        status.bestFit = true;
        status.maxSize = Theme.BodySize - 4f;
        status.wrap = false;
        status.raycastTarget = false;

        // Groups the video button with its count, so the offer can show or hide the two with one
        // switch through VideoOffer.
        var videoOffer = UiFactory.CreateElement(panel.Transform, "Video Offer", new Vector2(260, 110));
        videoOffer.Pin(new Vector2(0.5f, 0f), new Vector2(135f, 414f), new Vector2(0.5f, 0f));
        var videoButton = Theme.Button(videoOffer.Transform, videoName, "Watch a video", Theme.Purple, new Vector2(250, 70));
        videoButton.GetComponent<RectTransform>()!.Pin(new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(0.5f, 0f));
        var left = Theme.Text(videoOffer.Transform, "Videos Left", string.Empty, Theme.BodySize - 4f, Theme.InkSoft, new Vector2(260, 30), TextAnchor.MiddleCenter);
        left.GetComponent<RectTransform>()!.Pin(new Vector2(0.5f, 0f), new Vector2(0f, 72f), new Vector2(0.5f, 0f));
        left.raycastTarget = false;
        video = videoButton.SceneObject.AddComponent<RewardVideoAD>();
        // The same label also goes to the offer as VideosText, so two components hold it and
        // either can write to it.
        video.rewardImage = left;

        // Added after the widgets exist, so its fields can be set at once. This happens while the
        // store's root is still off.
        var offer = panel.SceneObject.AddComponent<T>();
        offer.TimerText = timer;
        offer.NoInternetText = offline;
        offer.BuyButton = buy;
        offer.StatusText = status;
        offer.VideoOffer = videoOffer.SceneObject;
        offer.VideosText = left;
        buy.onClick.Add(offer, nameof(FeaturedOfferPanel.BuyAvailableItem));
        return offer;
    }

    private static Store BuildCarGrid(World world, Canvas canvas, SceneObject page, CarSelectionNotice notice, Action? carShop)
    {
        // May be null, and a car may have no entry in it. The rarity is then an empty string, and
        // the price is whatever CarFigures.ShopPrice gives for that.
        var config = RemoteConfigManager.Instance.Of(world);
        var cells = new List<SceneObject>();
        var templates = Templates(world, page);
        foreach (var name in CarModels.Names)
        {
            // A car without a registered card is left out, and the grid closes up without a hole,
            // as it lays out only the cells in the list.
            if (world.Resources.Load(StoreArt.GarageCarsFolder + name) is not { } card)
            {
                continue;
            }

            var rarity = config?.GetCarInfo(name)?.Rarity ?? string.Empty;
            // The car's name serves as both the cell's object name and its caption. Store.Start
            // gives the copy on the page the same object name, so the item can still be told from
            // its cell.
            var cell = Cell(templates, name, name);
            var picture = world.Instantiate(card, cell.Transform);
            picture.Name = "Picture";
            // The card template is 240 by 260 and is shrunk here to sit above the name. Its own
            // component fills in the picture once the copy on a page is active.
            picture.GetComponent<RectTransform>()!.sizeDelta = new Vector2(140, 112);
            picture.GetComponent<RectTransform>()!.Pin(new Vector2(0.5f, 0f), new Vector2(0f, 8f), new Vector2(0.5f, 0f));
            // Added after the name label, so it is moved to the front of the child order to be
            // drawn beneath the text.
            picture.Transform.SetAsFirstSibling();
            var price = PriceButton(cell.Transform, CarFigures.ShopPrice(rarity), car: true);
            var ui = price.SceneObject.AddComponent<StoreUI>();
            // Must be the same price that the button was just labelled with: one is what the
            // player reads, this is what the purchase uses.
            ui.PurchaseAmount = CarFigures.ShopPrice(rarity);
            ui.isCar = true;
            ui.notice = notice;
            price.onClick.Add(ui, nameof(StoreUI.Buy));
            cells.Add(cell);
        }

        var store = Grid(page, canvas, cells, "Car Grid");
        if (carShop is not null)
        {
            var link = Theme.Button(page.Transform, CarShopLinkName, "Car shop", Theme.Purple, new Vector2(200, 56));
            link.GetComponent<RectTransform>()!.Pin(new Vector2(1f, 1f), new Vector2(-40f, -16f), new Vector2(1f, 1f));
            link.onClick.AddListener(carShop);
        }

        return store;
    }

    private static Store BuildPieceGrid(World world, Canvas canvas, SceneObject page, CarSelectionNotice notice)
    {
        var cells = new List<SceneObject>();
        var templates = Templates(world, page);
        foreach (var kind in PieceKinds.All)
        {
            // Loads the palette's icon template and not the store's card, because the shop item
            // component below is given the template itself.
            if (world.Resources.Load(TrackPieceTemplates.IconsFolder + kind.Name) is not { } icon)
            {
                continue;
            }

            var cell = Cell(templates, kind.Name, PieceNames.Display(kind.Name));
            // Starts as a plain coloured tile with no sprite set here, unlike a car's cell, which
            // receives a ready card that knows its picture.
            var picture = UiFactory.CreateImage(cell.Transform, "Picture", StoreArt.PictureBackground, new Vector2(104, 112));
            picture.GetComponent<RectTransform>()!.Pin(new Vector2(0.5f, 0f), new Vector2(0f, 8f), new Vector2(0.5f, 0f));
            picture.preserveAspect = true;
            picture.cornerRadius = 12f;
            picture.raycastTarget = false;
            picture.Transform.SetAsFirstSibling();
            var item = cell.AddComponent<TrackPieceShopItem>();
            item.trackPieceObj = icon;
            // Taken once and used for both the label and the purchase amount, so the two cannot
            // differ.
            var price = PiecePrice(kind.Rarity);
            var button = PriceButton(cell.Transform, price, car: false);
            var ui = button.SceneObject.AddComponent<StoreUI>();
            ui.PurchaseAmount = price;
            ui.notice = notice;
            button.onClick.Add(ui, nameof(StoreUI.Buy));
            cells.Add(cell);
        }

        return Grid(page, canvas, cells, "Piece Grid");
    }

    /// <summary>
    /// The finished cells are kept under an inactive parent, so they never show themselves;
    /// Store.Start makes the visible copies on its pages. Grid finds this object by its name.
    /// </summary>
    private static SceneObject Templates(World world, SceneObject page)
    {
        var templates = world.CreateObject("Item Templates", page.Transform);
        templates.SetActive(false);
        return templates;
    }

    /// <summary>An item cell template: a card named after the item, with its shown name; picture and price button are added by the caller.</summary>
    private static SceneObject Cell(SceneObject templates, string item, string shownName)
    {
        var cell = Theme.Panel(templates.Transform, item, CellSize);
        cell.raycastTarget = false;
        var label = Theme.Text(cell.Transform, "Name", shownName, Theme.BodySize, Theme.Ink, new Vector2(CellSize.X - 16f, 28f), TextAnchor.MiddleCenter);
        label.GetComponent<RectTransform>()!.Pin(new Vector2(0.5f, 0f), new Vector2(0f, 122f), new Vector2(0.5f, 0f));
        label.bestFit = true;
        label.maxSize = Theme.BodySize;
        label.wrap = false;
        label.raycastTarget = false;
        return cell.SceneObject;
    }

    /// <summary>
    /// A price button: for a car, a price group (its first child the amount) and the owned mark
    /// as its two children; for any other item, the amount as its first child.
    /// </summary>
    private static Button PriceButton(Transform cell, int price, bool car)
    {
        var button = Theme.Button(cell, "Price Button", string.Empty, Theme.Green, new Vector2(200, 50));
        button.GetComponent<RectTransform>()!.Pin(new Vector2(0.5f, 1f), new Vector2(0f, -10f), new Vector2(0.5f, 1f));
        var amountParent = button.Transform;
        // The extra level lets the price, with its unit, and the owned mark be switched as two
        // separate children of the button.
        if (car)
        {
            var group = UiFactory.CreateElement(button.Transform, "Price", Vector2.Zero);
            group.Stretch();
            amountParent = group.Transform;
        }

        // Made before the unit so that it stays ahead of it in the child order, which the summary
        // above relies on.
        var amount = Theme.Text(amountParent, "Amount", price.ToString(CultureInfo.InvariantCulture), Theme.ButtonTextSize, Theme.White, new Vector2(110, 40), TextAnchor.MiddleRight);
        // The amount is 110 wide and centred at -58, so it ends at -3; the unit is 80 wide,
        // centred at 42 and starts at 2. The number grows to the left and the word stays in place.
        amount.GetComponent<RectTransform>()!.Pin(new Vector2(0.5f, 0.5f), new Vector2(-58f, -3f), new Vector2(0.5f, 0.5f));
        amount.raycastTarget = false;
        var unit = Theme.Text(amountParent, "Unit", "coins", Theme.BodySize - 2f, Theme.White, new Vector2(80, 40), TextAnchor.MiddleLeft);
        unit.GetComponent<RectTransform>()!.Pin(new Vector2(0.5f, 0.5f), new Vector2(42f, -3f), new Vector2(0.5f, 0.5f));
        unit.raycastTarget = false;
        if (car)
        {
            // Hung on the button and not on the price group, so hiding the group leaves it
            // visible. It starts hidden, and the button first shows a price.
            var mark = Theme.Text(button.Transform, "Owned", "Owned", Theme.ButtonTextSize, Theme.White, new Vector2(180, 40), TextAnchor.MiddleCenter);
            mark.raycastTarget = false;
            mark.SceneObject.SetActive(false);
        }

        return button;
    }

    /// <summary>The paged grid over the cells, with its arrows and page figure.</summary>
    private static Store Grid(SceneObject page, Canvas canvas, List<SceneObject> cells, string name)
    {
        var holder = UiFactory.CreateElement(page.Transform, name, GridSize);
        holder.Pin(new Vector2(0f, 0f), new Vector2(90f, 24f), new Vector2(0f, 0f));
        // Any cell would do, since they share CellSize, and the first is taken. At least one cell
        // must therefore have been built before this is called.
        var levelIcon = page.Transform.Find("Item Templates")!.GetChild(0).SceneObject;
        // Only the inputs are set here. The pages are made in Store.Start, which reads them once,
        // so changing a field after that does not lay the grid out again.
        var store = page.AddComponent<Store>();
        store.levelHolder = holder.SceneObject;
        store.levelIcon = levelIcon;
        store.thisCanvas = canvas.SceneObject;
        store.iconSpacing = CellSpacing;
        store.storeItems = [.. cells];

        var previous = Theme.Button(page.Transform, PageArrowPrevious, "<", Theme.Blue, new Vector2(60, 110));
        previous.GetComponent<RectTransform>()!.Pin(new Vector2(0f, 0f), new Vector2(16f, 190f));
        previous.onClick.Add(store, nameof(Store.PreviousPage));
        var next = Theme.Button(page.Transform, PageArrowNext, ">", Theme.Blue, new Vector2(60, 110));
        next.GetComponent<RectTransform>()!.Pin(new Vector2(1f, 0f), new Vector2(-16f, 190f));
        next.onClick.Add(store, nameof(Store.NextPage));
        var figure = Theme.Text(page.Transform, "Page Figure", string.Empty, Theme.BodySize, Theme.InkSoft, new Vector2(200, 36), TextAnchor.MiddleCenter);
        figure.GetComponent<RectTransform>()!.Pin(new Vector2(0.5f, 1f), new Vector2(0f, -30f), new Vector2(0.5f, 1f));
        figure.raycastTarget = false;
        // Can be wired before the swiper exists: it asks the store for it each frame and leaves
        // the text alone until there is one.
        var shown = page.AddComponent<StorePageFigure>();
        shown.store = store;
        shown.figure = figure;
        return store;
    }

    private static CoinPurchaseButton[] BuildBoxes(SceneObject page, CarSelectionNotice notice)
    {
        // Read in step with the colours below: entry i of both describes box i, and the result
        // array keeps this order.
        var rarities = new[] { PrizeType.CommonOnly, PrizeType.RareOnly, PrizeType.EpicOnly, PrizeType.LegendOnly };
        var colours = new[] { Theme.Green, Theme.Blue, Theme.Purple, Theme.Orange };
        var boxes = new CoinPurchaseButton[rarities.Length];
        for (var i = 0; i < rarities.Length; i++)
        {
            var type = rarities[i];
            // Name, price and button name come from this value, while the purchase keeps the prize
            // type itself.
            var rarity = CoinPurchaseButton.RarityOf(type);
            var card = Theme.Panel(page.Transform, rarity + " Box", new Vector2(260, 400));
            // Cards 260 wide are centred at -435, -145, 145 and 435: evenly about the middle, with
            // gaps of 30. Another box would need a new start value to stay centred.
            card.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(-435f + (i * 290f), -10f);
            var title = Theme.Text(card.Transform, "Title", rarity + " box", Theme.HeadingSize, Theme.Ink, new Vector2(240, 44), TextAnchor.MiddleCenter);
            title.GetComponent<RectTransform>()!.Pin(new Vector2(0.5f, 0f), new Vector2(0f, 16f), new Vector2(0.5f, 0f));
            title.raycastTarget = false;
            var box = UiFactory.CreateImage(card.Transform, "Box", colours[i], new Vector2(150, 150));
            box.cornerRadius = 20f;
            box.edge = 10f;
            box.raycastTarget = false;
            box.GetComponent<RectTransform>()!.Pin(new Vector2(0.5f, 0f), new Vector2(0f, 76f), new Vector2(0.5f, 0f));
            var mark = Theme.Text(box.Transform, "Mark", "?", 90f, Theme.White, new Vector2(150, 140), TextAnchor.MiddleCenter);
            mark.raycastTarget = false;
            var price = BoxPrice(rarity);
            var button = Theme.Button(card.Transform, rarity + " Box Buy", price.ToString(CultureInfo.InvariantCulture) + " coins", Theme.Green, new Vector2(220, 64));
            button.GetComponent<RectTransform>()!.Pin(new Vector2(0.5f, 0f), new Vector2(0f, 250f), new Vector2(0.5f, 0f));
            var status = Theme.Text(card.Transform, "Status", string.Empty, Theme.BodySize - 4f, Theme.InkSoft, new Vector2(240, 60), TextAnchor.MiddleCenter);
            status.GetComponent<RectTransform>()!.Pin(new Vector2(0.5f, 0f), new Vector2(0f, 322f), new Vector2(0.5f, 0f));
            status.raycastTarget = false;
            var purchase = button.SceneObject.AddComponent<CoinPurchaseButton>();
            purchase.price = price;
            purchase.rarity = type;
            purchase.buyButton = button;
            purchase.statusText = status;
            purchase.notice = notice;
            button.onClick.Add(purchase, nameof(CoinPurchaseButton.Purchase));
            boxes[i] = purchase;
        }

        return boxes;
    }

    /// <summary>The showroom's stage: a point the car turns on, and the camera that alone looks at it.</summary>
    private static SceneObject Stage(World world, SceneObject root)
    {
        // A child of the root, so closing the store also stops its camera.
        var stage = world.CreateObject("Showroom Stage", root.Transform);
        stage.Transform.Position = StagePosition;
        stage.Layer = ShowroomLayer;
        var center = world.CreateObject("Center Point", stage.Transform);
        center.Layer = ShowroomLayer;
        var plinth = world.CreateObject("Plinth", stage.Transform);
        plinth.Layer = ShowroomLayer;
        // Half the plinth's height of 0.16, so that a mesh centred on its origin has its top level
        // with the center point, where the car is put.
        plinth.Transform.LocalPosition = new Vector3(0f, -0.08f, 0f);
        var plinthRenderer = plinth.AddComponent<MeshRenderer>();
        plinthRenderer.Mesh = MeshBuilder.Cylinder(1.5f, 0.16f, 48, "Showroom Plinth");
        plinthRenderer.Material = new Material(Theme.White) { Name = "Showroom Plinth" };
        var cameraObject = world.CreateObject("Showroom Camera", stage.Transform);
        // Local to the stage, whereas the aim below is a world point and so has StagePosition
        // added. From 2.4 up and 7 back, the camera looks slightly down at the car.
        cameraObject.Transform.LocalPosition = new Vector3(0f, 2.4f, -7f);

        // Aimed a little above the plinth: the car stands in the middle of the screen, between the tabs and the price panel.
        cameraObject.Transform.LookAt(StagePosition + new Vector3(0f, 0.05f, 0f));
        var camera = cameraObject.AddComponent<Camera>();
        // A mask with a single bit, 1 << 12 = 4096, so objects on other layers are not drawn.
        // StoreController3D copies the center point's layer onto each car it makes; without that
        // the car would be missing from the picture.
        camera.CullingMask = 1 << ShowroomLayer;
        camera.Depth = 7f;
        camera.FieldOfView = 35f;
        camera.BackgroundColor = Theme.Sky;
        return stage;
    }

    private static void ShowroomControls(World world, StoreScreen screen, SceneObject page, SceneObject stage, CarSelectionNotice notice)
    {
        // The root is still off, so the search must include inactive parents to find the canvas.
        // Being on the page, the curtain works only while the showroom is shown.
        page.AddComponent<ShowroomCurtain>().storeCanvas = page.GetComponentInParent<Canvas>(includeInactive: true);
        var showroom = page.AddComponent<StoreController3D>();
        showroom.CenterPoint = stage.Transform.Find("Center Point")!.SceneObject;
        // The order of the names is the order in which the arrows step. A car without a showroom
        // model is skipped.
        foreach (var name in CarModels.Names)
        {
            if (world.Resources.Load(StoreArt.ShowroomFolder + name) is { } model)
            {
                showroom.Cars.Add(model);
            }
        }

        var panel = Theme.Panel(page.Transform, "Showroom Panel", new Vector2(620, 150));
        panel.GetComponent<RectTransform>()!.Pin(new Vector2(0.5f, 1f), new Vector2(0f, -20f), new Vector2(0.5f, 1f));
        var carName = Theme.Text(panel.Transform, "Car Name", string.Empty, Theme.HeadingSize, Theme.Ink, new Vector2(400, 44), TextAnchor.MiddleCenter);
        carName.GetComponent<RectTransform>()!.Pin(new Vector2(0.5f, 0f), new Vector2(0f, 12f), new Vector2(0.5f, 0f));
        carName.raycastTarget = false;
        var offer = UiFactory.CreateElement(panel.Transform, "Showroom Offer", new Vector2(220, 64));
        offer.Pin(new Vector2(0.5f, 0f), new Vector2(0f, 66f), new Vector2(0.5f, 0f));
        // The price is 0 only until the first car is shown; the handler below then sets the real
        // one.
        var price = PriceButton(offer.Transform, 0, car: true);
        price.GetComponent<RectTransform>()!.Pin(new Vector2(0.5f, 0.5f), Vector2.Zero);
        var ui = price.SceneObject.AddComponent<StoreUI>();
        ui.isCar = true;
        ui.notice = notice;
        price.onClick.Add(ui, nameof(StoreUI.Buy));

        var previous = Theme.Button(page.Transform, ShowroomPreviousName, "<", Theme.Blue, new Vector2(80, 120));
        previous.GetComponent<RectTransform>()!.Pin(new Vector2(0f, 0.5f), new Vector2(60f, -40f), new Vector2(0f, 0.5f));
        previous.onClick.Add(showroom, nameof(StoreController3D.PreviousCar));
        var next = Theme.Button(page.Transform, ShowroomNextName, ">", Theme.Blue, new Vector2(80, 120));
        next.GetComponent<RectTransform>()!.Pin(new Vector2(1f, 0.5f), new Vector2(-60f, -40f), new Vector2(1f, 0.5f));
        next.onClick.Add(showroom, nameof(StoreController3D.NextCar));

        var config = RemoteConfigManager.Instance.Of(world);
        // Subscribed during the build, before the showroom's Start shows its first car, so that
        // one gets its name and price too. The config found above is kept for later calls.
        showroom.CarShown += car =>
        {
            carName.text = car;
            // Gives the button's parent the car's name, as a grid cell has its item's name. Name
            // and price are both set before Refresh, so the button never refreshes with one car's
            // name and another's price.
            offer.SceneObject.Name = car;
            ui.PurchaseAmount = CarFigures.ShopPrice(config?.GetCarInfo(car)?.Rarity ?? string.Empty);
            ui.Refresh();
        };
        screen.Showroom = showroom;
        screen.ShowroomPrice = ui;
    }
}
