using System.Numerics;
using SnapLoop.Game.AR;
using SnapLoop.Game.Board;
using SnapLoop.Game.Building;
using SnapLoop.Game.Core;
using SnapLoop.Game.Economy;
using SnapLoop.Game.Frontend;
using SnapLoop.Game.Frontend.MainMenu;
using SnapLoop.Game.Palette;
using SnapLoop.Game.Progression;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Rendering;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Puzzle;

/// <summary>
/// The puzzle board: the ordinary board in puzzle mode, holding the level chosen last instead of
/// the island's track, with the level's own palette, the level's title, Undo, Restart, the Race
/// control once the track is whole, the level's prize box, the next-level panel, the energy battery and the
/// way back to the level selection (a button and Esc).
/// </summary>
public static class PuzzleScene
{
    public const string SceneName = "Puzzle";

    /// <summary>The build index the level panels load.</summary>
    public const int BuildIndex = LevelInfoPanel.PuzzleBuildIndex;

    public const string RaceButtonName = "Puzzle Race";
    public const string UndoButtonName = "Puzzle Undo";
    public const string RestartButtonName = "Puzzle Restart";
    public const string BackButtonName = "Puzzle Back";
    public const string NextLevelPanelName = "Next Level Panel";
    public const string NextLevelButtonName = "Next Level";
    public const string AllDonePanelName = "All Levels Done";
    public const string LevelTitleName = "Level Title";
    public const string PaletteName = "Puzzle Palette";

    /// <summary>What the scene made, for its controls and for tests.</summary>
    public sealed record Built(GameManager Game, LevelsManager Levels, PuzzleFlow Flow, PuzzlePalette Palette, UIManager UI, EnergyManager Energy, PhysicsRacer Racer, Canvas Canvas);

    public static void Register(World world, GameEvents events)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(events);
        world.Scenes.Register(SceneName, BuildIndex, (w, _) => Build(w, events));
    }

    public static Built Build(World world, GameEvents events)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(events);
        PlayableBoard.GrantStartingPack(world);
        var board = BoardScene.Build(world, events);
        var gm = board.Game;
        gm.puzzleMode = true;

        // The flow opens the level's prize box; the finish line opens none of its own here.
        gm.prizeBox = null;
        var canvas = board.Canvas;
        var root = gm.startPoint!;

        // The board's own start piece makes way for the level's, before it ever wakes.
        if (gm.StartPiece_ is { } boardStart)
        {
            boardStart.SceneObject.SetActive(false);
            boardStart.Transform.SetParent(null, worldPositionStays: true);
            world.Destroy(boardStart.SceneObject);
            gm.StartPiece_ = null;
        }

        // A puzzle writes no island file: the island's track stays as the player left it.
        if (gm.saveAndLoadTrack is { } files)
        {
            gm.saveAndLoadTrack = null;
            world.Destroy(files);
        }

        var scenesObject = world.CreateObject("ScenesManager");
        scenesObject.Tag = ScenesManager.ObjectTag;
        var scenes = scenesObject.AddComponent<ScenesManager>();
        scenes.Gameplay = root;

        // In AR mode the room, its light and the device camera stand in for the table, the sky and the build camera.
        var inAR = GameManager.isARScene;
        if (!inAR)
        {
            world.Graphics.AmbientColor = new Color(0.55f, 0.57f, 0.62f);
            var sun = world.CreateObject("Sun").AddComponent<Light>();
            sun.Transform.EulerAngles = new Vector3(55f, -35f, 0f);
            sun.Intensity = 1.05f;
            PlayableBoard.Scenery(world);
            var camera = gm.mainCamera!;
            camera.BackgroundColor = Theme.Sky;
            camera.FieldOfView = PlayableBoard.StartFieldOfView;
            gm.cameraDrag = camera.SceneObject.AddComponent<TouchCamera>();
            camera.SceneObject.AddComponent<CameraDragMove>().Camera = camera;
            scenes.SetCameraPosition(camera);
        }

        // The palette: a tray at the bottom that fits the level's kinds.
        var tray = Theme.Panel(canvas.Transform, PaletteName, new Vector2(300, 140));
        tray.color = Theme.Paper with { A = 0.92f };
        tray.GetComponent<RectTransform>()!.Pin(new Vector2(0.5f, 1f), new Vector2(0, -10));
        var row = UiFactory.CreateElement(tray.Transform, "Icons", PaletteView.IconSize);
        row.Anchor(new Vector2(0.5f, 0.5f), PaletteView.IconSize);
        var grid = row.SceneObject.AddComponent<GridLayout>();
        grid.cellSize = PaletteView.IconSize;
        grid.spacing = PaletteView.IconSpacing;
        grid.childAlignment = TextAnchor.MiddleCenter;
        var palette = tray.SceneObject.AddComponent<PuzzlePalette>();
        palette.tray = tray.GetComponent<RectTransform>();
        palette.row = row;
        gm.PieceListContainer = null;

        // The game-flow manager: the level's title, the messages, the next-level panel and the energy it spends.
        var uiObject = world.CreateObject(BoardRace.UIManagerName);
        var ui = uiObject.AddComponent<UIManager>();
        gm.prompText = board.Messages;
        ui.prompText = board.Messages.prompText;
        ui.messageLine = board.Messages;
        ui.TrackPieceList = tray.SceneObject;
        ui.TrackPieceListButtons = tray.SceneObject;
        // The title is the label itself: the flow hides it with the prize, and nothing is left behind.
        // White over the dark board; in AR the room behind is a light wall, so the ink is dark there.
        var title = Theme.Text(canvas.Transform, LevelTitleName, "Level 1", 44f, inAR ? Theme.Ink : Theme.White, new Vector2(420, 60), TextAnchor.MiddleCenter);
        title.raycastTarget = false;
        title.GetComponent<RectTransform>()!.Pin(new Vector2(0.5f, 0f), new Vector2(0, 16));
        ui.levelText = title;
        CoinLabel.Create(canvas.Transform, board.Coins);
        // As on the board: the battery top left above the column of buttons, the coins top right.
        var energy = BatteryDisplay.Create(canvas.Transform, corner: Vector2.Zero, offset: new Vector2(24f, 24f));
        ui.energyManager = energy;
        if (energy.GetComponent<EnergyBuzz>() is { } buzz)
        {
            ui.Vibrate.Add(buzz, nameof(EnergyBuzz.Buzz));
        }

        BoardScene.Listen(uiObject, events.OnTrackCompletedEvent, ui, nameof(UIManager.OnTrackComplete));
        BoardScene.Listen(uiObject, events.OnPlacedStartPieceEvent, ui, nameof(UIManager.OnPlaceStartPiece));
        BoardScene.Listen(uiObject, events.OnRestartLevelEvent, ui, nameof(UIManager.OnRestartLevel));
        BoardScene.Listen(uiObject, events.OnCompleteLevelEvent, ui, nameof(UIManager.OnCompleteLevel));
        BoardScene.Listen(uiObject, events.OnUnboxPrizeEvent, ui, nameof(UIManager.OnUnboxPrize));
        BoardScene.Listen(uiObject, events.OnPlayConfettiEvent, ui, nameof(UIManager.OnPlayConfetti));
        BoardScene.Rebind(board.Messages.SceneObject, events.OnTrackPieceOverlapEvent, ui, nameof(UIManager.OnTrackPieceOverlap));

        var next = Theme.Dialogue(canvas.Transform, NextLevelPanelName, new Vector2(480, 230), "Level complete!", "Close Next Level");
        next.GetComponent<RectTransform>()!.Anchor(new Vector2(0.5f, 0.5f), new Vector2(480, 230)).anchoredPosition = new Vector2(0, -40);
        var nextButton = Theme.Button(next.Transform, NextLevelButtonName, "Next level (1 energy)", Theme.Green, new Vector2(320, 76));
        nextButton.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0, 40);
        nextButton.onClick.Add(ui, nameof(UIManager.UseEnergy));

        // Shut without going on, the level would be finished with no way forward but leaving it.
        next.GetComponentInChildren<Button>()!.SceneObject.SetActive(false);
        next.SceneObject.SetActive(false);
        ui.MoveToNextLevelPanel = next.SceneObject;

        // The racer and the levels manager; the levels manager spawns the level as it is created.
        var racer = world.CreateObject("Puzzle Racer").AddComponent<PhysicsRacer>();
        var levelsObject = world.CreateObject(nameof(LevelsManager));
        levelsObject.SetActive(false);
        var levels = levelsObject.AddComponent<LevelsManager>();
        levels.Levels.AddRange(LevelCatalog.Levels);
        levels.startPoint = root;
        levels.Panel = palette;
        levels.racer = racer;
        BoardScene.Listen(levelsObject, events.OnPlacedStartPieceEvent, levels, nameof(LevelsManager.OnPLaceARObjet));
        BoardScene.Listen(levelsObject, events.OnTrackCompletedEvent, levels, nameof(LevelsManager.OnTrackCompelted));
        BoardScene.Listen(levelsObject, events.OnCompletedLapEvent, levels, nameof(LevelsManager.OnCompleteLap));
        BoardScene.Listen(levelsObject, events.OnStartRacingEvent, levels, nameof(LevelsManager.OnStartRacing));

        var ar = world.CreateObject("ARManager").AddComponent<ARManager>();
        ar.arObject = root;
        if (inAR)
        {
            ARScene.BuildRoom(world, gm, canvas, ar, scenes);
        }

        var flowObject = world.CreateObject(nameof(PuzzleFlow));
        flowObject.SetActive(false);
        var flow = flowObject.AddComponent<PuzzleFlow>();
        flow.levels = levels;
        flow.ui = ui;
        flow.racerComponent = racer;
        BoardScene.Listen(flowObject, events.OnTrackCompletedEvent, flow, nameof(PuzzleFlow.OnTrackComplete));
        BoardScene.Listen(flowObject, events.OnRestartLevelEvent, flow, nameof(PuzzleFlow.OnRestartLevel));

        var race = Theme.Button(canvas.Transform, RaceButtonName, "Race!", Theme.Green, new Vector2(220, 84));
        race.GetComponent<RectTransform>()!.Pin(new Vector2(0.5f, 1f), new Vector2(0, -40));
        race.onClick.AddListener(flow.Race);
        race.SceneObject.SetActive(false);
        flow.raceButton = race.SceneObject;

        var undo = Theme.Button(canvas.Transform, UndoButtonName, "Undo", Theme.Orange, BoardHud.LeftButtonSize);
        undo.GetComponent<RectTransform>()!.Pin(Vector2.Zero, BoardHud.LeftButton(2));
        undo.onClick.AddListener(() =>
        {
            if (!gm.completedTrack)
            {
                gm.Undo();
            }
        });
        var restart = Theme.Button(canvas.Transform, RestartButtonName, "Restart", Theme.Blue, BoardHud.LeftButtonSize);
        restart.GetComponent<RectTransform>()!.Pin(Vector2.Zero, BoardHud.LeftButton(1));
        restart.onClick.AddListener(flow.Restart);
        flow.buildControls = [undo.SceneObject, restart.SceneObject];
        flow.undoButton = undo.SceneObject;

        var done = Theme.Dialogue(canvas.Transform, AllDonePanelName, new Vector2(520, 220), "All levels done!", "Close All Done");
        done.GetComponent<RectTransform>()!.Anchor(new Vector2(0.5f, 0.5f), new Vector2(520, 220)).anchoredPosition = new Vector2(0, -40);
        var doneBack = Theme.Button(done.Transform, "All Done Back", "Back to the levels", Theme.Orange, new Vector2(300, 76));
        doneBack.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0, 40);
        doneBack.onClick.AddListener(() => ScenesManager.SwitchMode(world, LevelSelectionScene.SceneName));
        done.SceneObject.SetActive(false);
        flow.allDonePanel = done.SceneObject;

        var back = Theme.Button(canvas.Transform, BackButtonName, "< Levels", Theme.Orange, BoardHud.LeftButtonSize);
        back.GetComponent<RectTransform>()!.Pin(Vector2.Zero, BoardHud.LeftButton(0));
        back.onClick.AddListener(() => ScenesManager.SwitchMode(world, LevelSelectionScene.SceneName));
        var escape = canvas.SceneObject.AddComponent<BackOnEscape>();
        escape.Back = () => ScenesManager.SwitchMode(world, LevelSelectionScene.SceneName);

        levelsObject.SetActive(true);
        flowObject.SetActive(true);

        // The first level's palette, its title and its buttons, as every later level gets them.
        if (!inAR)
        {
            flow.StartRoutine(levels.SpawnList());
        }
        return new Built(gm, levels, flow, palette, ui, energy, racer, canvas);
    }
}
