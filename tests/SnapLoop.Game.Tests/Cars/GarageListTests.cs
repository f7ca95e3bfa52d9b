/*
 * Checks the garage's car list through a small scene built by hand: name, weight and price labels,
 * a driver button with two looks, and three cars. The constructor wires these into the list and
 * runs one frame before a test body starts. Each test then writes a coin balance into the host's
 * prefs, moves through the list so that a car is shown with that balance, and reads back labels,
 * active flags and stored keys. The balance has to be written before the move.
 */
using System.Numerics;
using SnapLoop.Game.Cars;
using SnapLoop.Game.Core;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Tests.Cars;

/// <summary>The garage list: stepping through the cars round the ends, and buying a driver for the car shown.</summary>
public sealed class GarageListTests : IDisposable
{
    private readonly GameHost host = new();
    private readonly CarList list;
    private readonly Button driverButton;

    public GarageListTests()
    {
        var world = host.World;
        var canvas = UiFactory.CreateCanvas(world, "Garage", 0);
        list = world.CreateObject("Car List").AddComponent<CarList>();
        list.CarName = UiFactory.CreateLabel(canvas.Transform, "Name", string.Empty);
        list.CarWeight = UiFactory.CreateLabel(canvas.Transform, "Weight", string.Empty);

        // The price label sits two levels under the driver button, beside its bought look.
        driverButton = UiFactory.CreateElement(canvas.Transform, "Driver", new Vector2(200, 80)).SceneObject.AddComponent<Button>();
        // This must stay the first child and the bought look the second, because BoughtLook reads
        // them by child index.
        var buyLook = UiFactory.CreateElement(driverButton.Transform, "Buy Look", new Vector2(200, 80));
        UiFactory.CreateElement(driverButton.Transform, "Bought Look", new Vector2(200, 80)).SceneObject.SetActive(false);
        list.DriverAmount = UiFactory.CreateLabel(buyLook.Transform, "Amount", string.Empty);

        // The order sets the indexes the tests rely on: Taxi 0, Bus 1, Dog 2. The list starts at
        // Taxi.
        list.Cars = [Entry("Taxi", 150, "1200"), Entry("Bus", 300, "4000"), Entry("Dog", 90, "300")];
        host.Step();
    }

    [Fact]
    public void Next_and_previous_go_round_the_ends_showing_one_car_with_its_weight_and_driver_price()
    {
        host.Prefs.SetInt(PlayerPrefNames.OwnedCoins, 200);
        // One step back from index 0 wraps to the last of three cars, index 2, whose 90 driver is
        // within the 200 coins.
        list.PreviousCar();
        Assert.Equal(2, list.index);
        Assert.Equal(("Name: Dog", "Weight: 300", "90"), (list.CarName!.text, list.CarWeight!.text, list.DriverAmount!.text));
        Assert.Equal([false, false, true], list.Cars.Select(c => c.car!.ActiveSelf));
        Assert.True(driverButton.interactable);

        // One step on from index 2 wraps to 0, and the next reaches the Bus.
        list.NextCar();
        Assert.Equal(0, list.index);
        list.NextCar();
        Assert.Equal(("Name: Bus", "300"), (list.CarName.text, list.DriverAmount.text));
        Assert.False(driverButton.interactable, "200 coins do not buy a 300 driver");
        Assert.Equal([false, true, false], list.Cars.Select(c => c.car!.ActiveSelf));
        Assert.Equal([false, true, false], list.Cars.Select(c => c.hologram!.ActiveSelf));
    }

    [Theory]
    [InlineData(149, false)]
    [InlineData(150, true)]
    public void Buying_a_driver_for_the_car_shown_pays_its_price_once(int coins, bool bought)
    {
        host.Prefs.SetInt(PlayerPrefNames.OwnedCoins, coins);
        // Going on and back returns to the Taxi, now shown with the coins just stored.
        list.NextCar();
        list.PreviousCar();

        list.PurchaseDriver();

        // The key starts with the name of the car's scene object. With 150 coins it becomes 1 and
        // the balance 0; with 149 both stay as they were.
        Assert.Equal(bought ? 1 : 0, host.Prefs.GetInt("Taxi" + PlayerPrefNames.DriverBought));
        Assert.Equal(bought ? coins - 150 : coins, host.Prefs.GetInt(PlayerPrefNames.OwnedCoins));
        Assert.Equal(bought, BoughtLook());

        // Shown again later, a bought driver keeps its look and cannot be bought twice.
        host.Prefs.SetInt(PlayerPrefNames.OwnedCoins, 10_000);
        // With 10,000 coins the price is no obstacle, so a disabled button can only come from the
        // driver being bought already.
        list.NextCar();
        list.PreviousCar();
        Assert.Equal(bought, BoughtLook());
        Assert.Equal(!bought, driverButton.interactable);
    }

    [Fact]
    public void A_negative_driver_price_is_not_offered_and_pays_nothing_out()
    {
        // A price of -500 is below any balance, and subtracting it from 100 coins would leave 600.
        list.Cars[0].car!.GetComponent<CarEngine>()!.DriverPurchase = -500;
        host.Prefs.SetInt(PlayerPrefNames.OwnedCoins, 100);
        list.NextCar();
        list.PreviousCar();
        Assert.False(driverButton.interactable);

        list.PurchaseDriver();

        Assert.Equal(100, host.Prefs.GetInt(PlayerPrefNames.OwnedCoins));
        // The key must be absent, which is stricter than reading 0 from it.
        Assert.False(host.Prefs.HasKey("Taxi" + PlayerPrefNames.DriverBought));
    }

    public void Dispose() => host.Dispose();

    private bool BoughtLook() => !driverButton.Transform.GetChild(0).SceneObject.ActiveSelf && driverButton.Transform.GetChild(1).SceneObject.ActiveSelf;

    private CarList.Car Entry(string name, int driverPrice, string mass)
    {
        var car = host.World.CreateObject(name);
        var engine = car.AddComponent<CarEngine>();
        engine.DriverPurchase = driverPrice;
        engine.initialMass = mass;
        // Car and hologram both start hidden, so one found active was switched on by the list.
        car.SetActive(false);
        var hologram = host.World.CreateObject(name + " Hologram");
        hologram.SetActive(false);
        return new CarList.Car { car = car, hologram = hologram };
    }
}
