using System.Reflection;
using SnapLoop.Game.Core;
using SnapLoop.Game.Economy;
using SnapLoop.Game.Services;
using SnapLoop.Game.Track.Shapes;
using SnapLoop.Platform.Core;
namespace SnapLoop.Game.Frontend;

/// <summary>
/// What a new install is given before it first reaches a board: the starting stock of pieces,
/// every car unlocked with one placeable copy of the basic car, and the first island's starting
/// level, bar, prices and targets. Each block runs once per install, guarded by its own flag, and
/// each island value is written only when missing.
/// </summary>
public static class FirstTimeLoad
{
    /// <summary>The cars unlocked on first launch, each stored with 1.</summary>
    public static readonly string[] StartingCars =
    [
        "Doughnut", "Basic", "IceCream", "Lollipop", "Chocolate Cake", "Chocolate Bar", "Cupcake", "Pickup",
        "Big Rig", "Bus", "Green Van", "Pink Van", "Motorcycle", "Tractor", "Taxi", "Ambulance",
        "Police", "Giraffe", "Elephant", "Rhino", "Dog", "Raccoon", "Turtle", "Panda",
    ];

    public const string StartingCar = "Basic";

    public static void Run(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var prefs = world.Prefs;
        if (!prefs.HasKey(PlayerPrefNames.StartingPackRedeemed))
        {
            prefs.SetInt(PlayerPrefNames.StartingPackRedeemed, 1);
            var pack = EconomyConfig.StartingPack(world);
            foreach (var kind in PieceKinds.All)
            {
                if (typeof(StartingPack).GetField(kind.Name, BindingFlags.Public | BindingFlags.Instance) is { } field)
                {
                    if (!prefs.HasKey(kind.Name))
                    {
                        prefs.SetInt(kind.Name, (int)field.GetValue(pack)!);
                    }
                }
            }

            foreach (var car in StartingCars)
            {
                prefs.SetInt(car, 1);
            }

            prefs.SetInt(StartingCar + PlayerPrefNames.CarOwnedCounter, 1);
        }

        Slots.PremadeTracks.GrantStarters(prefs);

        if (prefs.HasKey(PlayerPrefNames.FirstTimeLoaded))
        {
            return;
        }

        prefs.SetInt(PlayerPrefNames.FirstTimeLoaded, 1);
        GameManager.MapName = PlayerPrefNames.FirstMapName;
        var map = GameManager.MapName;
        SetIntIfMissing(prefs, PlayerPrefNames.CurrentPlayerLevel, 1);
        GiveIslandStartingValues(world, map);
        DebugLogger.LogMessage(map + " Name of the map");
    }

    /// <summary>
    /// An island's own starting values (its level bar, upgrade costs, experience target and level
    /// reward), each only where it is missing. The first island gets them at first launch; every
    /// other island the first time its board opens, so a bought island does not start on a bar of
    /// "0 / 0" and free upgrades.
    /// </summary>
    public static void GiveIslandStartingValues(World world, string map)
    {
        ArgumentNullException.ThrowIfNull(world);
        var prefs = world.Prefs;
        var progressions = EconomyConfig.IncrementalProperties(world);
        SetFloatIfMissing(prefs, PlayerPrefNames.ForMap(PlayerPrefNames.LevelBarValueIn, map), 0f);
        SetFloatIfMissing(prefs, PlayerPrefNames.ForMap(PlayerPrefNames.UpdateProgressBarValueIn, map), 0f);
        SetIntIfMissing(prefs, PlayerPrefNames.ForMap(PlayerPrefNames.EarningUpgradeCostIn, map), GameManager.Cut(progressions.IncomeUpgradeCost.Base));
        SetIntIfMissing(prefs, PlayerPrefNames.ForMap(PlayerPrefNames.SpeedUpgradeCostIn, map), GameManager.Cut(progressions.SpeedUpgradeCost.Base));
        SetFloatIfMissing(prefs, PlayerPrefNames.ForMap(PlayerPrefNames.ExperienceNeededForNextLevelIn, map), GameManager.Cut(progressions.LevelUpExperienceNeeded.Base));
        SetIntIfMissing(prefs, PlayerPrefNames.ForMap(PlayerPrefNames.CoinEarningPerLevelIn, map), GameManager.Cut(progressions.LevelCoinReward.Base));
    }

    private static void SetIntIfMissing(Platform.Storage.PrefStore prefs, string key, int value)
    {
        if (!prefs.HasKey(key))
        {
            prefs.SetInt(key, value);
        }
    }

    private static void SetFloatIfMissing(Platform.Storage.PrefStore prefs, string key, float value)
    {
        if (!prefs.HasKey(key))
        {
            prefs.SetFloat(key, value);
        }
    }
}
