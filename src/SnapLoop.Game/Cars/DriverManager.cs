using System.Globalization;
using SnapLoop.Game.Core;
using SnapLoop.Game.Services;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Routines;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Cars;

/// <summary>
/// The driver panel: hires a driver for the first car on the island's track that has none. The
/// price grows geometrically with every driver bought on the island, and the buy button asks for
/// strictly more coins than the price. The price shown is the whole coins a purchase takes.
/// </summary>
public sealed class DriverManager : GameSystem
{
    public const float ConfirmationSeconds = 1f;

    public Label? Amount;
    public SceneObject? BuyScreen;
    public SceneObject? BoughtScreen;
    public SceneObject? DriverBoughtDialouge;
    public Button? BuyButton;

    /// <summary>Some car on the track had no driver when the panel was opened (and none was bought since).</summary>
    public bool CanAddDriver;

    public float DriverPurchasePrice;
    public float DriverBaseCost;
    public float DriverCostIncrement;
    public int NumberOfDriversBought;

    private List<NewCarController> _carsOnTrack = new();

    public IReadOnlyList<NewCarController> CarsOnTrack => _carsOnTrack;

    public static float PriceFor(float baseCost, float increment, int bought) => baseCost * MathF.Pow(increment, bought);

    /// <summary>The coins a purchase takes: the price cut to whole coins (held inside an int).</summary>
    public int WholePrice => GameManager.Cut(DriverPurchasePrice);

    public void BuyDriver()
    {
        var coins = coinsManager;
        var price = WholePrice;
        // A purchase with no car left to drive would take the coins and give nothing for them.
        var car = FirstCarWithoutDriver();
        if (coins is null || car is null || !coins.CanAfford(price) || !coins.BuyItem(price))
        {
            return;
        }

        CanAddDriver = false;
        NumberOfDriversBought = GameManager.SaturatingAdd(NumberOfDriversBought, 1);
        DriverPurchasePrice = PriceFor(DriverBaseCost, DriverCostIncrement, NumberOfDriversBought);
        var prefs = World.Prefs;
        prefs.SetInt(PlayerPrefNames.ForMap(PlayerPrefNames.NumberOfDriversBought, GameManager.MapName), NumberOfDriversBought);
        ShowPrice();

        prefs.SetInt(PlayerPrefNames.DriverOnMap(car.Name, GameManager.MapName), 1);
        car.IsDriverAdded = true;
        DebugLogger.LogMessage("Driver hired for " + car.Name);
        AnalyticsManager.DriverHired_Event(World, car.Name);

        BuyScreen?.SetActive(false);
        BoughtScreen?.SetActive(true);
        StartRoutine(CloseConfirmation());
    }

    protected override void OnEnable()
    {
        base.OnEnable();

        // Closed during the thanks, the dialogue stopped the routine that would have put the buy view back.
        BuyScreen?.SetActive(true);
        BoughtScreen?.SetActive(false);
        _carsOnTrack = new List<NewCarController>();
        var prefs = World.Prefs;
        var map = GameManager.MapName;
        var countKey = PlayerPrefNames.ForMap(PlayerPrefNames.NumberOfDriversBought, map);
        if (!prefs.HasKey(countKey))
        {
            prefs.SetInt(countKey, 0);
        }

        var cost = RemoteConfigManager.Instance.Of(World)?.IncrementalProperties.DriverUpgradeCost;
        DriverBaseCost = cost?.Base ?? 0f;
        DriverCostIncrement = cost?.Increment ?? 0f;
        NumberOfDriversBought = prefs.GetInt(countKey);
        DriverPurchasePrice = PriceFor(DriverBaseCost, DriverCostIncrement, NumberOfDriversBought);
        ShowPrice();

        if (gameManager is { } gm)
        {
            _carsOnTrack = gm.GetActiveCarsOnTrack();
        }

        CanAddDriver = FirstCarWithoutDriver() is not null;
    }

    protected override void Update()
    {
        if (BuyButton is null)
        {
            return;
        }

        // Strictly more coins than the price, compared with the balance the coin manager holds
        // (asking it whether a price is affordable would write a log line every frame).
        var coins = coinsManager;
        BuyButton.interactable = coins is not null && WholePrice >= 0 && WholePrice < coins.GetCoinsInHand() && CanAddDriver;
    }

    private void ShowPrice()
    {
        if (Amount is not null)
        {
            Amount.text = WholePrice.ToString(CultureInfo.CurrentCulture);
        }
    }

    /// <summary>The first car on the track, in list order, whose driver key on this map is not set.</summary>
    private NewCarController? FirstCarWithoutDriver()
    {
        var prefs = World.Prefs;
        foreach (var car in _carsOnTrack)
        {
            if (car.IsAlive() && prefs.GetInt(PlayerPrefNames.DriverOnMap(car.Name, GameManager.MapName)) <= 0)
            {
                return car;
            }
        }

        return null;
    }

    private IEnumerator<Wait> CloseConfirmation()
    {
        yield return Wait.Seconds(ConfirmationSeconds);
        BuyScreen?.SetActive(true);
        BoughtScreen?.SetActive(false);
        DriverBoughtDialouge?.SetActive(false);
    }
}
