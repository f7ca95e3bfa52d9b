using System.Numerics;
using SnapLoop.Game.Board;
using SnapLoop.Game.Cars;
using SnapLoop.Game.Core;
using SnapLoop.Game.Economy;
using SnapLoop.Game.Garage;
using SnapLoop.Game.Upgrades;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Input;
using SnapLoop.Platform.Routines;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Scenarios;

/// <summary>
/// Plays a new player's first minutes through scripted input: builds the loop as
/// <see cref="BuildLoopScenario"/> does, picks the "Basic" car in the car selection, holds the
/// pointer on the track until five laps are done, then buys one speed and one income upgrade
/// (holding on for more laps while they cannot be afforded), and reports one JSON line. On a store
/// that has played it before, the island's saved track and its car come back as they would for
/// a player, and the scenario drives on with them instead of building again.
/// </summary>
public sealed class FirstLapsScenario : GameSystem
{
    public const string ScenarioName = "first-laps";
    public const string CarName = "Basic";
    public const int LapsToDrive = 5;

    /// <summary>Game seconds the scenario may take before it gives up.</summary>
    public const float TimeLimitSeconds = 900f;

    /// <summary>The per-island keys the run reads or writes, reported when stored.</summary>
    public static readonly string[] ReportedMapKeys =
    [
        PlayerPrefNames.LevelBarValueIn, PlayerPrefNames.UpdateProgressBarValueIn, PlayerPrefNames.ExperienceNeededForNextLevelIn,
        PlayerPrefNames.CoinEarningPerLevelIn, PlayerPrefNames.CommonTrackPieceCoinsIn, PlayerPrefNames.RareTrackPieceCoinsIn,
        PlayerPrefNames.EpicTrackPieceCoinsIn, PlayerPrefNames.LegendaryTrackPieceCoinsIn, PlayerPrefNames.EarningUpgradeCostIn,
        PlayerPrefNames.SpeedUpgradeCostIn, PlayerPrefNames.NumberOfSpeedUpgradesBought, PlayerPrefNames.NumberOfIncomeUpgradesBought,
        UpgradePanel.SpeedLevelKey, UpgradePanel.IncomeLevelKey,
    ];

    public ScriptedInputSource? input;

    public bool Done { get; private set; }

    public bool Succeeded { get; private set; }

    public string Result { get; private set; } = string.Empty;

    /// <summary>Laps signalled since the car was placed.</summary>
    public int Laps { get; private set; }

    /// <summary>
    /// Sets up only what a player could have: a new player gets the loop's pieces that the
    /// starting pack lacks (a player has them from level-up prizes and the store), and the
    /// starting pack's one copy of the car. An island that already has its saved track gets
    /// nothing: the track comes back with its car.
    /// </summary>
    public static void StockFor(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (!world.Prefs.HasKey(PlayerPrefNames.FirstMapName))
        {
            BuildLoopScenario.StockFor(world);
        }
    }

    /// <summary>Counts one lap; the scenario's lap listener calls it.</summary>
    public void CountLap() => Laps++;

    protected override void Start() => StartRoutine(Play());

    private IEnumerator<Wait> Play()
    {
        if (input is null)
        {
            Fail("no scripted input");
            yield break;
        }

        var gm = gameManager;
        var ui = World.FindObjectOfType<UIManager>();
        if (gm is null || ui is null)
        {
            Fail("the board has no game or game-flow manager");
            yield break;
        }

        var started = Time.Time;
        if (!string.IsNullOrEmpty(gm.loadedTrack))
        {
            // Played before: the saved track came back on the board's first frame, and its cars with it.
            yield return Wait.NextFrame;
            if (gm.CarsController.Count == 0)
            {
                Fail("the saved track came back without its car");
                yield break;
            }

            yield return Wait.For(StartRoutine(Drive(gm, gm.CarsController[^1])));
            yield break;
        }

        var builder = SceneObject.AddComponent<BuildLoopScenario>();
        builder.input = input;
        yield return Wait.Until(() => builder.Done);
        if (!builder.Succeeded)
        {
            Fail(builder.Result);
            yield break;
        }

        yield return Wait.For(StartRoutine(RaceConfirmation.PickAndRace(World, ui, input, CarName, () => Time.Time, started, Fail)));
        if (Done)
        {
            yield break;
        }

        yield return Wait.Until(() => ui.StartedRacing || Time.Time - started > 20f);
        if (!ui.StartedRacing || gm.CarsController.Count == 0)
        {
            Fail("choosing the car did not place it and start the race");
            yield break;
        }

        yield return Wait.For(StartRoutine(Drive(gm, gm.CarsController[^1])));
    }

    /// <summary>Holds on the road until five laps are done and both upgrades are bought, then reports.</summary>
    private IEnumerator<Wait> Drive(GameManager gm, NewCarController car)
    {
        var input = this.input!;
        CountLaps(this, eventsManager!.OnCompletedLapEvent!, nameof(CountLap));

        if (!TryFindTrackPoint(World, gm, out var onTrack))
        {
            Fail("no road in view to hold the pointer on");
            yield break;
        }

        var panel = World.FindObjectsOfType<UpgradeCheck>(includeInactive: true);
        UpgradeCheck? speed = null;
        UpgradeCheck? income = null;
        foreach (var check in panel)
        {
            if (check.objectName == UpgradeKind.CarSpeed)
            {
                speed = check;
            }
            else
            {
                income = check;
            }
        }

        var upgradeRoot = speed?.Transform.Root.SceneObject;
        var panelRoot = speed is null ? null : FindPanelRoot(speed.SceneObject);
        if (speed is null || income is null || panelRoot is null || upgradeRoot is null)
        {
            Fail("the board has no upgrade panel");
            yield break;
        }

        var coins = coinsManager!;
        var boughtSpeed = false;
        var boughtIncome = false;
        var topSpeedBefore = car.currentMaxSpeed;
        var driveStart = Time.Time;
        while (!(Laps >= LapsToDrive && boughtSpeed && boughtIncome))
        {
            if (Time.Time - driveStart > TimeLimitSeconds)
            {
                Fail($"after {TimeLimitSeconds:0} s: {Laps} laps, speed bought {boughtSpeed}, income bought {boughtIncome}");
                yield break;
            }

            if (Laps >= LapsToDrive && (!boughtSpeed || !boughtIncome))
            {
                // The board shows the upgrade button from the level that unlocks it; the scenario opens the panel itself.
                panelRoot.SetActive(true);
                yield return Wait.NextFrame;
                var want = !boughtSpeed ? speed : income;
                if (coins.Coins >= want.Price && want.GetComponent<Button>() is { interactable: true } button)
                {
                    var before = coins.Coins;
                    input.Click(button.GetComponent<RectTransform>()!.ScreenRect.Center);
                    yield return Wait.Until(() => input.IsIdle);
                    yield return Wait.NextFrame;
                    if (coins.Coins >= before)
                    {
                        Fail($"clicking the {want.objectName} upgrade did not spend coins");
                        yield break;
                    }

                    boughtSpeed |= want == speed;
                    boughtIncome |= want == income;
                    continue;
                }

                panelRoot.SetActive(false);
            }

            // Hold on the road for a second of game time, then look again.
            HoldASecond(input, onTrack, Time.DeltaTime);
            yield return Wait.Until(() => input.IsIdle);
        }

        panelRoot.SetActive(false);
        yield return Wait.NextFrame;
        Succeeded = true;
        Result = Report(gm, coins, car, topSpeedBefore);
        Done = true;
    }

    private string Report(GameManager gm, CoinsManager coins, NewCarController car, float topSpeedBefore)
    {
        var prefs = World.Prefs;
        return ScenarioJson.Object(json =>
        {
            json.WriteNumber("coins", coins.Coins);
            json.WriteNumber("laps", Laps);
            json.WriteNumber("level", prefs.GetInt(PlayerPrefNames.CurrentPlayerLevel));
            ScenarioJson.Number(json, "barFill", gm.ProgressLevelBarAmount);
            ScenarioJson.Number(json, "topSpeedBefore", topSpeedBefore);
            ScenarioJson.Number(json, "topSpeed", car.currentMaxSpeed);
            ScenarioJson.Number(json, "gameSeconds", Time.TimeAsDouble, 2);
            json.WriteStartObject("keys");
            foreach (var key in ReportedMapKeys)
            {
                var full = PlayerPrefNames.ForMap(key, GameManager.MapName);
                if (!prefs.TryGetValue(full, out var value))
                {
                    continue;
                }

                switch (value.Type)
                {
                    case Platform.Storage.PrefType.Int:
                        json.WriteNumber(full, value.Int);
                        break;
                    case Platform.Storage.PrefType.Float:
                        ScenarioJson.Number(json, full, value.Float);
                        break;
                    default:
                        json.WriteString(full, value.String);
                        break;
                }
            }

            json.WriteEndObject();
        });
    }

    /// <summary>Calls <paramref name="method"/> on <paramref name="scenario"/> on every raise of the lap event.</summary>
    internal static void CountLaps(Component scenario, GameEvent lap, string method)
    {
        var counter = scenario.World.CreateObject("Scenario Lap Counter");
        counter.SetActive(false);
        BoardScene.Listen(counter, lap, scenario, method);
        counter.SetActive(true);
    }

    /// <summary>Holds the pointer at <paramref name="at"/> for a second of game time, then lets go.</summary>
    internal static void HoldASecond(ScriptedInputSource input, Vector2 at, float deltaTime)
    {
        input.Hold(at, Math.Max(1, (int)(1f / MathF.Max(deltaTime, 1e-4f))));
        input.Release(at);
    }

    /// <summary>A screen point over the road near the middle of the view, clear of every control, where a ray from the board camera hits the track.</summary>
    public static bool TryFindTrackPoint(World world, GameManager gm, out Vector2 point)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(gm);
        point = default;
        var camera = gm.mainCamera;
        var spline = gm.trackSpline;
        if (camera is null || spline is null)
        {
            return false;
        }

        var ui = UiSystem.For(world);
        var centre = world.Screen.Size / 2f;
        var best = float.MaxValue;
        for (var d = 0f; d < spline.Length; d += 0.5f)
        {
            var s = camera.WorldToScreenPoint(spline.GetPointAtDistance(d));
            var p = new Vector2(s.X, s.Y);
            var off = Vector2.Distance(p, centre);
            if (s.Z <= 0 || off >= best || ui.HitTest(p) is not null)
            {
                continue;
            }

            if (world.Physics.Raycast(camera.ScreenPointToRay(p), out var hit) && TrackPress.IsTrack(hit.Collider))
            {
                best = off;
                point = p;
            }
        }

        return best < float.MaxValue;
    }

    /// <summary>The upgrade panel's root: the ancestor named as the panel.</summary>
    private static SceneObject? FindPanelRoot(SceneObject under)
    {
        for (var t = under.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.Name == UpgradePanel.PanelName)
            {
                return t.SceneObject;
            }
        }

        return null;
    }

    private void Fail(string why)
    {
        Result = why.StartsWith("build-loop failed", StringComparison.Ordinal) ? why.Replace("build-loop", ScenarioName, StringComparison.Ordinal) : ScenarioName + " failed: " + why;
        Done = true;
    }
}
