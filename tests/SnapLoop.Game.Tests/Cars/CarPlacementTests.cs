/*
 * Runs car placement, restoring, driver hiring and rebuilding against the composed game in a
 * headless world. The board tests start with a CarTrack, whose constructor lays and completes a
 * loop, and then place cars by name. Tests that use the board's controls call Settle first, then
 * look the controls up, write coins straight into the preferences and click or call the panel.
 * Results are read back from both the preferences and the live objects, so a change has to reach
 * the two together. Some game state, such as the saved-track and rebuild flags, is static and
 * outlives a single world.
 */
using SnapLoop.Game.Board;
using SnapLoop.Game.Cars;
using SnapLoop.Game.Core;
using SnapLoop.Game.Services;
using SnapLoop.Game.Storage;
using SnapLoop.Game.Track;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Tests.Cars;

/// <summary>Cars placed on and restored to a built loop, and drivers hired on the board's driver panel.</summary>
[Collection(BoardCollection.Name)]
public sealed class CarPlacementTests
{
    [Fact]
    public void Placing_takes_a_copy_opens_a_slot_and_starts_the_car_at_the_spawn_point_on_the_track_curve()
    {
        using var t = new CarTrack();
        var prefs = t.World.Prefs;
        // Read before the first placement, so the later check is of a drop by one, whatever count
        // the set-up left behind.
        var owned = prefs.GetInt("Basic" + PlayerPrefNames.CarOwnedCounter);

        var car = t.Place("Basic");
        var taxi = t.Place("Taxi");

        var map = GameManager.MapName;
        Assert.Equal(2, prefs.GetInt(map + PlayerPrefNames.NumberOfCarsInMap));
        // Slots count from 1 in the order of placing: the first car goes to slot 1, the second to
        // slot 2.
        Assert.Equal(("Basic", "Taxi"), (prefs.GetString(PlayerPrefNames.CarSlot(map, 1)), prefs.GetString(PlayerPrefNames.CarSlot(map, 2))));
        Assert.Equal(owned - 1, prefs.GetInt("Basic" + PlayerPrefNames.CarOwnedCounter));
        // The map's entry must be the very list the game works with, not an equal copy, or later
        // placements would show in one and not the other.
        Assert.Same(t.Game.CarsController, t.Game.CarsInScene[map]);
        Assert.Equal([car, taxi], t.Game.CarsController);
        var spawn = t.Game.CarSpawnPoint!;
        Assert.Same(t.Game.startPoint!.Transform, car.Transform.Parent);
        Assert.Equal(spawn.Transform.LocalPosition, car.Transform.LocalPosition);
        Assert.Same(t.Spline, car.splineController!.spline);
        // A refused name must also leave the scene alone, so the count is still 2 after it.
        Assert.False(t.List.PlaceCar("Hovercraft"), "a name without a template places nothing");
        Assert.Equal(2, t.Game.CarsController.Count);
    }

    /// <summary>
    /// In the first row slot 2 is never written and slot 3 names no template, so only Basic and
    /// Taxi come back, in slot order. The other rows store no count: then a car in slot 1 is still
    /// restored, but one in slot 2 behind an empty slot 1 is not, and the garage opens instead.
    /// </summary>
    public static TheoryData<int?, string?[], string[], bool> Slots => new()
    {
        // stored slot count, slots 1.., cars restored, garage shown
        { 4, ["Basic", null, "Hovercraft", "Taxi"], ["Basic", "Taxi"], false },
        { null, [null, "Basic"], [], true },
        { null, ["Police"], ["Police"], false },
    };

    [Theory]
    [MemberData(nameof(Slots))]
    public void Restoring_a_map_places_its_stored_cars_and_skips_empty_slots_and_unknown_names(int? count, string?[] slots, string[] restored, bool garageShown)
    {
        using var t = new CarTrack();
        var prefs = t.World.Prefs;
        var map = GameManager.MapName;
        // A null count leaves the key unwritten, which is a different case from a stored zero.
        if (count is { } n)
        {
            prefs.SetInt(map + PlayerPrefNames.NumberOfCarsInMap, n);
        }

        for (var i = 0; i < slots.Length; i++)
        {
            if (slots[i] is { } name)
            {
                // The array counts from 0 and the stored slots from 1, hence the shift.
                prefs.SetString(PlayerPrefNames.CarSlot(map, i + 1), name);
            }
        }

        var garage = t.World.CreateObject("Garage Selection");
        // Starts hidden, so that finding it active at the end can only be the work of the restore.
        garage.SetActive(false);
        t.List.GarageUISelection = garage;
        // Set by hand to stand for a track that was just loaded. SelectCarEvent then has to
        // restore the stored cars and clear the flag, which is checked below.
        SaveAndLoadTrack.isSaveTrackLoaded = true;

        t.List.SelectCarEvent();

        Assert.Equal(restored, t.Game.CarsController.Select(c => c.Name));
        Assert.All(t.Game.CarsController, c => Assert.Equal(t.Game.CarSpawnPoint!.Transform.LocalPosition, c.Transform.LocalPosition));
        Assert.Same(t.Game.CarsController, t.Game.CarsInScene[map]);
        Assert.False(SaveAndLoadTrack.isSaveTrackLoaded);
        Assert.Equal(garageShown, garage.ActiveSelf);
    }

    /// <summary>
    /// Pure arithmetic, so no board is built. The price is the base times the increment to the
    /// power of the drivers bought: 100 × 2 × 2 × 2 = 800 for three.
    /// </summary>
    [Theory]
    [InlineData(0, 100f)]
    [InlineData(1, 200f)]
    [InlineData(2, 400f)]
    [InlineData(3, 800f)]
    public void The_driver_price_doubles_with_each_driver_bought_on_the_map(int bought, float price) =>
        Assert.Equal(price, DriverManager.PriceFor(100f, 2f, bought));

    /// <summary>
    /// Walks through three openings with prices 100, 200 and 400. The purse is reset between the
    /// steps so that each check of the button has a single possible cause.
    /// </summary>
    [Fact]
    public void The_board_panel_hires_for_strictly_more_coins_than_the_price_first_car_first_once_per_opening()
    {
        using var t = new CarTrack();
        t.Config.IncrementalProperties.DriverUpgradeCost = new Incremental { Base = 100f, Increment = 2f };
        var basic = t.Place("Basic");
        var taxi = t.Place("Taxi");
        t.Settle();
        var parts = t.World.FindObjectOfType<BoardRaceView>()!.Controls!;
        var drivers = parts.Drivers;
        var buy = drivers.BuyButton!;
        var prefs = t.World.Prefs;

        // The dialogue is opened before the coins are set, so the button has to follow the purse
        // while the dialogue is showing.
        Open(t, parts);
        Assert.Equal("100", drivers.Amount!.text);
        SetCoins(t, 100);
        Assert.False(buy.interactable, "coins equal to the price are not enough");
        SetCoins(t, 101);
        Assert.True(buy.interactable);

        t.Click(buy);
        // 101 coins less the price of 100 leaves 1.
        Assert.Equal(1, prefs.GetInt(PlayerPrefNames.OwnedCoins));
        Assert.True(basic.IsDriverAdded);
        Assert.False(taxi.IsDriverAdded);
        Assert.Equal(1, prefs.GetInt(PlayerPrefNames.DriverOnMap("Basic", GameManager.MapName)));
        Assert.Equal(1, prefs.GetInt(PlayerPrefNames.ForMap(PlayerPrefNames.NumberOfDriversBought, GameManager.MapName)));
        Assert.Equal("200", drivers.Amount.text);
        // Far more than the new price of 200, so only the hire already made in this opening can
        // hold the button back.
        SetCoins(t, 10_000);
        Assert.False(buy.interactable, "no second driver before the panel opens again");
        // Turns the confirmation time into frames. The cast drops any fraction, and the two extra
        // frames carry the clock past the end.
        t.Host.Step((int)(DriverManager.ConfirmationSeconds / t.Host.FrameSeconds) + 2);
        Assert.False(drivers.SceneObject.ActiveSelf, "the thanks close the dialogue after a second");

        Open(t, parts);
        Assert.Equal("200", drivers.Amount.text);
        Assert.True(buy.interactable);
        t.Click(buy);
        Assert.True(taxi.IsDriverAdded);
        Assert.Equal(10_000 - 200, prefs.GetInt(PlayerPrefNames.OwnedCoins));
        t.Host.Step((int)(DriverManager.ConfirmationSeconds / t.Host.FrameSeconds) + 2);

        Open(t, parts);
        Assert.Equal("400", drivers.Amount.text);
        // 9800 coins are left, well above 400, so the button is off for want of a car without a
        // driver, not for want of money.
        Assert.False(buy.interactable, "every car has its driver");
    }

    /// <summary>
    /// The thanks close the dialogue on a timer, so a player can close it by hand first. The next
    /// opening must not still show the thanks or a hidden buy button.
    /// </summary>
    [Fact]
    public void Closing_the_dialogue_during_the_thanks_brings_the_buy_view_back_when_it_opens_again()
    {
        using var t = new CarTrack();
        t.Config.IncrementalProperties.DriverUpgradeCost = new Incremental { Base = 100f, Increment = 2f };
        t.Place("Basic");
        t.Place("Taxi");
        t.Settle();
        var parts = t.World.FindObjectOfType<BoardRaceView>()!.Controls!;
        var drivers = parts.Drivers;
        SetCoins(t, 1000);
        Open(t, parts);
        t.Click(drivers.BuyButton!);
        Assert.True(drivers.BoughtScreen!.ActiveInHierarchy, "the thanks show");
        // The query is lazy and runs inside Assert.Single, which also proves that one click
        // recorded exactly one hire.
        var hired = Game.Analytics.AnalyticsRecorder.Of(t.World).RecentEvents().Where(e => e.Name == "Driver_Hired");
        Assert.Equal("Basic", Assert.Single(hired).TextOf("Car_Name"));

        var close = drivers.Transform.Find(DriverPanel.CloseButtonName)!.SceneObject.GetComponent<Button>()!;
        t.Click(close);
        Assert.False(drivers.SceneObject.ActiveSelf);
        // Twice the confirmation time passes while the dialogue is closed, so the countdown's end
        // falls before the next opening.
        t.Host.Step((int)(2 * DriverManager.ConfirmationSeconds / t.Host.FrameSeconds));

        Open(t, parts);
        Assert.True(drivers.BuyScreen!.ActiveInHierarchy);
        Assert.False(drivers.BoughtScreen.ActiveSelf);
        Assert.True(drivers.BuyButton!.SceneObject.ActiveInHierarchy);
        // 1000 - 100 leaves 900 coins, enough for the second driver at 200.
        Assert.True(drivers.BuyButton.interactable, "the second car can still have a driver");
    }

    /// <summary>
    /// With base 400 and increment 1.9, three drivers give 400 × 6.859 = 2743.6, shown and charged
    /// as 2743. Forty drivers pass the range of an int, so the text stops at the largest int, and
    /// 5000 coins cannot pay it: nothing is charged.
    /// </summary>
    [Theory]
    [InlineData(0, "400", 400)]
    [InlineData(3, "2743", 2743)]
    [InlineData(40, "2147483647", 0)]
    public void The_price_shows_the_whole_coins_a_hire_takes(int bought, string shown, int charged)
    {
        using var t = new CarTrack();
        t.Config.IncrementalProperties.DriverUpgradeCost = new Incremental { Base = 400f, Increment = 1.9f };
        // Seeds the counter directly instead of hiring that many drivers. The car itself still has
        // none, so there is someone to hire for.
        t.World.Prefs.SetInt(PlayerPrefNames.ForMap(PlayerPrefNames.NumberOfDriversBought, GameManager.MapName), bought);
        t.Place("Basic");
        t.Settle();
        var parts = t.World.FindObjectOfType<BoardRaceView>()!.Controls!;
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        // The price is compared as exact text, so the number format must not depend on the
        // machine. The finally block puts the culture back even when an assertion throws.
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
        try
        {
            SetCoins(t, 5000);
            Open(t, parts);
            Assert.Equal(shown, parts.Drivers.Amount!.text);
            // Called directly rather than by a click, so the charge is also tested where the price
            // is out of reach.
            parts.Drivers.BuyDriver();
            Assert.Equal(5000 - charged, t.World.Prefs.GetInt(PlayerPrefNames.OwnedCoins));
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void Hiring_when_every_car_has_a_driver_charges_nothing()
    {
        using var t = new CarTrack();
        t.Config.IncrementalProperties.DriverUpgradeCost = new Incremental { Base = 100f, Increment = 2f };
        // Stored before the car is placed, so that the driver check Settle waits for finds it.
        t.World.Prefs.SetInt(PlayerPrefNames.DriverOnMap("Basic", GameManager.MapName), 1);
        t.Place("Basic");
        t.Settle();
        var parts = t.World.FindObjectOfType<BoardRaceView>()!.Controls!;
        SetCoins(t, 1000);
        Open(t, parts);
        Assert.False(parts.Drivers.BuyButton!.interactable);

        // Goes round the disabled button on purpose: the method itself has to refuse, leaving
        // coins, counter and buy view as they were.
        parts.Drivers.BuyDriver();

        Assert.Equal(1000, t.World.Prefs.GetInt(PlayerPrefNames.OwnedCoins));
        Assert.Equal(0, t.World.Prefs.GetInt(PlayerPrefNames.ForMap(PlayerPrefNames.NumberOfDriversBought, GameManager.MapName)));
        Assert.True(parts.Drivers.BuyScreen!.ActiveSelf);
    }

    /// <summary>
    /// Place asserts success, so a car goes down even with no copy owned. The smallest int is the
    /// edge case: taking one from it unchecked wraps to the largest int, so a floor of zero applied
    /// only after the subtraction would come too late.
    /// </summary>
    [Theory]
    [InlineData(2, 1)]
    [InlineData(1, 0)]
    [InlineData(0, 0)]
    [InlineData(-3, 0)]
    [InlineData(int.MinValue, 0)]
    public void Placing_a_car_takes_a_copy_but_never_leaves_fewer_than_none(int owned, int after)
    {
        using var t = new CarTrack();
        var key = "Taxi" + PlayerPrefNames.CarOwnedCounter;
        t.World.Prefs.SetInt(key, owned);
        t.Place("Taxi");
        Assert.Equal(after, t.World.Prefs.GetInt(key));
    }

    /// <summary>
    /// Follows one loop from finished to open and back. The same car object must survive: hidden
    /// while the loop is open, then shown again and bound to the current track curve.
    /// </summary>
    [Fact]
    public void A_rebuild_parks_the_cars_reopens_the_loop_for_free_once_and_the_saved_track_brings_them_back()
    {
        using var t = new CarTrack();
        var car = t.Place("Basic");
        t.Settle();
        var parts = t.World.FindObjectOfType<BoardRaceView>()!.Controls!;
        var pieces = t.Game.trackPieces.Count;
        // Shown by hand, then given a frame so that the button column can be laid out before the
        // positions are compared.
        parts.RebuildButton.SceneObject.SetActive(true);
        t.Host.Step();

        // The buttons down the right edge close ranks: Drivers first, Rebuild straight under it.
        Assert.Equal(BoardRace.SlotPosition(0), parts.DriversButton.GetComponent<RectTransform>()!.anchoredPosition);
        Assert.Equal(BoardRace.SlotPosition(1), parts.RebuildButton.GetComponent<RectTransform>()!.anchoredPosition);

        t.Click(parts.RebuildButton);
        Assert.True(parts.Rebuild.SceneObject.ActiveInHierarchy);
        Assert.Equal("0", parts.Rebuild.Amount!.text);
        var coins = t.World.Prefs.GetInt(PlayerPrefNames.OwnedCoins);
        t.Click(parts.Rebuild.ReconstructButton!);

        Assert.False(parts.Rebuild.SceneObject.ActiveSelf);
        Assert.True(GameManager.isReConstruct);
        Assert.False(t.Game.completedTrack);
        // Opening the loop takes out one piece and leaves the others in place.
        Assert.Equal(pieces - 1, t.Game.trackPieces.Count);
        Assert.False(car.SceneObject.ActiveSelf, "the car is parked while the loop is open");
        Assert.Equal(coins, t.World.Prefs.GetInt(PlayerPrefNames.OwnedCoins));
        Assert.True(t.World.Find(PlayableBoard.UndoButtonName)!.ActiveInHierarchy);
        Assert.True(t.Game.PieceListContainer!.ActiveInHierarchy);

        // The next rebuild costs 1000.
        parts.Rebuild.SceneObject.SetActive(true);
        // No frame runs between showing the dialogue and this check, so the text has to be up to
        // date as soon as the dialogue is active.
        Assert.Equal(ReconstructTrack.RebuildPrice.ToString(System.Globalization.CultureInfo.InvariantCulture), parts.Rebuild.Amount.text);
        parts.Rebuild.SceneObject.SetActive(false);

        // Raises the saved-track handler directly. It has to end the rebuild and bring back the
        // parked car.
        parts.UI.OnSavedTrack();
        t.Host.Step();
        Assert.False(GameManager.isReConstruct);
        Assert.True(car.SceneObject.ActiveSelf);
        // The curve is read from the game again here, since the car must follow whichever one the
        // game holds now.
        Assert.Same(t.Game.trackSpline, car.splineController!.spline);
    }

    /// <summary>Opens the driver dialogue with the board's driver button, as a player does.</summary>
    private static void Open(CarTrack t, BoardRace.Controls parts)
    {
        // Needs a completed loop with a car that has settled; checking here gives a clear message
        // instead of a click that goes nowhere.
        Assert.True(parts.DriversButton.SceneObject.ActiveInHierarchy, "the driver button shows once the race runs");
        t.Click(parts.DriversButton);
        Assert.True(parts.Drivers.SceneObject.ActiveInHierarchy);
    }

    /// <summary>
    /// Writes the purse directly, then runs two frames so that an open dialogue can react before
    /// the caller looks at its button.
    /// </summary>
    private static void SetCoins(CarTrack t, int coins)
    {
        t.World.Prefs.SetInt(PlayerPrefNames.OwnedCoins, coins);
        t.Host.Step(2);
    }

}
