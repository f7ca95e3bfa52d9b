/*
 * Builds the level designer's scene in code and registers it with the world's scene list, so that
 * loading the scene runs the builder. The builder starts from the shared board scene, switches its
 * game manager to puzzle rules, then adds light, scenery, camera controls and the managers that
 * work on the board. Last come the screen controls, whose clicks go straight to one
 * LevelDesignManager. The class keeps no state of its own: everything it makes belongs to the
 * world passed in.
 */
using System.Numerics;
using SnapLoop.Game.AR;
using SnapLoop.Game.Board;
using SnapLoop.Game.Building;
using SnapLoop.Game.Core;
using SnapLoop.Game.Frontend;
using SnapLoop.Game.Frontend.ScreenUtilities;
using SnapLoop.Game.Progression;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Rendering;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Puzzle;

/// <summary>
/// The level designer's board: the bare board with its start piece, a column of piece choices,
/// and Undo, "Built −/+" and "Save level" controls. A click just past a free end lays the chosen
/// piece there. Nothing of the island's track is read or written.
/// </summary>
public static class LevelDesignScene
{
    public const string SceneName = "level-design";

    /// <summary>A tool, not part of a player's way through the game: clear of the game's own numbers.</summary>
    public const int BuildIndex = 33;

    public const string SaveButtonName = "Save Level";
    public const string UndoButtonName = "Design Undo";
    public const string ChoicesName = "Piece Choices";

    /// <summary>
    /// Only stores a callback: nothing is built until the scene loads. The callback captures the
    /// events object, so each load builds its board on the same one.
    /// </summary>
    public static void Register(World world, GameEvents events)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(events);
        world.Scenes.Register(SceneName, BuildIndex, (w, _) => Build(w, events));
    }

    /// <summary>
    /// The board comes first because the later steps take the game manager, camera, start point and
    /// canvas from it. The board scene must have set the main camera, since it is used here without
    /// a null check.
    /// </summary>
    public static LevelDesignManager Build(World world, GameEvents events)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(events);
        var board = BoardScene.Build(world, events);
        var gm = board.Game;

        // Puzzle rules: no closed-track panel, and the island's saved track stays out of it.
        gm.puzzleMode = true;
        if (gm.saveAndLoadTrack is { } files)
        {
            // The reference is dropped before the component is destroyed, so the game manager no
            // longer reaches the island's files through this field.
            gm.saveAndLoadTrack = null;
            world.Destroy(files);
        }

        world.Graphics.AmbientColor = new Color(0.55f, 0.57f, 0.62f);
        var sun = world.CreateObject("Sun").AddComponent<Light>();
        sun.Transform.EulerAngles = new Vector3(55f, -35f, 0f);
        PlayableBoard.Scenery(world);
        var camera = gm.mainCamera!;
        camera.BackgroundColor = Theme.Sky;
        camera.FieldOfView = PlayableBoard.StartFieldOfView;
        gm.cameraDrag = camera.SceneObject.AddComponent<TouchCamera>();
        camera.SceneObject.AddComponent<CameraDragMove>().Camera = camera;
        var scenes = world.CreateObject("ScenesManager").AddComponent<ScenesManager>();
        scenes.Gameplay = gm.startPoint;
        scenes.SetCameraPosition(camera);
        world.CreateObject("ARManager").AddComponent<ARManager>().arObject = gm.startPoint;

        var canvas = board.Canvas;
        // The width holds two cells and their gap, 160 + 4 + 160 = 324 of 340. Fifteen rows take
        // 15 × 42 + 14 × 2 = 658 of 660, so about thirty choices fit before the column overflows.
        var column = UiFactory.CreateImage(canvas.Transform, ChoicesName, Theme.Paper with { A = 0.9f }, new Vector2(340, 660));
        column.cornerRadius = 16f;
        column.GetComponent<RectTransform>()!.Pin(new Vector2(1f, 0f), new Vector2(-12, 30));
        var grid = column.SceneObject.AddComponent<GridLayout>();
        grid.cellSize = new Vector2(160, 42);
        grid.spacing = new Vector2(4, 2);
        grid.childAlignment = TextAnchor.UpperCenter;
        column.SceneObject.AddComponent<ToggleGroup>();

        // Parented to the canvas rather than the column, so the template itself takes up no grid
        // cell. Its size repeats the grid's cell size; change both together.
        var template = Theme.Toggle(canvas.Transform, "Choice Template", string.Empty, false);
        template.GetComponent<RectTransform>()!.sizeDelta = new Vector2(160, 42);
        if (template.GetComponentInChildren<Label>() is { } caption)
        {
            caption.fontSize = 16f;
            // Long captions shrink to fit the cell, from 16 down to 10.
            caption.bestFit = true;
            caption.maxSize = 16f;
            caption.minSize = 10f;
        }

        template.SceneObject.AddComponent<MyToggle>();
        // Switched off so that the template does not show as a choice itself.
        template.SceneObject.SetActive(false);

        var managerObject = world.CreateObject(nameof(LevelDesignManager));
        var designer = managerObject.AddComponent<LevelDesignManager>();
        designer.toggle = template.SceneObject;
        designer.toggleList = column.Transform;

        // Offsets are worked out by hand from the 64-high buttons with gaps of 12: rows at 24, 24
        // + 64 + 12 = 100, and 100 + 64 + 12 = 176. Resizing one control means moving its
        // neighbours.
        var undo = Theme.Button(canvas.Transform, UndoButtonName, "Undo", Theme.Orange, new Vector2(150, 64));
        undo.GetComponent<RectTransform>()!.Pin(Vector2.Zero, new Vector2(24, 24));
        undo.onClick.AddListener(designer.Undo);
        var fewer = Theme.Button(canvas.Transform, "Fewer Built", "-", Theme.Blue, new Vector2(64, 64));
        fewer.GetComponent<RectTransform>()!.Pin(Vector2.Zero, new Vector2(24, 100));
        fewer.onClick.AddListener(designer.FewerPremade);
        var count = Theme.Text(canvas.Transform, "Built Count", "Built: 1", Theme.HeadingSize, Theme.Ink, new Vector2(150, 64), TextAnchor.MiddleCenter);
        // The count is display only, so it takes no pointer hits between its two buttons.
        count.raycastTarget = false;
        count.GetComponent<RectTransform>()!.Pin(Vector2.Zero, new Vector2(92, 100));
        designer.premadeLabel = count;
        var more = Theme.Button(canvas.Transform, "More Built", "+", Theme.Blue, new Vector2(64, 64));
        more.GetComponent<RectTransform>()!.Pin(Vector2.Zero, new Vector2(246, 100));
        more.onClick.AddListener(designer.MorePremade);
        var save = Theme.Button(canvas.Transform, SaveButtonName, "Save level", Theme.Green, new Vector2(220, 64));
        save.GetComponent<RectTransform>()!.Pin(Vector2.Zero, new Vector2(24, 176));
        save.onClick.AddListener(() => designer.WriteLevel());
        return designer;
    }
}
