using System.Globalization;
using SnapLoop.Game.Core;
using SnapLoop.Game.Garage;
using SnapLoop.Game.Services;
using SnapLoop.Game.Storage;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Cars;

/// <summary>
/// The car list: the garage view that shows one car at a time with its hologram, weight and
/// driver offer, and the board placement of cars — the car chosen in the carousel, or the
/// island's stored cars after its saved track was loaded.
/// </summary>
public sealed class CarList : GameSystem
{
    public Label? CarName;
    public Label? CarWeight;
    public Label? DriverAmount;
    public Car[] Cars = [];

    /// <summary>The car shown.</summary>
    public int index;

    public SceneObject? CarPlacedTutorial;
    public SceneObject? GarageUISelection;

    /// <summary>Cars the last restore brought back on the island's loaded track.</summary>
    public int RestoredCars { get; private set; }

    /// <summary>One garage entry: the hologram shown for it and the car itself.</summary>
    [Serializable]
    public sealed class Car
    {
        public SceneObject? hologram;
        public SceneObject? car;
    }

    // ---- garage list

    public void NextCar() => ShowCar(index + 1 >= Cars.Length ? 0 : index + 1);

    public void PreviousCar() => ShowCar(index - 1 < 0 ? Cars.Length - 1 : index - 1);

    /// <summary>The price of a driver for the car shown (0 when none is shown).</summary>
    public int ShownDriverPrice => CurrentEngine(out _)?.DriverPurchase ?? 0;

    /// <summary>The name of the car shown, or empty.</summary>
    public string ShownCarName
    {
        get
        {
            CurrentEngine(out var carName);
            return carName;
        }
    }

    /// <summary>Buys a driver for the car shown (recorded without a map), paid from the stored coins.</summary>
    public void PurchaseDriver()
    {
        var engine = CurrentEngine(out var carName);
        if (engine is null)
        {
            return;
        }

        var prefs = World.Prefs;
        var coins = prefs.GetInt(PlayerPrefNames.OwnedCoins);

        // A negative price would pay the buyer.
        if (engine.DriverPurchase < 0 || coins < engine.DriverPurchase)
        {
            return;
        }

        prefs.SetInt(carName + PlayerPrefNames.DriverBought, 1);

        // The board reads its drivers per island: without this key the bought driver would never
        // drive, and the coins would be paid for nothing.
        prefs.SetInt(PlayerPrefNames.DriverOnMap(carName, GameManager.MapName), 1);
        DebugLogger.LogMessage("Driver : Purchased Driver... " + carName + "Driver");
        prefs.SetInt(PlayerPrefNames.OwnedCoins, coins - engine.DriverPurchase);
        AnalyticsManager.DriverHired_Event(World, carName);
        ShowBought();
    }

    // ---- board placement

    /// <summary>The first template in <see cref="GameManager.Cars"/> with this name, or null.</summary>
    public SceneObject? GetSelectedCar(string name)
    {
        var gm = gameManager;
        if (gm is null)
        {
            return null;
        }

        foreach (var template in gm.Cars)
        {
            if (template.IsAlive() && template.Name == name)
            {
                return template;
            }
        }

        return null;
    }

    /// <summary>Places the car shown in the carousel, or restores the island's cars right after its saved track was loaded.</summary>
    public void SelectCarEvent()
    {
        if (SaveAndLoadTrack.isSaveTrackLoaded)
        {
            RestoreCars();
            return;
        }

        var gm = gameManager;
        var shown = CharacterScroller.Instance.Of(World)?.currentCharacter;
        if (gm is null || !shown.IsAlive())
        {
            return;
        }

        PlaceCar(gm, shown.Name);
    }

    /// <summary>Puts a car of this name on the board as a new slot of the island; false when there is no such template.</summary>
    public bool PlaceCar(string carName)
    {
        var gm = gameManager;
        return gm is not null && PlaceCar(gm, carName);
    }

    private bool PlaceCar(GameManager gm, string carName)
    {
        var template = GetSelectedCar(carName);
        if (template is null)
        {
            return false;
        }

        var prefs = World.Prefs;
        var map = GameManager.MapName;
        var slotsKey = map + PlayerPrefNames.NumberOfCarsInMap;
        var n = GameManager.SaturatingAdd(prefs.GetInt(slotsKey), 1);
        prefs.SetInt(slotsKey, n);

        DebugLogger.LogMessage("My log : Number of cars added : " + n.ToString(CultureInfo.InvariantCulture));
        AddToBoard(gm, template, carName);
        var owned = carName + PlayerPrefNames.CarOwnedCounter;
        // Placing a car with no copy left in hand leaves none, never a debt of copies.
        prefs.SetInt(owned, Math.Max(0, GameManager.SaturatingAdd(prefs.GetInt(owned), -1)));
        gm.CarsInScene[map] = gm.CarsController;
        var slot = PlayerPrefNames.CarSlot(map, n);
        prefs.SetString(slot, carName);
        DebugLogger.LogMessage("Value of car : " + slot);
        eventsManager?.OnSelectedCarEvent?.Raise();
        if (!prefs.HasKey(PlayerPrefNames.CarPlacedTutorialPlayed))
        {
            CarPlacedTutorial?.SetActive(true);
            prefs.SetInt(PlayerPrefNames.CarPlacedTutorialPlayed, 1);
        }

        return true;
    }

    private void RestoreCars()
    {
        DebugLogger.LogMessage("Inside Condition");
        var gm = gameManager;
        if (gm is null)
        {
            return;
        }

        var prefs = World.Prefs;
        var map = GameManager.MapName;
        var n = prefs.GetInt(map + PlayerPrefNames.NumberOfCarsInMap, 1);
        var restored = 0;
        for (var i = 1; i <= n; i++)
        {
            var slot = PlayerPrefNames.CarSlot(map, i);
            if (!prefs.HasKey(slot))
            {
                continue;
            }

            var carName = prefs.GetString(slot);
            var template = GetSelectedCar(carName);
            if (template is null)
            {
                continue;
            }

            AddToBoard(gm, template, carName);
            eventsManager?.OnSelectedCarEvent?.Raise();
            restored++;
        }

        RestoredCars = restored;
        gm.CarsInScene[map] = gm.CarsController;
        SaveAndLoadTrack.isSaveTrackLoaded = false;
        if (restored == 0)
        {
            GarageUISelection?.SetActive(true);
        }
    }

    /// <summary>A copy of the template on the board's start, at the spawn point, at its top speed, in the board's cars.</summary>
    private void AddToBoard(GameManager gm, SceneObject template, string carName)
    {
        var parent = gm.startPoint.IsAlive() ? gm.startPoint.Transform : null;
        var copy = World.Instantiate(template, parent);
        copy.Name = carName;
        var car = copy.GetComponent<NewCarController>() ?? copy.AddComponent<NewCarController>();
        PutAtSpawn(gm, car);
        car.SetCarSpeed();
        gm.CarsController.Add(car);
    }

    private static void PutAtSpawn(GameManager gm, NewCarController car)
    {
        var spawn = gm.PlaceCarSpawnPoint();
        if (spawn is null)
        {
            return;
        }

        car.Transform.LocalPosition = spawn.Transform.LocalPosition;
        car.Transform.LocalRotation = spawn.Transform.LocalRotation;
        if (car.splineController is { } follower && gm.trackSpline is { PointCount: > 0 } spline)
        {
            // The follower starts where the car stands, short of the line rather than just past it.
            var d = spline.FindNearestDistance(car.Transform.Position);
            follower.distance = d > spline.Length - 0.01f ? 0f : d;
        }
    }

    // ---- garage view

    /// <summary>Shows the <paramref name="next"/>th car (its name, weight and driver offer) in place of the one shown.</summary>
    public void ShowCar(int next)
    {
        if ((uint)next >= (uint)Cars.Length)
        {
            return;
        }

        SetShown(index, false);
        index = next;
        SetShown(index, true);
        var engine = CurrentEngine(out var carName);
        if (CarWeight is not null)
        {
            CarWeight.text = "Weight: " + (engine?.initialMass ?? string.Empty);
        }

        if (CarName is not null)
        {
            CarName.text = "Name: " + carName;
        }

        var prefs = World.Prefs;
        if (prefs.GetInt(carName + PlayerPrefNames.DriverBought) == 1 || prefs.GetInt(PlayerPrefNames.DriverOnMap(carName, GameManager.MapName)) >= 1)
        {
            ShowBought();
            DebugLogger.LogMessage("Driver : Added ..." + carName + "Driver");
            return;
        }

        var price = engine?.DriverPurchase ?? 0;
        if (DriverAmount is not null)
        {
            DriverAmount.text = price.ToString(CultureInfo.CurrentCulture);
        }

        var button = DriverButton();
        if (button is not null)
        {
            SetLook(button, bought: false);
            button.interactable = price >= 0 && World.Prefs.GetInt(PlayerPrefNames.OwnedCoins) >= price;
        }
    }

    private void ShowBought()
    {
        var button = DriverButton();
        if (button is not null)
        {
            SetLook(button, bought: true);
            button.interactable = false;
        }
    }

    private void SetShown(int i, bool shown)
    {
        if ((uint)i >= (uint)Cars.Length)
        {
            return;
        }

        Cars[i].hologram?.SetActive(shown);
        Cars[i].car?.SetActive(shown);
    }

    private CarEngine? CurrentEngine(out string carName)
    {
        carName = string.Empty;
        if ((uint)index >= (uint)Cars.Length || !Cars[index].car.IsAlive())
        {
            return null;
        }

        var car = Cars[index].car!;
        carName = car.Name;
        return car.GetComponent<CarEngine>();
    }

    /// <summary>The driver button: the grandparent of the price label.</summary>
    private Button? DriverButton() => DriverAmount?.Transform.Parent?.Parent?.SceneObject.GetComponent<Button>();

    private static void SetLook(Button button, bool bought)
    {
        var t = button.Transform;
        if (t.ChildCount > 0)
        {
            t.GetChild(0).SceneObject.SetActive(!bought);
        }

        if (t.ChildCount > 1)
        {
            t.GetChild(1).SceneObject.SetActive(bought);
        }
    }
}
