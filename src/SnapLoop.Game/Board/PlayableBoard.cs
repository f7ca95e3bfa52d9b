using System.Numerics;
using SnapLoop.Game.AR;
using SnapLoop.Game.Building;
using SnapLoop.Game.Core;
using SnapLoop.Game.Frontend;
using SnapLoop.Game.Frontend.Tutorials;
using SnapLoop.Game.Palette;
using SnapLoop.Game.Services;
using SnapLoop.Game.Slots;
using SnapLoop.Game.Storage;
using SnapLoop.Game.Track;
using SnapLoop.Game.Track.Shapes;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Rendering;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Board;

/// <summary>
/// The board a player builds on, in the window: the board scene with its managers, plus the
/// real piece meshes, a sunlit sky, the build camera tools, the board registration, the palette,
/// the undo button and the closed-track panel's continue button, the one-time hints and the
/// start piece's push label. A fresh store is given the
/// starting pack of pieces once.
/// </summary>
public static class PlayableBoard
{
    public const string SceneName = "Board";
    public const int BuildIndex = 1;
    public const string UndoButtonName = "Undo Button";
    public const string ContinueButtonName = "Continue Button";
    public const string SaveButtonName = "Save Button";

    /// <summary>The board as it first shows, whole; the wheel zooms in on a spot from there, or out.</summary>
    public const float StartFieldOfView = 40f;

    /// <summary>The play mat the track is built on, and its tile grid.</summary>
    public static readonly Color MatColor = Color.FromHex("#34506A");
    public static readonly Color MatLineColor = Color.FromHex("#47678A");

    /// <summary>Side of the square table the track is built on (16 tiles of 4).</summary>
    public const float TableSize = 64f;

    /// <summary>Registers the board scene; the piece and car templates it lays come from the composition root.</summary>
    public static void RegisterScene(World world, GameEvents events)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(events);
        world.Scenes.Register(SceneName, BuildIndex, (w, _) => Build(w, events));
    }

    /// <summary>Gives a new install its starting pieces, cars and first-island values (once per install).</summary>
    public static void GrantStartingPack(World world) => FirstTimeLoad.Run(world);

    private static void Build(World world, GameEvents events) => Build(world, events, arScene: false);

    /// <summary>What the AR scene goes on with after the board is built.</summary>
    internal sealed record ArParts(ARManager AR, ScenesManager Scenes, UIManager UI);

    /// <summary>
    /// Builds the board; in the AR scene without the table, the sky, the sun and the build camera's
    /// drag tools, which the AR scene replaces with the room, its light and the device camera.
    /// </summary>
    internal static (BoardScene.Built Board, ArParts Parts) Build(World world, GameEvents events, bool arScene)
    {
        // The scene says which it is, so a board reached from the map after AR mode is the plain one.
        GameManager.isARScene = arScene;
        GrantStartingPack(world);
        var built = BoardScene.Build(world, events);
        var gm = built.Game;
        var canvas = built.Canvas;
        var board = gm.startPoint!;
        var scenesObject = world.CreateObject("ScenesManager");
        scenesObject.Tag = ScenesManager.ObjectTag;
        var scenes = scenesObject.AddComponent<ScenesManager>();
        scenes.Gameplay = board;
        if (!arScene)
        {
            PlainLook(world, gm, scenes);
        }

        var ar = world.CreateObject("ARManager").AddComponent<ARManager>();
        ar.arObject = board;
        var ui = BuildControls(world, events, built);
        return (built, new ArParts(ar, scenes, ui));
    }

    private static void PlainLook(World world, GameManager gm, ScenesManager scenes)
    {
        world.Graphics.AmbientColor = new Color(0.55f, 0.57f, 0.62f);
        world.Graphics.FogEnabled = true;
        world.Graphics.FogColor = Theme.Sky;
        world.Graphics.FogStart = 60f;
        world.Graphics.FogEnd = 160f;
        var sun = world.CreateObject("Sun").AddComponent<Light>();
        sun.Transform.EulerAngles = new Vector3(55f, -35f, 0f);
        sun.Intensity = 1.05f;

        Scenery(world);
        var camera = gm.mainCamera!;
        camera.BackgroundColor = Theme.Sky;
        camera.FieldOfView = StartFieldOfView;
        var touch = camera.SceneObject.AddComponent<TouchCamera>();
        var pinch = camera.SceneObject.AddComponent<CameraDragMove>();
        pinch.Camera = camera;
        gm.cameraDrag = touch;
        scenes.SetCameraPosition(camera);
    }

    private static UIManager BuildControls(World world, GameEvents events, BoardScene.Built built)
    {
        var gm = built.Game;
        var canvas = built.Canvas;
        gm.PieceListContainer = null;
        PaletteView.Create(world, canvas, out var tray);
        gm.PieceListContainer = tray;

        var undo = Theme.Button(canvas.Transform, UndoButtonName, "Undo", Theme.Orange, new Vector2(150, 72));
        undo.GetComponent<RectTransform>()!.Pin(new Vector2(0f, 1f), new Vector2(24, -30));
        var aids = Beyond.BuildAids.Build(world, events, canvas, undo);
        undo.onClick.AddListener(() =>
        {
            if (!gm.completedTrack)
            {
                aids.Redo.UndoLast();
            }
        });

        // A completed track takes no undo: the button goes with the palette, also when the track
        // completes by being loaded; a rebuild brings it back. The listener is not on the button,
        // which it switches off in the middle of the event.
        var undoWatch = world.CreateObject("Undo Visibility");
        undoWatch.SetActive(false);
        var completed = undoWatch.AddComponent<EventListener>();
        completed.Events = [events.OnTrackCompletedEvent];
        completed.Response.AddListener(() => undo.SceneObject.SetActive(false));
        undoWatch.SetActive(true);

        if (gm.ClosedTrackPanel is { } panel)
        {
            if (panel.GetComponent<Image>() is { } image)
            {
                Theme.PanelLook(image);
            }

            // Low on the screen, just above the palette: the player sees the loop they have just closed.
            var panelRect = panel.GetComponent<RectTransform>()!;
            panelRect.sizeDelta = new Vector2(520, 180);
            panelRect.Pin(new Vector2(0.5f, 1f), new Vector2(0, -180));
            if (panel.GetComponentInChildren<Label>(includeInactive: true) is { } title)
            {
                title.color = Theme.Ink;
                title.fontSize = Theme.TitleSize;
                title.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0, -40);
            }

            // Save keeps the track for the next launch; Continue does as much, since a closed track
            // raced on and then lost at the next launch would take its pieces with it.
            var save = Theme.Button(panel.Transform, SaveButtonName, "Save", Theme.Blue, new Vector2(200, 72));
            save.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(-115, 40);
            var proceed = Theme.Button(panel.Transform, ContinueButtonName, "Continue", Theme.Green, new Vector2(200, 72));
            proceed.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(115, 40);
            void Accept()
            {
                panel.SetActive(false);

                // Whatever left the panel up, a race never starts on a track with a gap in it.
                if (!gm.IsLoopClosed())
                {
                    gm.isContinue = false;
                    return;
                }

                undo.SceneObject.SetActive(false);
                tray.SetActive(false);

                // Saving completes the track and announces it saved: the car selection follows.
                gm.saveAndLoadTrack!.SaveToXML();
            }

            save.onClick.AddListener(Accept);
            proceed.onClick.AddListener(Accept);
        }

        var race = BoardRace.Build(world, events, built, tray, undo.SceneObject);
        Store.StoreScreen.AddToBoard(world, race.CarScreens);
        BoardHints.Build(world, events, canvas, gm, undo, race.Rebuild.SceneObject, race.ConfirmRace, race.Upgrades.Root, race.Drivers.SceneObject);
        if (gm.StartPiece_?.GetComponent<StartPiece>() is { } startPiece)
        {
            StartPushButton.CreateLabel(canvas.Transform, startPiece);
        }

        SlotsView.Build(world, events, canvas, race.UI, tray, undo.SceneObject, race.CarScreens.View);
        Frontend.Settings.SettingsScreen.Build(world, canvas, race.CarScreens.View);
        Frontend.MainMenu.MenuScenes.AddBoardBack(world, canvas, gm, race.CarScreens.View);
        PowerUps.FreePowerUpOffer.Build(world, canvas, gm, built.Messages, race.CarScreens.View);

        // Built last so it lies over every other dialogue the board opens with.
        gm.welcomeBack = Economy.WelcomeBack.WelcomeBackDialogue.Build(world, canvas.Transform);
        if (gm.welcomeBack?.Dialogue is { } welcome && canvas.SceneObject.GetComponent<Frontend.MainMenu.BackOnEscape>() is { } escape)
        {
            // Esc puts the dialogue away; it does not leave the board behind it.
            escape.covers = [.. escape.covers, welcome];
        }

        return race.UI;
    }

    /// <summary>
    /// A slate-blue play mat with a grid every tile on a wooden table, standing on a meadow: the
    /// grid shows where pieces line up, and the mat is dark enough that the orange road, the
    /// see-through green previews and white hints all stand out on it. The mat lies just under
    /// the road, the meadow below the table.
    /// </summary>
    internal static void Scenery(World world)
    {
        if (world.Find("Ground")?.GetComponent<MeshRenderer>() is { } flat)
        {
            flat.Enabled = false;
        }

        var half = TableSize / 2f;
        var parts = new List<MeshPart>();
        var top = MeshBuilder.Box(new Vector3(TableSize, 0.6f, TableSize), "Play Mat");
        parts.Add(new MeshPart(top, Matrix4x4.CreateTranslation(0f, -0.31f, 0f), MatColor));
        var rim = MeshBuilder.Box(new Vector3(TableSize + 2.4f, 0.5f, TableSize + 2.4f), "Table Rim");
        parts.Add(new MeshPart(rim, Matrix4x4.CreateTranslation(0f, -0.6f, 0f), Color.FromHex("#B07A45")));
        var line = MatLineColor;
        var along = MeshBuilder.Box(new Vector3(0.08f, 0.01f, TableSize), "Grid Line");
        var across = MeshBuilder.Box(new Vector3(TableSize, 0.01f, 0.08f), "Grid Line");
        for (var k = -half; k <= half + 0.01f; k += PieceKinds.TileLength)
        {
            parts.Add(new MeshPart(along, Matrix4x4.CreateTranslation(k, -0.007f, 0f), line));
            parts.Add(new MeshPart(across, Matrix4x4.CreateTranslation(0f, -0.007f, k), line));
        }

        var table = world.CreateObject("Table");
        var renderer = table.AddComponent<MeshRenderer>();
        renderer.Mesh = MeshBuilder.Merge(parts.ToArray(), "Table");
        renderer.Material = new Material(Color.White) { Name = "Table" };

        var meadow = world.CreateObject("Meadow");
        meadow.Transform.Position = new Vector3(0f, -1.2f, 0f);
        var grass = meadow.AddComponent<MeshRenderer>();
        grass.Mesh = MeshBuilder.Plane(400f, 400f, 1, "Meadow");
        grass.Material = new Material(Color.FromHex("#8CCB5E")) { Name = "Meadow" };
    }
}
