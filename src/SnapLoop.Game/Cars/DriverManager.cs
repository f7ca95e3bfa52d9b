using System.Globalization;
using SnapLoop.Game.Core;
using SnapLoop.Game.Services;
using SnapLoop.Platform;
using SnapLoop.Platform.Routines;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Cars;

/// <summary>
/// The driver panel: hires a driver for the first car on the island's track that has none. The
/// price grows geometrically with every driver bought on the island, and the buy button asks for
/// strictly more coins than the price.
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

    public void BuyDriver()
    {
        var coins = coinsManager;
        var price = (int)DriverPurchasePrice;
        if (coins is null || !coins.CanAfford(price))
        {
            return;
        }

        coins.BuyItem(price);
        CanAddDriver = false;
        NumberOfDriversBought += 1;
        DriverPurchasePrice = PriceFor(DriverBaseCost, DriverCostIncrement, NumberOfDriversBought);
        var prefs = World.Prefs;
        prefs.SetInt(PlayerPrefNames.ForMap(PlayerPrefNames.NumberOfDriversBought, GameManager.MapName), NumberOfDriversBought);
        ShowPrice();

        foreach (var car in _carsOnTrack)
        {
            if (!car.IsAlive())
            {
                continue;
            }

            var key = PlayerPrefNames.DriverOnMap(car.Name, GameManager.MapName);
            if (prefs.GetInt(key) > 0)
            {
                continue;
            }

            prefs.SetInt(key, 1);
            car.IsDriverAdded = true;
            DebugLogger.LogMessage("Driver hired for " + car.Name);
            break;
        }

        BuyScreen?.SetActive(false);
        BoughtScreen?.SetActive(true);
        StartRoutine(CloseConfirmation());
    }

    protected override void OnEnable()
    {
        base.OnEnable();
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

        CanAddDriver = false;
        foreach (var car in _carsOnTrack)
        {
            if (car.IsAlive() && prefs.GetInt(PlayerPrefNames.DriverOnMap(car.Name, map)) <= 0)
            {
                CanAddDriver = true;
                break;
            }
        }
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
        BuyButton.interactable = coins is not null && DriverPurchasePrice < coins.GetCoinsInHand() && CanAddDriver;
    }

    private void ShowPrice()
    {
        if (Amount is not null)
        {
            Amount.text = DriverPurchasePrice.ToString(CultureInfo.CurrentCulture);
        }
    }

    private IEnumerator<Wait> CloseConfirmation()
    {
        yield return Wait.Seconds(ConfirmationSeconds);
        BuyScreen?.SetActive(true);
        BoughtScreen?.SetActive(false);
        DriverBoughtDialouge?.SetActive(false);
    }
}
