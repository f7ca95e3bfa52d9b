/*
 * Drives the garage, the car shop and the won-car panel of a composed board through real pointer
 * clicks, then checks the labels, the notices and the stored values. Each test gets its own
 * PlayedBoardBed, whose world holds the CarScreens under test, and Dispose tears it down. Tests
 * write coins and owned cars into Prefs before opening a screen, since the lists are read as they
 * stand after opening. ButtonNamed finds the buttons that the screens don't expose, and
 * OpenCarShop walks the path from the board through the store.
 */
using SnapLoop.Game.Cars;
using SnapLoop.Game.Core;
using SnapLoop.Game.Garage;
using SnapLoop.Game.Tests.Track;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Tests.Garage;

/// <summary>The garage and the car shop played from the board with the pointer: paging, hiring a driver, buying a car, every refusal said.</summary>
[Collection(BoardCollection.Name)]
public sealed class CarScreensTests : IDisposable
{
    private readonly PlayedBoardBed bed = new(new Dictionary<string, int>());
    private readonly CarScreens screens;

    public CarScreensTests()
    {
        // The world is pointed at the host's input, so the clicks that the tests queue are the
        // ones its buttons read.
        bed.World.InputSource = bed.Host.Input;
        screens = bed.World.FindObjectOfType<CarScreensView>()!.Screens!;
    }

    private GameHost Host => bed.Host;

    private Platform.Storage.PrefStore Prefs => Host.Prefs;

    public void Dispose() => bed.Dispose();

    [Fact]
    public void The_garage_pages_the_players_cars_both_ways_and_hires_a_driver_with_exactly_its_price()
    {
        Prefs.SetInt("Taxi" + PlayerPrefNames.CarOwnedCounter, 2);
        // 150 is the exact price of a driver, so this tests the boundary: a check for more coins
        // than the price would refuse it.
        Prefs.SetInt(PlayerPrefNames.OwnedCoins, 150);
        Host.Click(screens.GarageButton);

        var garage = screens.Garage;
        var list = garage.Showroom.carList!;
        Assert.True(garage.Root.ActiveSelf);
        Assert.False(screens.GarageButton.SceneObject.ActiveSelf, "the board's buttons step aside");
        Assert.Equal(["Basic", "Taxi"], list.Cars.Select(c => c.car!.Name));
        Assert.Equal(("Name: Basic", "Weight: 1100 kg", "150"), (list.CarName!.text, list.CarWeight!.text, list.DriverAmount!.text));
        Assert.True(garage.DriverButton.interactable, "coins equal to the price are enough here");
        Assert.Equal(("Name: Basic", "Weight: Light"), (garage.Inventory.carNameText!.text, garage.Inventory.carWeightText!.text));
        Host.Step();
        Assert.Equal(["1", "2"], Rows(garage).Select(r => r.GetChild(1).GetChild(0).GetComponent<Label>()!.text));

        var names = new List<string>();
        // With two cars, paging wraps at both ends: next twice goes Taxi, Basic, and previous
        // three times goes Taxi, Basic, Taxi. The run ends on the Taxi, which the hire below
        // relies on.
        foreach (var arrow in new[] { GarageScreen.NextButtonName, GarageScreen.NextButtonName, GarageScreen.PreviousButtonName, GarageScreen.PreviousButtonName, GarageScreen.PreviousButtonName })
        {
            Host.Click(ButtonNamed(arrow));
            names.Add(list.CarName.text);
        }

        Assert.Equal(["Name: Taxi", "Name: Basic", "Name: Taxi", "Name: Basic", "Name: Taxi"], names);
        Assert.True(list.Cars[1].hologram!.ActiveSelf && !list.Cars[0].hologram!.ActiveSelf);

        Host.Click(garage.DriverButton);
        // 150 coins less the price of 150 leaves 0, and the bought flag is stored under the car's
        // own name.
        Assert.Equal((0, 1), (Prefs.GetInt(PlayerPrefNames.OwnedCoins), Prefs.GetInt("Taxi" + PlayerPrefNames.DriverBought)));
        Assert.Equal(1, Prefs.GetInt(PlayerPrefNames.DriverOnMap("Taxi", GameManager.MapName)));
        Assert.Equal("Driver hired for the Taxi", garage.Notice.Shown);
        Host.Click(garage.DriverButton);
        Assert.Equal("The Taxi already has its driver", garage.Notice.Shown);
        // The driver button was pressed twice on the Taxi, so a single event shows that the second
        // press did not hire again.
        var hired = Game.Analytics.AnalyticsRecorder.Of(Host.World).RecentEvents().Where(e => e.Name == "Player_Hired_Driver");
        Assert.Equal("Taxi", Assert.Single(hired).TextOf("af_car_name"));

        // One page back from the Taxi is the Basic, and the hire has left 0 coins, so its driver
        // can't be paid for.
        Host.Click(ButtonNamed(GarageScreen.PreviousButtonName));
        Assert.False(garage.DriverButton.interactable);
        // The button is not interactable here, yet the click must still be answered with a notice
        // that names the price.
        Host.Click(garage.DriverButton);
        Assert.Equal("Not enough coins: a driver for the Basic costs 150", garage.Notice.Shown);
        Assert.False(Prefs.HasKey("Basic" + PlayerPrefNames.DriverBought));

        Host.Click(ButtonNamed(GarageScreen.BackButtonName));
        Host.Step();
        Assert.False(garage.Root.ActiveSelf);
        // Closing empties the car list and the showcase, so a later opening does not add to what
        // was there.
        Assert.Empty(list.Cars);
        Assert.Empty(garage.Showroom.Showcase);
        Assert.True(screens.GarageButton.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Buying_a_car_pays_its_price_unlocks_a_copy_shows_it_won_and_takes_it_off_the_shop()
    {
        Prefs.SetInt(PlayerPrefNames.OwnedCoins, 1000);
        OpenCarShop();
        var shop = screens.Shop;
        Assert.True(shop.Root.ActiveSelf);
        Assert.DoesNotContain("Basic", shop.Shop.Cars.Select(c => c.Name));
        Assert.Equal(23, shop.Shop.Cars.Count);

        Host.Click(shop.BuyButtonOf("Police")!);

        // The price is asked from the shop itself, so a change in prices does not break this
        // check.
        Assert.Equal(1000 - shop.Purchase.PriceOf("Police"), Prefs.GetInt(PlayerPrefNames.OwnedCoins));
        Assert.Equal((1, 1), (Prefs.GetInt("Police"), Prefs.GetInt("Police" + PlayerPrefNames.CarOwnedCounter)));
        Assert.True(screens.Won.IsShown);
        Assert.Equal(WonCarPanel.CarPictureName, screens.Won.Root.Transform.GetChild(0).GetChild(0).SceneObject.Name);
        // The bought car leaves the shop about half a second after the purchase, so 0.6 seconds is
        // enough for its button to be gone.
        Host.Step((int)(0.6 / Host.FrameSeconds));
        Assert.Null(shop.BuyButtonOf("Police"));

        // The tap that won the car does not close the panel; a tap after the hold does.
        Host.Input.Click(new System.Numerics.Vector2(300, 200));
        Host.PlayInput();
        Assert.True(screens.Won.IsShown);
        Host.Step((int)(3 / Host.FrameSeconds));
        Host.Input.Click(new System.Numerics.Vector2(300, 200));
        Host.PlayInput();
        Assert.False(screens.Won.IsShown);

        // What is left of the 1000 coins after the Police is less than the 900 asked here.
        Host.Click(shop.BuyButtonOf("Ambulance")!);
        Assert.Equal("Not enough coins: the Ambulance costs 900", shop.Notice.Shown);
        Assert.False(Prefs.HasKey("Ambulance" + PlayerPrefNames.CarOwnedCounter));

        // The coins are as short as before, so the changed answer shows that ownership is checked
        // before the price.
        Prefs.SetInt("Ambulance" + PlayerPrefNames.CarOwnedCounter, 1);
        Host.Click(shop.BuyButtonOf("Ambulance")!);
        Assert.Equal("The Ambulance is already in your garage", shop.Notice.Shown);

        // Opened again, the shop has dropped both.
        Host.Click(ButtonNamed(CarShopScreen.BackButtonName));
        Host.Click(ButtonNamed(Game.Store.StoreScreen.CarShopLinkName));
        // Of the 23 cars on sale at first, the bought Police and the Ambulance marked as owned are
        // gone, which leaves 21.
        Assert.Equal(21, shop.Shop.Cars.Count);
    }

    [Fact]
    public void The_won_car_panel_can_be_called_with_any_car_of_the_game()
    {
        // An unknown name gives false and leaves the panel closed, so a caller can tell that
        // nothing was shown.
        Assert.False(screens.Won.Show("Hovercraft"));
        Assert.False(screens.Won.IsShown);
        Assert.True(screens.Won.Show("Giraffe"));
        // The second call comes while the first car is still shown and must replace it: one
        // picture is left, with the later name.
        Assert.True(screens.Won.Show("Lollipop"));
        Host.Step();
        var backdrop = screens.Won.Root.Transform.GetChild(0);
        Assert.Equal(1, Enumerable.Range(0, backdrop.ChildCount).Count(i => backdrop.GetChild(i).SceneObject.Name == WonCarPanel.CarPictureName));
        Assert.Contains(backdrop.SceneObject.GetComponentsInChildren<Label>(), l => l.text == "Lollipop");
    }

    /// <summary>The Shop button opens the store; its cars page links to the car shop.</summary>
    private void OpenCarShop()
    {
        Host.Click(screens.ShopButton);
        Host.Click(ButtonNamed("Tab Cars"));
        Host.Click(ButtonNamed(Game.Store.StoreScreen.CarShopLinkName));
    }

    /// <summary>
    /// Takes the first button of that name that is active in the scene. First throws when there is
    /// none, so a press on a screen that did not open fails here.
    /// </summary>
    private Button ButtonNamed(string name) =>
        bed.World.FindObjectsOfType<Button>().First(b => b.SceneObject.Name == name && b.SceneObject.ActiveInHierarchy);

    private static List<Transform> Rows(GarageScreen garage)
    {
        var t = garage.Inventory.container!.Transform;
        return Enumerable.Range(0, t.ChildCount).Select(t.GetChild).ToList();
    }
}
