using System.Numerics;
using SnapLoop.Game.Ads;
using SnapLoop.Game.Board;
using SnapLoop.Game.Core;
using SnapLoop.Game.Economy.WelcomeBack;
using SnapLoop.Game.Frontend.MainMenu;
using SnapLoop.Game.Frontend.Tutorials;
using SnapLoop.Game.Garage;
using SnapLoop.Game.Progression;
using SnapLoop.Game.Store;
using SnapLoop.Game.WorldMap;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Input;
using SnapLoop.Platform.Routines;
using SnapLoop.Platform.Time;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Scenarios;

/// <summary>
/// A newcomer's whole first session on a fresh data folder, played through scripted input from
/// the loading screen: the menu, the first launch's stock, the first island's board (a loop of
/// the starting pack's pieces, the Basic car, laps until level 3 and the price of the next
/// island), back to the world map, buying the second island and waiting out its construction on
/// the test clock (the game's and the service's, moved on by the scenario), then that island's
/// board, built and raced. Nothing is set up that a new player would not have. Reports one JSON
/// line; with <see cref="KeepRacingSeconds"/> it races on afterwards, for measuring a long run.
/// </summary>
public sealed class NewcomerScenario : GameSystem
{
    public const string ScenarioName = "newcomer";

    /// <summary>The level the first island is raced to.</summary>
    public const int TargetLevel = 3;

    /// <summary>Laps paid on the second island before the report.</summary>
    public const int SecondIslandLaps = 3;

    /// <summary>Game seconds the scenario may take before it gives up.</summary>
    public const float TimeLimitSeconds = 1800f;

    /// <summary>The smallest loop, turning right: four of the starting pack's six right curves.</summary>
    public static readonly string[] FirstLoop = ["Curve_Right", "Curve_Right", "Straight", "Curve_Right", "Curve_Right"];

    /// <summary>The same loop turning left, from the pack's left curves, since the first took most of the right ones.</summary>
    public static readonly string[] SecondLoop = ["Curve_Left", "Curve_Left", "Straight", "Curve_Left", "Curve_Left"];

    private static readonly string[] InTheWay =
    [
        WelcomeBackDialogue.CollectButtonName, HintPanel.ButtonName, LevelHud.CollectButtonName, AdOverlay.SkipButtonName,

        // Not in the way, but what a player presses as soon as it shows: a full bar's level-up.
        LevelHud.LevelUpButtonName,
    ];

    private readonly List<string> screens = new();
    private readonly List<Selectable> selectables = new();
    private readonly List<(double Seconds, long Managed, long WorkingSet)> memory = new();

    public ScriptedInputSource? input;

    /// <summary>Game seconds to race on after the report (0: stop there).</summary>
    public float KeepRacingSeconds;

    public bool Done { get; private set; }

    public bool Succeeded { get; private set; }

    public string Result { get; private set; } = string.Empty;

    /// <summary>Laps signalled on the board now open.</summary>
    public int Laps { get; private set; }

    /// <summary>Game seconds since the scenario began.</summary>
    public double Elapsed => Time.TimeAsDouble - began;

    /// <summary>The report is written and only the long run (if any) goes on.</summary>
    public bool Reported { get; private set; }

    private double began;
    private ManualTimeProvider? clock;
    private string firstLaunch = string.Empty;
    private string boughtCar = string.Empty;

    public void CountLap() => Laps++;

    protected override void Start()
    {
        began = Time.TimeAsDouble;
        clock = World.Clock as ManualTimeProvider;
        StartRoutine(Play());
    }

    protected override void Update()
    {
        // The test clock follows the game's own time, as a wall clock would.
        clock?.Advance(TimeSpan.FromSeconds(Time.UnscaledDeltaTime));
        var screen = ScreenName();
        if (screens.Count == 0 || !string.Equals(screens[^1], screen, StringComparison.Ordinal))
        {
            screens.Add(screen);
        }
    }

    private string ScreenName()
    {
        var scene = World.Scenes.ActiveScene.Name;
        if (scene == MenuScenes.MenuSceneName && World.FindObjectOfType<Menu>() is { MapShown: true })
        {
            return WorldMapScene.Title;
        }

        return scene;
    }

    private IEnumerator<Wait> Play()
    {
        if (input is null || clock is null)
        {
            Fail(input is null ? "no scripted input" : "the world has no test clock to move on");
            yield break;
        }

        if (World.Prefs.HasKey(PlayerPrefNames.FirstTimeLoaded))
        {
            Fail("the data folder has been played before; a newcomer starts on a fresh one");
            yield break;
        }

        // The loading screen, then the menu.
        yield return Wait.Until(() => World.Scenes.ActiveScene.Name == MenuScenes.MenuSceneName || TimedOut);
        yield return Wait.For(StartRoutine(Settle()));
        firstLaunch = FirstLaunchSummary();
        yield return Wait.For(StartRoutine(Press(MenuScenes.PlayButtonName)));
        yield return Wait.Until(() => World.FindObjectOfType<Menu>() is { MapShown: true } || TimedOut);
        yield return Wait.For(StartRoutine(OpenIsland(0)));
        if (Done)
        {
            yield break;
        }

        yield return Wait.For(StartRoutine(BuildAndRace(FirstLoop, untilLevel: TargetLevel, laps: 0)));
        if (Done)
        {
            yield break;
        }

        // Back to the map (an ad may stand in the way), and the second island.
        yield return Wait.For(StartRoutine(Press(MenuScenes.BoardMapButtonName)));
        yield return Wait.Until(() => (World.Scenes.ActiveScene.Name == MenuScenes.MenuSceneName && World.FindObjectOfType<Menu>() is { MapShown: true }) || TimedOut || ClearOne());
        yield return Wait.Until(() => (World.Scenes.ActiveScene.Name == MenuScenes.MenuSceneName && World.FindObjectOfType<Menu>() is { MapShown: true }) || TimedOut);
        yield return Wait.For(StartRoutine(Settle()));
        yield return Wait.For(StartRoutine(Press(WorldMapScene.NextButtonName)));
        yield return Wait.Seconds(1f);
        var map = World.FindObjectOfType<MapController>();
        var island = map?.CurrentIsland;
        if (island is null || island.MyName != IslandCatalog.All[1].Name)
        {
            Fail($"the next island is {island?.MyName ?? "none"}, not {IslandCatalog.All[1].Name}");
            yield break;
        }

        if (island.mMyState != IslandStates.Unlocked)
        {
            Fail($"{island.MyName} is {island.mMyState} at level {World.Prefs.GetInt(PlayerPrefNames.CurrentPlayerLevel)}, not for sale");
            yield break;
        }

        var coinsBefore = World.Prefs.GetInt(PlayerPrefNames.OwnedCoins);
        yield return Wait.For(StartRoutine(Press(WorldMapScene.BuyButtonName)));
        yield return Wait.Until(() => island.mMyState == IslandStates.Purchased || TimedOut);
        if (island.mMyState != IslandStates.Purchased)
        {
            Fail($"pressing Buy left {island.MyName} {island.mMyState} ({coinsBefore} coins)");
            yield break;
        }

        // The construction wait on the test clock: the service's time moves with it.
        clock.Advance(IslandCatalog.All[1].Construction + TimeSpan.FromSeconds(1));
        yield return Wait.Until(() => island.mMyState is IslandStates.Under_Construction or IslandStates.Built || TimedOut);
        if (island.mMyState is not (IslandStates.Under_Construction or IslandStates.Built))
        {
            Fail($"{island.MyName} is still {island.mMyState} after its construction time");
            yield break;
        }

        yield return Wait.For(StartRoutine(OpenIsland(1)));
        if (Done)
        {
            yield break;
        }

        yield return Wait.For(StartRoutine(BuildAndRace(SecondLoop, untilLevel: 0, laps: SecondIslandLaps)));
        if (Done)
        {
            yield break;
        }

        Succeeded = true;
        Result = Report();
        Reported = true;
        if (KeepRacingSeconds > 0f)
        {
            var until = Elapsed + KeepRacingSeconds;
            var nextSample = Elapsed;
            yield return Wait.For(StartRoutine(Drive(() =>
            {
                if (Elapsed >= nextSample)
                {
                    // A collection first, so the figure is what the game holds on to, not garbage not yet collected.
                    GC.Collect();
                    GC.WaitForPendingFinalizers();
                    memory.Add((Elapsed, GC.GetTotalMemory(forceFullCollection: true), Environment.WorkingSet));
                    nextSample += 60.0;
                }

                return Elapsed >= until;
            })));
        }

        Done = true;
    }

    /// <summary>The scripted part has a time limit; the long run after the report has its own length.</summary>
    private bool TimedOut => !Reported && Elapsed > TimeLimitSeconds;

    /// <summary>Opens the board of the island at that place in the carousel through the map's Play.</summary>
    private IEnumerator<Wait> OpenIsland(int index)
    {
        var name = IslandCatalog.All[index].Name;
        yield return Wait.Until(() => World.FindObjectOfType<MapController>()?.CurrentIsland?.MyName == name || TimedOut);
        yield return Wait.For(StartRoutine(Press(WorldMapScene.PlayButtonName)));
        yield return Wait.Until(() => (World.Scenes.ActiveScene.Name == PlayableBoard.SceneName && World.FindObjectOfType<GameManager>() is not null) || TimedOut);
        if (World.Scenes.ActiveScene.Name != PlayableBoard.SceneName || GameManager.MapName != name)
        {
            Fail($"Play on {name} did not open its board");
            yield break;
        }

        yield return Wait.For(StartRoutine(Settle()));
    }

    /// <summary>Lays the loop, places the Basic car and races: to the level asked, or for the laps asked.</summary>
    private IEnumerator<Wait> BuildAndRace(string[] plan, int untilLevel, int laps)
    {
        var gm = gameManager;
        var ui = World.FindObjectOfType<UIManager>();
        if (gm is null || ui is null)
        {
            Fail("the board has no game or game-flow manager");
            yield break;
        }

        var builder = SceneObject.AddComponent<BuildLoopScenario>();
        builder.input = input;
        builder.plan = plan;
        yield return Wait.Until(() => builder.Done);
        var built = builder.Succeeded;
        var why = builder.Result;
        World.Destroy(builder);
        if (!built)
        {
            Fail(GameManager.MapName + ": " + why);
            yield break;
        }

        var started = Time.Time;
        yield return Wait.Until(() => ui.CarSelectionUI is { ActiveInHierarchy: true } || Time.Time - started > 10f);
        yield return Wait.Seconds(0.5f);
        var scroller = CharacterScroller.Instance.Of(World);
        if (ui.CarSelectionUI is { ActiveInHierarchy: true } && scroller.IsAlive() && scroller.currentCharacter is { } shown
            && World.Prefs.GetInt(shown.Name + PlayerPrefNames.CarOwnedCounter) <= 0)
        {
            // The one copy of the first car stands on the first island: a new car comes from the shop.
            yield return Wait.For(StartRoutine(BuyACar(scroller)));
            if (Done)
            {
                yield break;
            }
        }

        if (ui.CarSelectionUI is not { ActiveInHierarchy: true } || !scroller.IsAlive() || scroller.SelectButton is not { interactable: true } select)
        {
            Fail($"{GameManager.MapName}: the car selection shows no car to select ({scroller?.currentCharacter?.Name})");
            yield break;
        }

        input!.Click(select.GetComponent<RectTransform>()!.ScreenRect.Center);
        yield return Wait.Until(() => input.IsIdle);
        var car = scroller.currentCharacter?.Name;
        yield return Wait.For(StartRoutine(RaceConfirmation.PressRace(ui, input, () => Time.Time, started, why => Fail($"{GameManager.MapName}, {car}: {why}; buttons shown: {ShownButtons()}"))));
        if (Done)
        {
            yield break;
        }

        yield return Wait.Until(() => ui.StartedRacing || Time.Time - started > 20f);
        if (!ui.StartedRacing || gm.CarsController.Count == 0)
        {
            Fail($"{GameManager.MapName}: choosing the car did not place it and start the race");
            yield break;
        }

        Laps = 0;
        var price = IslandCatalog.All[1].Price;
        Func<bool> enough = untilLevel > 0
            ? () => World.Prefs.GetInt(PlayerPrefNames.CurrentPlayerLevel) >= untilLevel && World.Prefs.GetInt(PlayerPrefNames.OwnedCoins) >= price
            : () => Laps >= laps;
        yield return Wait.For(StartRoutine(Drive(enough)));
    }

    /// <summary>
    /// Out of the car selection to the store's cars, buys the first car the coins pay for, and back
    /// to the selection through Add car, swiping the carousel to the new car.
    /// </summary>
    private IEnumerator<Wait> BuyACar(CharacterScroller scroller)
    {
        yield return Wait.For(StartRoutine(Press(BoardRace.BackButtonName)));
        yield return Wait.For(StartRoutine(Press(CarScreens.ShopButtonName)));
        yield return Wait.Seconds(0.5f);

        // The Shop opens the store on its featured offers; its Cars page sells every car by rarity.
        yield return Wait.For(StartRoutine(Press("Tab Cars")));
        yield return Wait.Seconds(0.5f);
        if (Done)
        {
            yield break;
        }

        var coins = World.Prefs.GetInt(PlayerPrefNames.OwnedCoins);
        StoreUI? buy = null;
        foreach (var item in World.FindObjectsOfType<StoreUI>())
        {
            if (item.isCar && !item.IsOwned && item.Price <= coins && item.GetComponent<Button>() is { interactable: true } button
                && button.SceneObject.ActiveInHierarchy && UnderPointer(button))
            {
                buy = item;
                break;
            }
        }

        if (buy is null)
        {
            Fail($"{GameManager.MapName}: no car to place and none in the store for {coins} coins; buttons shown: {ShownButtons()}");
            yield break;
        }

        boughtCar = buy.ItemName;
        input!.Click(buy.GetComponent<RectTransform>()!.ScreenRect.Center);
        yield return Wait.Until(() => input.IsIdle);
        yield return Wait.Seconds(1f);
        if (World.Prefs.GetInt(boughtCar + PlayerPrefNames.CarOwnedCounter) < 1)
        {
            Fail($"buying the {boughtCar} gave no copy to place");
            yield break;
        }

        yield return Wait.For(StartRoutine(Press(StoreScreen.BackButtonName)));
        yield return Wait.For(StartRoutine(Press(BoardRace.AddCarButtonName)));
        yield return Wait.Seconds(0.5f);
        var size = World.Screen.Size;
        var target = Array.FindIndex(gameManager!.Cars, c => c.Name == boughtCar);
        for (var swipe = 0; swipe < 40 && scroller.currentCharacter?.Name != boughtCar; swipe++)
        {
            // Short swipes, a car or so each, towards the new car.
            var at = Array.FindIndex(gameManager.Cars, c => c.Name == scroller.currentCharacter?.Name);
            var step = at < target ? -0.08f : 0.08f;
            input.Drag(new Vector2(size.X * 0.5f, size.Y * 0.45f), new Vector2(size.X * (0.5f + step), size.Y * 0.45f), 8);
            yield return Wait.Until(() => input.IsIdle);
            yield return Wait.Seconds(0.6f);
        }

        if (scroller.currentCharacter?.Name != boughtCar)
        {
            Fail($"the carousel never came to the {boughtCar} (it shows {scroller.currentCharacter?.Name})");
        }
    }

    /// <summary>Holds on the road a second at a time, putting away whatever dialogue comes up, until <paramref name="enough"/>.</summary>
    private IEnumerator<Wait> Drive(Func<bool> enough)
    {
        var gm = gameManager!;
        FirstLapsScenario.CountLaps(this, eventsManager!.OnCompletedLapEvent!, nameof(CountLap));
        var covered = 0;
        while (!enough())
        {
            if (TimedOut)
            {
                Fail($"{GameManager.MapName}: after {TimeLimitSeconds:0} s, {Laps} laps at level {World.Prefs.GetInt(PlayerPrefNames.CurrentPlayerLevel)} with {World.Prefs.GetInt(PlayerPrefNames.OwnedCoins)} coins; buttons shown: {ShownButtons()}");
                yield break;
            }

            if (ClearOne())
            {
                yield return Wait.Until(() => input!.IsIdle);
                yield return Wait.NextFrame;
                continue;
            }

            if (!FirstLapsScenario.TryFindTrackPoint(World, gm, out var onTrack))
            {
                // Something covers the board for a moment (a panel opening, a button not yet live).
                if (++covered > 40)
                {
                    Fail($"{GameManager.MapName}: no road in view to hold the pointer on; buttons shown: {ShownButtons()}");
                    yield break;
                }

                yield return Wait.Seconds(0.5f);
                continue;
            }

            covered = 0;

            FirstLapsScenario.HoldASecond(input!, onTrack, Time.DeltaTime);
            yield return Wait.Until(() => input!.IsIdle);
        }
    }

    /// <summary>Presses the first shown, live button that stands in the way (a hint, a level-up, an ad, welcome back) or asks to be pressed (the level-up button); false when none does.</summary>
    private bool ClearOne()
    {
        if (!input!.IsIdle)
        {
            return false;
        }

        foreach (var name in InTheWay)
        {
            if (FindShown(name) is { } button)
            {
                input.Click(button.GetComponent<RectTransform>()!.ScreenRect.Center);
                return true;
            }
        }

        return false;
    }

    /// <summary>Waits for the screen to stand still and clears what covers it.</summary>
    private IEnumerator<Wait> Settle()
    {
        for (var i = 0; i < 30; i++)
        {
            yield return Wait.NextFrame;
        }

        // Hints keep their buttons dead for a moment: wait them out and clear them one by one.
        for (var i = 0; i < 8; i++)
        {
            yield return Wait.Seconds(0.5f);
            if (!ClearOne() && !AnyShown())
            {
                break;
            }

            yield return Wait.Until(() => input!.IsIdle);
        }
    }

    private string ShownButtons()
    {
        selectables.Clear();
        World.FindObjectsOfType(selectables);
        var names = new List<string>();
        foreach (var s in selectables)
        {
            if (s.SceneObject.ActiveInHierarchy)
            {
                names.Add(s.Name + (s.interactable ? string.Empty : " (dead)") + (UnderPointer(s) ? string.Empty : " (covered)"));
            }
        }

        return string.Join(", ", names);
    }

    private bool AnyShown()
    {
        foreach (var name in InTheWay)
        {
            if (FindShown(name, interactableOnly: false) is not null)
            {
                return true;
            }
        }

        return false;
    }

    private IEnumerator<Wait> Press(string name)
    {
        Selectable? control = null;
        var waited = 0;
        while ((control = FindShown(name)) is null && waited++ < 600)
        {
            ClearOne();
            yield return Wait.NextFrame;
        }

        if (control is null)
        {
            Fail($"no '{name}' to press on {ScreenName()}; buttons shown: {ShownButtons()}");
            yield break;
        }

        input!.Click(control.GetComponent<RectTransform>()!.ScreenRect.Center);
        yield return Wait.Until(() => input.IsIdle);
        yield return Wait.NextFrame;
    }

    private Selectable? FindShown(string name, bool interactableOnly = true)
    {
        selectables.Clear();
        World.FindObjectsOfType(selectables);
        foreach (var s in selectables)
        {
            if (s.Name == name && s.SceneObject.ActiveInHierarchy && (!interactableOnly || s.interactable) && UnderPointer(s))
            {
                return s;
            }
        }

        return null;
    }

    /// <summary>The control is the one a press at its centre reaches, not one under a dialogue.</summary>
    private bool UnderPointer(Selectable s)
    {
        var centre = s.GetComponent<RectTransform>()!.ScreenRect.Center;
        var hit = UiSystem.For(World).HitTest(centre);
        for (var t = hit?.Transform; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t, s.Transform))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>One JSON line: the managed heap and the process's working set at each game minute of the long run.</summary>
    public string MemoryReport() => ScenarioJson.Object(json =>
    {
        json.WriteString("scenario", ScenarioName + " memory");
        json.WriteStartArray("minutes");
        foreach (var (seconds, managed, workingSet) in memory)
        {
            json.WriteStartObject();
            ScenarioJson.Number(json, "gameSeconds", seconds, 0);
            json.WriteNumber("managedBytes", managed);
            json.WriteNumber("workingSetBytes", workingSet);
            json.WriteEndObject();
        }

        json.WriteEndArray();
    });

    private string FirstLaunchSummary()
    {
        var prefs = World.Prefs;
        return ScenarioJson.Object(json =>
        {
            json.WriteBoolean("firstTimeLoaded", prefs.GetInt(PlayerPrefNames.FirstTimeLoaded) == 1);
            json.WriteNumber("coins", prefs.GetInt(PlayerPrefNames.OwnedCoins));
            json.WriteNumber("playerLevel", prefs.GetInt(PlayerPrefNames.CurrentPlayerLevel));
            json.WriteNumber("straight", prefs.GetInt("Straight"));
            json.WriteNumber("curveRight", prefs.GetInt("Curve_Right"));
            json.WriteNumber("curveLeft", prefs.GetInt("Curve_Left"));
        });
    }

    private string Report()
    {
        var prefs = World.Prefs;
        return ScenarioJson.Object(json =>
        {
            json.WriteString("scenario", ScenarioName);
            json.WriteStartArray("screens");
            foreach (var screen in screens)
            {
                json.WriteStringValue(screen);
            }

            json.WriteEndArray();
            json.WriteNumber("level", prefs.GetInt(PlayerPrefNames.CurrentPlayerLevel));
            json.WriteNumber("coins", prefs.GetInt(PlayerPrefNames.OwnedCoins));
            ScenarioJson.Number(json, "gameSeconds", Elapsed, 1);
            json.WriteString("carBoughtForSecondIsland", boughtCar);
            json.WritePropertyName("firstLaunch");
            json.WriteRawValue(firstLaunch);
            json.WriteStartObject("islands");
            foreach (var island in IslandCatalog.All)
            {
                var key = island.Name + PlayerPrefNames.IslandState;
                // Read as the island reads it: the first island's key holds text, which reads as its design's state.
                var state = (IslandStates)prefs.GetInt(key, (int)island.StartState);
                json.WriteStartObject(island.Name);
                json.WriteString("state", state.ToString());
                json.WriteBoolean("savedTrack", prefs.HasKey(island.Name));
                json.WriteEndObject();
            }

            json.WriteEndObject();
        });
    }

    private void Fail(string why)
    {
        Result = ScenarioName + " failed: " + why;
        Done = true;
    }
}
