/*
 * Tests the store on a composed game with no scene loaded: grid paging, price buttons, prize
 * boxes, showroom, closing, allocations and resources. Most tests set the balance, use OpenOn to
 * build the store and click through to a page, then click or call a control and compare coins and
 * preference keys. Prize boxes are replaced by CountingOpener, which records each request and
 * answers at once.
 */
using System.Numerics;
using SnapLoop.Game.Content.Cars;
using SnapLoop.Game.Core;
using SnapLoop.Game.Prizes;
using SnapLoop.Game.Store;
using SnapLoop.Game.Track;
using SnapLoop.Game.Track.Shapes;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.UI;
using SnapLoop.Tests.Shared;
using StoreGrid = SnapLoop.Game.Store.Store;

namespace SnapLoop.Game.Tests.Store;

/// <summary>The store's pages, price buttons, prize boxes, showroom and closer, on the composed game without a scene.</summary>
public sealed class StoreScreenTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so every test has its own host, world and
    /// preferences, and Dispose ends them.
    /// </summary>
    private readonly GameHost host = new();

    public StoreScreenTests()
    {
        SnapLoopGame.Compose(host.World);
        host.World.InputSource = host.Input;
    }

    private World World => host.World;

    private int Coins
    {
        get => host.Prefs.GetInt(PlayerPrefNames.OwnedCoins);
        set => host.Prefs.SetInt(PlayerPrefNames.OwnedCoins, value);
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The 500 by 200 holder fits two 240-wide icons with a 20 gap across (240 + 20 + 240) and two
    /// 90-high ones down (90 + 20 + 90), so four to a page; ten items make 4, 4 and 2.
    /// </summary>
    [Theory]
    [InlineData(10, new[] { 4, 4, 2 })]
    [InlineData(8, new[] { 4, 4 })]
    [InlineData(1, new[] { 1 })]
    public void Items_fill_pages_of_as_many_cells_as_fit_the_last_page_taking_the_rest(int items, int[] perPage)
    {
        var canvas = UiFactory.CreateCanvas(World, "Canvas");
        var holder = UiFactory.CreateElement(canvas.Transform, "Holder", new Vector2(500, 200));
        var templates = World.CreateObject("Templates");
        // The templates sit under an inactive object, so the originals are not active in the scene
        // themselves.
        templates.SetActive(false);
        var icon = UiFactory.CreateElement(templates.Transform, "Icon", new Vector2(240, 90)).SceneObject;
        var store = World.CreateObject("Store").AddComponent<StoreGrid>();
        store.levelHolder = holder.SceneObject;
        store.levelIcon = icon;
        store.thisCanvas = canvas.SceneObject;
        store.iconSpacing = new Vector2(20, 20);
        store.storeItems = Enumerable.Range(0, items).Select(i => UiFactory.CreateElement(templates.Transform, "Item " + i, new Vector2(240, 90)).SceneObject).ToArray();
        // The grid's fields are all set before this frame, and its pages are read only after it.
        host.Step();

        Assert.Equal(4, store.amountPerPage);
        Assert.Equal(perPage, store.Pages.Select(p => p.Transform.ChildCount));
        Assert.Equal(perPage.Select((_, i) => "Page-" + (i + 1)), store.Pages.Select(p => p.Name));
        // Pages lie side by side 1280 apart: 0, 1280 and 2560 for three pages.
        Assert.Equal(perPage.Select((_, i) => 1280f * i), store.Pages.Select(p => p.GetComponent<RectTransform>()!.anchoredPosition.X));
        // Only the ten-item row reads a cell: its third page holds items 8 and 9, so child 1 is
        // Item 9.
        Assert.Equal("Item 9", items == 10 ? store.Pages[2].Transform.GetChild(1).SceneObject.Name : "Item 9");
        Assert.Equal(perPage.Length, store.Swiper!.totalPages);
        // Nothing but the pages may be left under the holder.
        Assert.Equal(perPage.Length, holder.Transform.ChildCount);
    }

    /// <summary>
    /// Exactly the price of 300 is enough here, unlike the featured offer, which needs more than
    /// its price. The owned row has a million coins, so only ownership can disable its button.
    /// </summary>
    [Theory]
    [InlineData(true, 1_000_000, false)]
    [InlineData(false, 299, false)]
    [InlineData(false, 300, true)]
    public void A_car_price_button_shows_the_owned_mark_for_a_car_the_player_has_whatever_the_balance(bool owned, int coins, bool interactable)
    {
        if (owned)
        {
            host.Prefs.SetInt("Taxi" + PlayerPrefNames.CarOwnedCounter, 1);
        }

        Coins = coins;
        var taxi = CarButton(OpenOn(StoreScreen.CarsPage), "Taxi");
        var button = taxi.GetComponent<Button>()!;
        // Child 0 of the button holds the price and child 1 the owned mark; one of the two shows
        // at a time.
        Assert.Equal(!owned, taxi.Transform.GetChild(0).SceneObject.ActiveSelf);
        Assert.Equal(owned, taxi.Transform.GetChild(1).SceneObject.ActiveSelf);
        Assert.Equal("300", taxi.Transform.GetChild(0).GetChild(0).GetComponent<Label>()!.text);
        Assert.Equal(interactable, button.interactable);

        host.Click(button);
        Assert.Equal(interactable ? coins - 300 : coins, Coins);
        // The key is there if the car was owned beforehand or has just been bought, and a refused
        // click must not create it.
        Assert.Equal(owned || interactable, host.Prefs.HasKey("Taxi" + PlayerPrefNames.CarOwnedCounter));
    }

    [Fact]
    public void A_bought_car_becomes_owned_and_every_button_follows_the_balance_down()
    {
        // The Police car costs 900, which leaves exactly the 300 a Taxi needs; the Taxi button
        // therefore stays enabled while the other 900-coin car becomes too dear.
        Coins = 1200;
        var store = OpenOn(StoreScreen.CarsPage);
        var police = CarButton(store, "Police").GetComponent<Button>()!;
        var taxi = CarButton(store, "Taxi").GetComponent<Button>()!;
        Assert.True(police.interactable && taxi.interactable);

        host.Click(police);
        Assert.Equal((300, 1), (Coins, host.Prefs.GetInt("Police" + PlayerPrefNames.CarOwnedCounter)));
        Assert.Equal("Bought: Police", store.Notice.Shown);
        Assert.False(police.interactable);
        Assert.True(police.Transform.GetChild(1).SceneObject.ActiveSelf);
        Assert.True(taxi.interactable);

        host.Click(CarButton(store, "Ambulance").GetComponent<Button>()!);
        Assert.Equal(300, Coins);
        Assert.False(host.Prefs.HasKey("Ambulance" + PlayerPrefNames.CarOwnedCounter));
        // The click on the disabled button did nothing, so the purchase is called directly to
        // reach its own balance check and the notice it gives.
        CarButton(store, "Ambulance").Buy();
        Assert.Equal("Not enough coins: the Ambulance costs 900", store.Notice.Shown);
        Assert.Equal(300, Coins);
    }

    [Fact]
    public void A_piece_bought_in_the_store_adds_one_to_the_stock_for_its_shown_price()
    {
        Coins = 500;
        host.Prefs.SetInt("Boost", 2);
        var store = OpenOn(StoreScreen.PiecesPage);
        var boost = store.PieceGrid.Pages[0].GetComponentsInChildren<StoreUI>().Single(u => u.ItemName == "Boost");
        // The price is read from the label the player sees, then checked against the price for the
        // piece's rarity and used for the expected balance.
        var shown = int.Parse(boost.Transform.GetChild(0).GetComponent<Label>()!.text, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(StoreScreen.PiecePrice(TrackPieceRarity.Rare), shown);
        host.Click(boost.GetComponent<Button>()!);
        Assert.Equal((500 - shown, 3), (Coins, host.Prefs.GetInt("Boost")));
        // The icon is looked for only after a few more frames, not straight after opening.
        host.Step(3);
        Assert.NotNull(boost.Transform.Parent!.GetChild(0).GetComponent<Image>()!.sprite);
    }

    [Fact]
    public void A_coin_purchase_without_a_prize_box_changes_nothing_and_with_one_pays_and_opens_it()
    {
        Coins = 5000;
        var store = OpenOn(StoreScreen.BoxesPage);
        var box = store.Boxes[1];
        // An opener that can't open stands for having no prize box, and the step lets the button
        // take that up.
        PrizeBoxOpeners.Register(World, new CountingOpener { CanOpen = false });
        host.Step();
        Assert.False(box.buyButton!.interactable);
        Assert.Equal(CoinPurchaseButton.NoBoxStatus, box.statusText!.text);
        // Counting the keys catches any preference the refused purchase might add, whatever its
        // name.
        var keys = host.Prefs.Count;
        box.Purchase();
        Assert.Equal((5000, keys), (Coins, host.Prefs.Count));

        var opener = new CountingOpener();
        // Registering again replaces the opener, and the same button becomes usable without
        // rebuilding the store.
        PrizeBoxOpeners.Register(World, opener);
        host.Step();
        Assert.True(box.buyButton.interactable);
        host.Click(box.buyButton);
        Assert.Equal(5000 - StoreScreen.BoxPrice(TrackPieceRarity.Rare), Coins);
        Assert.Equal([PrizeType.RareOnly], opener.Opened);
        Assert.Equal("a rare prize", box.LastResult);

        Coins = 100;
        host.Step();
        Assert.False(box.buyButton.interactable);
        // With too few coins the direct call must not pay and must not reach the opener, whose
        // list stays at one entry.
        box.Purchase();
        Assert.Equal((100, 1), (Coins, opener.Opened.Count));
    }

    [Fact]
    public void The_showroom_turns_one_car_and_its_arrows_stop_at_either_end()
    {
        var showroom = OpenOn(StoreScreen.ShowroomPage).Showroom;
        host.Step();
        var center = showroom.CenterPoint!.Transform;
        Assert.Equal("Basic", showroom.CurrentCar!.Name);
        var before = showroom.CurrentCar.Transform.LocalEulerAngles.Y;
        host.Step(60);
        // Sixty frames turn the car by about 30 degrees, with two degrees of slack either way.
        Assert.InRange(Math.Abs(showroom.CurrentCar.Transform.LocalEulerAngles.Y - before), 28f, 32f);

        // Called on the first car, so the index has to stay at 0 and not wrap to the last.
        showroom.PreviousCar();
        Assert.Equal(0, showroom.CurrentCarIndex);
        // Presses next more often than there are cars, so a wrap at the end would show in the
        // index.
        for (var i = 0; i < showroom.Cars.Count + 2; i++)
        {
            showroom.NextCar();
            host.Step();
        }

        Assert.Equal(showroom.Cars.Count - 1, showroom.CurrentCarIndex);
        Assert.Equal("Lollipop", showroom.CurrentCar.Name);
        // Stepping through the whole list must leave one model at the centre, each car removed as
        // the next one comes.
        Assert.Equal(1, center.ChildCount);
        Assert.Same(center, showroom.CurrentCar.Transform.Parent);
    }

    [Fact]
    public void Back_tells_which_store_was_open_and_closes_it_after_a_short_beat()
    {
        var store = OpenOn(StoreScreen.FeaturedPage);
        Assert.False(GameManager.IsGameplayStore);
        host.Click(store.BackButton);
        // The click only starts the delay, so the store is still open right after it.
        Assert.True(store.IsOpen);
        host.Step((int)(PurchaseButton.CloseDelay / host.FrameSeconds) + 2);
        Assert.False(store.IsOpen);

        store.Open();
        host.Step();
        Assert.True(store.BackButton.SceneObject.ActiveInHierarchy);
        host.Input.Tap(Platform.Input.Key.Escape);
        host.PlayInput((int)(PurchaseButton.CloseDelay / host.FrameSeconds) + 3);
        Assert.False(store.IsOpen);

        // A second store in the same world, built for gameplay; opening it switches the static
        // flag that the first one left false.
        var board = StoreScreen.Build(World, isGameplay: true);
        board.Open();
        host.Step();
        Assert.True(GameManager.IsGameplayStore);
    }

    [Theory]
    [InlineData(StoreScreen.FeaturedPage)]
    [InlineData(StoreScreen.CarsPage)]
    [InlineData(StoreScreen.PiecesPage)]
    [InlineData(StoreScreen.BoxesPage)]
    [InlineData(StoreScreen.ShowroomPage)]
    public void Every_page_runs_its_steady_frames_without_allocating(int page)
    {
        Coins = 700;
        OpenOn(page);
        // Warms the page up first, so that loading and other one-time work is over before
        // allocations are measured.
        host.Step(120);

        // The least of a few windows: a web answer landing in one of them is not a frame's work.
        Assert.Equal(0, SteadyAllocation.Measure(() => host.Step(60)));
    }

    [Fact]
    public void Every_car_and_piece_has_its_store_resources()
    {
        // Walks the game's own lists of cars and pieces, so one added there without its store
        // resources fails here.
        foreach (var car in CarModels.Names)
        {
            Assert.NotNull(World.Resources.Load<StorePicture>(StoreArt.CarImagesFolder + car));
            Assert.NotNull(World.Resources.Load(StoreArt.GarageCarsFolder + car));
        }

        foreach (var kind in PieceKinds.All)
        {
            Assert.NotNull(World.Resources.Load(StoreArt.TrackPieceIconsFolder + kind.Name));
        }
    }

    /// <summary>
    /// Returns the store with the page already showing; the check inside makes a broken tab fail
    /// here and not later in the calling test.
    /// </summary>
    private StoreScreen OpenOn(int page)
    {
        var store = StoreScreen.Build(World, isGameplay: false);
        store.Open();
        host.Step();
        host.Click(store.Tabs[page]);
        Assert.Equal(page, store.Page);
        return store;
    }

    /// <summary>
    /// Searches inactive buttons on all pages, and Single throws if the car is missing or listed
    /// twice.
    /// </summary>
    private static StoreUI CarButton(StoreScreen store, string car) =>
        store.CarGrid.Pages.SelectMany(p => p.GetComponentsInChildren<StoreUI>(includeInactive: true)).Single(u => u.ItemName == car);

    /// <summary>
    /// Calls back before Open returns, so a test can read the purchase's result right after the
    /// click without stepping.
    /// </summary>
    private sealed class CountingOpener : IPrizeBoxOpener
    {
        public List<PrizeType> Opened { get; } = new();

        /// <summary>
        /// Can only be set on creation, so a test that changes the answer registers a new opener.
        /// </summary>
        public bool CanOpen { get; init; } = true;

        public bool Open(PrizeType rarity, Action<PrizeBoxOpening> opened)
        {
            Opened.Add(rarity);
            // The text follows the rarity: RareOnly gives "a rare prize", which the test expects
            // as the box's last result.
            opened(new PrizeBoxOpening(true, "a " + CoinPurchaseButton.RarityOf(rarity).ToString().ToLowerInvariant() + " prize"));
            return true;
        }
    }
}
