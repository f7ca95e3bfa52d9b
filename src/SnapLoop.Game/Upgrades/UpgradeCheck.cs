using System.Globalization;
using SnapLoop.Game.Cars;
using SnapLoop.Game.Core;
using SnapLoop.Game.Economy;
using SnapLoop.Game.Services;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Physics;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Upgrades;

/// <summary>
/// One button of the upgrade panel. Every count and price is stored per map (the key text followed
/// by <see cref="GameManager.MapName"/>), so each island has its own upgrades. A count never stored
/// counts as 1 and a price never stored as 0: the first purchase on a new map is free and stores
/// count 2. Prices grow geometrically and are taken to the nearest whole coin, a half to the even
/// neighbour; the income per piece grows linearly and is cut toward zero. Counts, prices and
/// incomes stop at the ends of an int instead of wrapping; a negative stored price buys nothing.
/// </summary>
public sealed class UpgradeCheck : GameSystem
{
    public UpgradeKind objectName;

    /// <summary>Key prefix of this button's displayed upgrade level.</summary>
    public string level = string.Empty;

    /// <summary>Kept for the scene; the game does not read it.</summary>
    public string amount = string.Empty;

    /// <summary>Shows "x" and the displayed level; may be absent.</summary>
    public Label? levelno;
    public Label? upgradeAmount;
    public Label? coins;

    private readonly List<NewCarController> _carsInActiveMap = new();
    private int _upgradeLevelNumber;
    private int _earningUpgradeCost;
    private int _carSpeedUpgradeCost;
    private string _earningUpgradeCostPrefName = string.Empty;
    private string _carSpeedUpgradeCostPrefName = string.Empty;
    private Button? _myButton;

    private int shownCoins = int.MinValue;
    private int shownPrice = int.MinValue;

    /// <summary>Raised after a purchase went through, with the price paid.</summary>
    public event Action<UpgradeCheck, int>? Purchased;

    /// <summary>The price this button shows and checks.</summary>
    public int Price => objectName == UpgradeKind.CarSpeed ? _carSpeedUpgradeCost : _earningUpgradeCost;

    public int UpgradeLevelNumber => _upgradeLevelNumber;

    /// <summary>Nearest(Base × Increment^count), in 32-bit floats, a half going to the even neighbour.</summary>
    public static int NextPrice(Incremental cost, int count)
    {
        ArgumentNullException.ThrowIfNull(cost);
        var exact = cost.Base * MathF.Pow(cost.Increment, count);
        return GameManager.Cut(MathF.Round(exact, MidpointRounding.ToEven));
    }

    /// <summary>Cut(Base + Increment × count): the coins one piece pays per lap at that income count.</summary>
    public static int PieceIncome(Incremental income, int count)
    {
        ArgumentNullException.ThrowIfNull(income);
        return GameManager.Cut(income.Base + (income.Increment * count));
    }

    public void CarSpeedUpgrade()
    {
        var bank = coinsManager;
        var price = _carSpeedUpgradeCost;
        if (bank is null || !bank.CanAfford(price) || !bank.BuyItem(price))
        {
            return;
        }

        var prefs = World.Prefs;
        var map = GameManager.MapName;
        var countKey = PlayerPrefNames.ForMap(PlayerPrefNames.NumberOfSpeedUpgradesBought, map);
        var count = GameManager.SaturatingAdd(prefs.GetInt(countKey, 1), 1);
        prefs.SetInt(countKey, count);
        foreach (var car in _carsInActiveMap)
        {
            if (car.IsAlive())
            {
                car.SetCarSpeed();
            }
        }

        _carSpeedUpgradeCost = NextPrice(EconomyConfig.IncrementalProperties(World).SpeedUpgradeCost, count);
        prefs.SetInt(_carSpeedUpgradeCostPrefName, _carSpeedUpgradeCost);
        DebugLogger.LogMessage("Speed upgrade " + count.ToString(CultureInfo.InvariantCulture) + " bought in " + map);
        AnalyticsManager.PlayerUpgradeCarSpeed_Event(World, count);
        Purchased?.Invoke(this, price);
    }

    public void CoinEarningUpgrade()
    {
        var bank = coinsManager;
        var price = _earningUpgradeCost;
        if (bank is null || !bank.CanAfford(price) || !bank.BuyItem(price))
        {
            return;
        }

        var prefs = World.Prefs;
        var map = GameManager.MapName;
        var countKey = PlayerPrefNames.ForMap(PlayerPrefNames.NumberOfIncomeUpgradesBought, map);
        var count = GameManager.SaturatingAdd(prefs.GetInt(countKey, 1), 1);
        prefs.SetInt(countKey, count);
        var p = EconomyConfig.IncrementalProperties(World);
        prefs.SetInt(PlayerPrefNames.ForMap(PlayerPrefNames.CommonTrackPieceCoinsIn, map), PieceIncome(p.CommonTrackPieceReward.Income, count));
        prefs.SetInt(PlayerPrefNames.ForMap(PlayerPrefNames.RareTrackPieceCoinsIn, map), PieceIncome(p.RareTrackPieceReward.Income, count));
        prefs.SetInt(PlayerPrefNames.ForMap(PlayerPrefNames.EpicTrackPieceCoinsIn, map), PieceIncome(p.EpicTrackPieceReward.Income, count));
        prefs.SetInt(PlayerPrefNames.ForMap(PlayerPrefNames.LegendaryTrackPieceCoinsIn, map), PieceIncome(p.LegendaryTrackPieceReward.Income, count));
        _earningUpgradeCost = NextPrice(p.IncomeUpgradeCost, count);
        prefs.SetInt(_earningUpgradeCostPrefName, _earningUpgradeCost);
        DebugLogger.LogMessage("Income upgrade " + count.ToString(CultureInfo.InvariantCulture) + " bought in " + map);
        AnalyticsManager.PlayerUpgradeIncome_Event(World, count);
        Purchased?.Invoke(this, price);
    }

    /// <summary>Raises the displayed level by one; without a level label it does nothing.</summary>
    public void UpgradeLevel()
    {
        if (!levelno.IsAlive())
        {
            return;
        }

        _upgradeLevelNumber = GameManager.SaturatingAdd(_upgradeLevelNumber, 1);
        World.Prefs.SetInt(PlayerPrefNames.ForMap(level, GameManager.MapName), _upgradeLevelNumber);
        ShowLevel();
    }

    /// <summary>Gives a driver to the first car on the map that has none (the price is the driver panel's).</summary>
    public void AddDriverToCar()
    {
        var prefs = World.Prefs;
        foreach (var car in _carsInActiveMap)
        {
            if (!car.IsAlive())
            {
                continue;
            }

            var key = PlayerPrefNames.DriverOnMap(car.Name, GameManager.MapName);
            if (prefs.GetInt(key) == 0)
            {
                prefs.SetInt(key, 1);
                return;
            }
        }
    }

    /// <summary>Activates one of the start point's children 3 to 7 at random and lets physics move it.</summary>
    public void AddNewCar()
    {
        var start = gameManager?.startPoint;
        if (!start.IsAlive())
        {
            return;
        }

        var index = World.Random.Range(3, 8);
        if (index >= start.Transform.ChildCount)
        {
            return;
        }

        var child = start.Transform.GetChild(index).SceneObject;
        child.SetActive(true);
        var body = child.GetComponent<Rigidbody>();
        if (body is not null)
        {
            body.isKinematic = false;
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        _myButton = GetComponent<Button>();
        _carsInActiveMap.Clear();
        var gm = gameManager;
        // A map on which no car was placed yet has no list; its panel simply has no cars to speed up.
        if (gm is not null && gm.CarsInScene.ContainsKey(GameManager.MapName))
        {
            _carsInActiveMap.AddRange(gm.GetActiveCarsOnTrack());
        }

        var map = GameManager.MapName;
        _earningUpgradeCostPrefName = PlayerPrefNames.ForMap(PlayerPrefNames.EarningUpgradeCostIn, map);
        _carSpeedUpgradeCostPrefName = PlayerPrefNames.ForMap(PlayerPrefNames.SpeedUpgradeCostIn, map);
        var prefs = World.Prefs;
        var levelKey = PlayerPrefNames.ForMap(level, map);
        if (!prefs.HasKey(levelKey))
        {
            prefs.SetInt(levelKey, 1);
        }

        _upgradeLevelNumber = prefs.GetInt(levelKey);
        _earningUpgradeCost = prefs.GetInt(_earningUpgradeCostPrefName);
        _carSpeedUpgradeCost = prefs.GetInt(_carSpeedUpgradeCostPrefName);
        if (levelno.IsAlive())
        {
            ShowLevel();
        }

        shownCoins = int.MinValue;
        shownPrice = int.MinValue;
        Refresh();
    }

    protected override void Update() => Refresh();

    private void Refresh()
    {
        var owned = coinsManager?.ownedCoin ?? 0;
        var price = Price;
        if (coins.IsAlive() && owned != shownCoins)
        {
            coins.text = owned.ToString(CultureInfo.InvariantCulture);
            shownCoins = owned;
        }

        if (upgradeAmount.IsAlive() && price != shownPrice)
        {
            upgradeAmount.text = price.ToString(CultureInfo.InvariantCulture);
            shownPrice = price;
        }

        if (_myButton.IsAlive())
        {
            _myButton.interactable = price >= 0 && owned >= price;
        }
    }

    private void ShowLevel() => levelno!.text = "x" + _upgradeLevelNumber.ToString(CultureInfo.InvariantCulture);
}
