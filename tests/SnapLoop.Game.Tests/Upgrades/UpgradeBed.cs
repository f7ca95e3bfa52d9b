/*
 * Builds the setting for the upgrade tests: a board with known progressions, a purse of coins and
 * the upgrade panel on the board's canvas. The constructor prepares these in that order and runs
 * one frame, after which tests open the panel, click its buttons and read the stored preferences.
 * Host, world and preferences belong to the board bed, so disposing this object disposes that one.
 */
using SnapLoop.Game.Cars;
using SnapLoop.Game.Core;
using SnapLoop.Game.Economy;
using SnapLoop.Game.Services;
using SnapLoop.Game.Tests.Track;
using SnapLoop.Game.Upgrades;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Curves;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Tests.Upgrades;

/// <summary>
/// The board with the upgrade panel on its canvas and progressions of round numbers: speed prices
/// 100 × 1.5^n, income prices 50 × 1.5^n, per-piece income 2 + n, 5 + 2.5n, 12 + 6n, 30 + 15n.
/// </summary>
internal sealed class UpgradeBed : IDisposable
{
    /// <summary>
    /// Handed to the game as the text of its progression resource, so expected values can be worked
    /// out by hand: a speed count of 2 costs 100 × 1.5² = 225 next.
    /// </summary>
    public const string Progressions = """
        {
          "LevelCoinReward": { "Base": 100, "Increment": 1.25 },
          "CommonTrackPieceReward": { "Income": { "Base": 2, "Increment": 1 }, "Experience": { "Base": 1, "Increment": 0.2 } },
          "RareTrackPieceReward": { "Income": { "Base": 5, "Increment": 2.5 }, "Experience": { "Base": 2, "Increment": 0.4 } },
          "EpicTrackPieceReward": { "Income": { "Base": 12, "Increment": 6 }, "Experience": { "Base": 4, "Increment": 0.8 } },
          "LegendaryTrackPieceReward": { "Income": { "Base": 30, "Increment": 15 }, "Experience": { "Base": 8, "Increment": 1.6 } },
          "SpeedUpgradeCost": { "Base": 100, "Increment": 1.5 },
          "IncomeUpgradeCost": { "Base": 50, "Increment": 1.5 },
          "DriverUpgradeCost": { "Base": 100, "Increment": 2 },
          "LevelUpExperienceNeeded": { "Base": 100, "Increment": 1.5 }
        }
        """;

    public UpgradeBed(int coins)
    {
        Board = new BoardTestBed(new GameOptions { Texts = new Dictionary<string, string> { [GameResources.IncrementalPropertiesJson] = Progressions } });
        Prefs.SetInt(PlayerPrefNames.OwnedCoins, coins);
        var canvas = World.FindObjectsOfType<Canvas>(includeInactive: true)[0];
        Panel = UpgradePanel.Create(canvas.Transform);
        Host.Step();
    }

    public BoardTestBed Board { get; }

    public GameHost Host => Board.Host;

    public World World => Board.World;

    public Platform.Storage.PrefStore Prefs => Board.Prefs;

    public UpgradePanel Panel { get; }

    public int Coins => Prefs.GetInt(PlayerPrefNames.OwnedCoins);

    public static string Key(string key, string map) => PlayerPrefNames.ForMap(key, map);

    /// <summary>Clicks the control where it is drawn, through the scripted pointer.</summary>
    public void Click(Button button) => Host.Click(button);

    public void Open() => Click(Panel.OpenButton);

    /// <summary>
    /// Hides the root directly and opens it by a click, so the panel reads its values afresh, as is
    /// needed after the current map changes.
    /// </summary>
    public void Reopen()
    {
        Panel.Root.SetActive(false);
        Open();
    }

    public Button ButtonOf(UpgradeCheck check) => check.GetComponent<Button>()!;

    /// <summary>Board cars on the current map, in this order.</summary>
    public List<NewCarController> PlaceCars(params string[] names)
    {
        // The list replaces whatever the current map held, so a second call does not add to the
        // first. Set the map name before calling, because it picks the entry.
        var cars = new List<NewCarController>();
        foreach (var name in names)
        {
            var obj = World.CreateObject(name, Board.Board.Transform);
            obj.AddComponent<SplineFollower>();
            cars.Add(obj.AddComponent<NewCarController>());
        }

        Board.Game.CarsInScene[GameManager.MapName] = cars;
        return cars;
    }

    public void Dispose() => Board.Dispose();
}
