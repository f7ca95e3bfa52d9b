/*
 * Builds the level selection screen in code and wires its parts together. Register gives the world
 * a callback to Build, which reads the level catalogue and makes two objects per level at the same
 * TileCentre point: a visible face and a transparent slot above which its card opens. The slot
 * carries the LevelInfoPanel, which LevelGaze finds from the hovered element. The Up and Down
 * buttons call LevelSelection, which is handed the animator holding the tower's two end positions.
 * Colours, captions and notes follow the unlock state read during Build, and nothing here revises
 * them afterwards. Levels count from 0 in code and from 1 on screen.
 */
using System.Globalization;
using System.Numerics;
using SnapLoop.Game.Economy;
using SnapLoop.Game.Frontend;
using SnapLoop.Game.Frontend.MainMenu;
using SnapLoop.Game.Progression;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Puzzle;

/// <summary>
/// The level selection: a tower of level tiles in floors of six, the Up and Down controls that
/// move the view between floors, the energy battery, and the way back to the menu (a button and
/// Esc). The tile under the pointer opens its level's panel; a click on an open, unlocked panel
/// spends a start's energy and opens the puzzle on that level.
/// </summary>
public static class LevelSelectionScene
{
    public const string SceneName = "Levels";

    /// <summary>Clear of the low numbers test beds give scenes of their own, beside the menu's.</summary>
    public const int BuildIndex = 32;

    /// <summary>
    /// These double as scene object names, so code that finds a control by name depends on them.
    /// PanelPrefix is followed by the level number from 1: index 0 becomes "Level Panel 1".
    /// </summary>
    public const string BackButtonName = "Levels Back";
    public const string UpButtonName = "Levels Up";
    public const string DownButtonName = "Levels Down";
    public const string Title = "Puzzle levels";
    public const string PanelPrefix = "Level Panel ";

    public const int Columns = 3;
    public const int Rows = 2;
    public const int PerFloor = Columns * Rows;

    public static readonly Vector2 TileSize = new(250, 170);
    public static readonly Vector2 TileGap = new(30, 30);
    /// <summary>
    /// Works out to 810 by 370: three tiles of 250 with two gaps of 30, and two tiles of 170 with
    /// one gap. The numbers repeat TileSize and TileGap, so change them together, or TileCentre
    /// will place tiles off the middle of the view.
    /// </summary>
    public static readonly Vector2 ViewSize = new(Columns * 250 + (Columns - 1) * 30, Rows * 170 + (Rows - 1) * 30);
    /// <summary>
    /// Same size as a tile, so a fully open card covers exactly its own tile. The text insets in
    /// Panel are worked out for this height of 170.
    /// </summary>
    public static readonly Vector2 OpenPanelSize = new(250, 170);

    /// <summary>What the scene made, for its controls and for tests.</summary>
    public sealed record Built(Canvas Canvas, LevelInfoPanel[] Panels, LevelSelection Selection, ParameterAnimator Animator, LevelGaze Gaze, EnergyManager Energy, Button Back, Button Up, Button Down);

    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        // Builds into the world passed to the callback, not the one captured at registration; the
        // callback's second argument is not used.
        world.Scenes.Register(SceneName, BuildIndex, (w, _) => Build(w));
    }

    public static Built Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        Board.PlayableBoard.GrantStartingPack(world);
        var levels = LevelCatalog.Levels;

        var cameraObject = world.CreateObject("Main Camera");
        cameraObject.Tag = Platform.Rendering.Camera.MainCameraTag;
        var camera = cameraObject.AddComponent<Platform.Rendering.Camera>();
        camera.BackgroundColor = Theme.Sky;

        var canvas = UiFactory.CreateCanvas(world, "Levels Canvas", 10);
        canvas.scaleMode = CanvasScaleMode.Expand;
        var screen = UiFactory.CreateImage(canvas.Transform, "Levels Screen", Theme.Sky);
        screen.raycastTarget = false;
        screen.GetComponent<RectTransform>()!.Stretch();
        var title = Theme.Text(canvas.Transform, "Levels Title", Title, 56f, Theme.Ink, new Vector2(700, 70), TextAnchor.MiddleCenter);
        title.raycastTarget = false;
        title.GetComponent<RectTransform>()!.Pin(new Vector2(0.5f, 0f), new Vector2(0, 20));

        var energy = BatteryDisplay.Create(canvas.Transform, corner: new Vector2(1f, 0f), offset: new Vector2(-24f, 24f));
        // May be null, in which case the screen still works and the Vibrate events simply get no
        // buzz listener.
        var buzz = energy.GetComponent<EnergyBuzz>();

        // The view clips the tower to one floor; it does not scroll under the pointer, only the controls move it.
        var view = UiFactory.CreateElement(canvas.Transform, "Tower View", ViewSize);
        view.Anchor(new Vector2(0.5f, 0.5f), ViewSize).anchoredPosition = new Vector2(-40, 30);
        var clip = view.SceneObject.AddComponent<ScrollRect>();
        clip.horizontal = false;
        clip.vertical = false;
        clip.inertia = false;
        // Rounds up, so a partly filled floor still counts: 6 levels give 1 floor, 7 give (7 + 5)
        // / 6 = 2. The minimum of 1 keeps the tower one view high even with an empty catalogue.
        var floors = Math.Max(1, (levels.Count + PerFloor - 1) / PerFloor);
        var tower = UiFactory.CreateElement(view.Transform, "Level Tower", new Vector2(ViewSize.X, ViewSize.Y * floors));
        // Anchored and pivoted at the bottom edge, so at offset zero the view shows the lowest
        // floor, where the first levels are.
        tower.Anchor(new Vector2(0.5f, 1f), new Vector2(ViewSize.X, ViewSize.Y * floors), new Vector2(0.5f, 1f));
        clip.content = tower;

        // Faces and slots get separate parents, with all slots made after all faces. Both layers
        // are stretched over the tower, so one TileCentre result fits either.
        var faces = UiFactory.CreateElement(tower.Transform, "Tiles", tower.sizeDelta);
        faces.Stretch();
        var slots = UiFactory.CreateElement(tower.Transform, "Panels", tower.sizeDelta);
        slots.Stretch();
        var panels = new LevelInfoPanel[levels.Count];
        for (var i = 0; i < levels.Count; i++)
        {
            var at = TileCentre(i, floors);
            Face(faces.Transform, i, levels[i], world, at);
            panels[i] = Panel(slots.Transform, i, levels[i], at, buzz, LevelsManager.IsUnlocked(world.Prefs, i));
        }

        var animator = tower.SceneObject.AddComponent<ParameterAnimator>();
        animator.target = tower;
        animator.restPosition = Vector2.Zero;
        // Y grows downwards, so a positive offset lowers the tower and brings the upper floors
        // into view. Three floors give 2 * 370 = 740, which shows the top one; a single floor
        // gives 0, the same as the rest position.
        animator.raisedPosition = new Vector2(0, (floors - 1) * ViewSize.Y);
        var selectionObject = world.CreateObject(nameof(LevelSelection));
        var selection = selectionObject.AddComponent<LevelSelection>();
        selection.animator = animator;
        if (buzz is not null)
        {
            selection.Vibrate.Add(buzz, nameof(EnergyBuzz.Buzz));
        }

        var up = Theme.Button(canvas.Transform, UpButtonName, "Up", Theme.Blue, new Vector2(150, 72));
        // Sits 405 + 60 = 465 right of the screen's centre, while the view, shifted left by 40,
        // ends at 365. Moving or widening the view means checking both buttons.
        up.GetComponent<RectTransform>()!.Anchor(new Vector2(0.5f, 0.5f), new Vector2(150, 72)).anchoredPosition = new Vector2((ViewSize.X / 2f) + 60f, -40f);
        up.onClick.AddListener(selection.GoUp);
        var down = Theme.Button(canvas.Transform, DownButtonName, "Down", Theme.Blue, new Vector2(150, 72));
        down.GetComponent<RectTransform>()!.Anchor(new Vector2(0.5f, 0.5f), new Vector2(150, 72)).anchoredPosition = new Vector2((ViewSize.X / 2f) + 60f, 100f);
        down.onClick.AddListener(selection.GoDown);

        var back = Theme.Button(canvas.Transform, BackButtonName, "< Menu", Theme.Orange, new Vector2(160, 62));
        back.GetComponent<RectTransform>()!.Pin(Vector2.Zero, new Vector2(20f, 14f));
        back.onClick.AddListener(() => ScenesManager.SwitchMode(world, MenuScenes.MenuSceneName));
        var escape = canvas.SceneObject.AddComponent<BackOnEscape>();
        escape.Back = () => ScenesManager.SwitchMode(world, MenuScenes.MenuSceneName);

        var hint = Theme.Text(canvas.Transform, "Levels Hint", "Point at a level, click to play it (1 energy).", Theme.HeadingSize, Theme.InkSoft, new Vector2(900, 44), TextAnchor.MiddleCenter);
        hint.raycastTarget = false;
        hint.GetComponent<RectTransform>()!.Pin(new Vector2(0.5f, 1f), new Vector2(0, -24));

        var gaze = world.CreateObject(nameof(LevelGaze)).AddComponent<LevelGaze>();
        // The same array goes to the gaze and into Built, in catalogue order, so a panel's place
        // in it equals its Level.
        gaze.panels = panels;
        return new Built(canvas, panels, selection, animator, gaze, energy, back, up, down);
    }

    /// <summary>Level i's tile centre in the tower, the first floor at the bottom, rows read top down.</summary>
    private static Vector2 TileCentre(int i, int floors)
    {
        // Example with 2 floors: index 7 is on floor 1, row 0, column 1, so floorTop is 0, x is
        // 280 + 125 - 405 = 0 and y is 85. Index 0 is on the floor below, so floorTop is 370, x is
        // -280 and y is 455.
        var floor = i / PerFloor;
        var within = i % PerFloor;
        var row = within / Columns;
        var column = within % Columns;
        var floorTop = (floors - 1 - floor) * ViewSize.Y;
        // X is measured from the tower's middle and y from its top, matching the (0.5, 0) anchor
        // that Face and Panel use. Another anchor there would shift every tile.
        var x = (column * (TileSize.X + TileGap.X)) + (TileSize.X / 2f) - (ViewSize.X / 2f);
        var y = floorTop + (row * (TileSize.Y + TileGap.Y)) + (TileSize.Y / 2f);
        return new Vector2(x, y);
    }

    private static void Face(Transform parent, int index, LevelPlan plan, World world, Vector2 centre)
    {
        var open = LevelsManager.IsUnlocked(world.Prefs, index);
        var tile = UiFactory.CreateImage(parent, "Level Tile " + (index + 1).ToString(CultureInfo.InvariantCulture), open ? Theme.Green : Theme.InkSoft, TileSize);
        tile.cornerRadius = 22f;
        tile.edge = 6f;
        tile.edgeColor = Theme.White;
        // The face must not take the pointer: no LevelInfoPanel sits above it in the hierarchy, so
        // LevelGaze would find none and shut the card.
        tile.raycastTarget = false;
        tile.GetComponent<RectTransform>()!.Anchor(new Vector2(0.5f, 0f), TileSize, new Vector2(0.5f, 0.5f)).anchoredPosition = centre;
        var number = Theme.Text(tile.Transform, "Number", (index + 1).ToString(CultureInfo.InvariantCulture), 64f, Theme.White, new Vector2(TileSize.X, 90), TextAnchor.MiddleCenter);
        number.raycastTarget = false;
        number.GetComponent<RectTransform>()!.Pin(new Vector2(0.5f, 0f), new Vector2(0, 14));
        var caption = Theme.Text(tile.Transform, "Caption", open ? plan.title : LevelInfoPanel.LockedText, 24f, Theme.White, new Vector2(TileSize.X - 16, 40), TextAnchor.MiddleCenter);
        caption.raycastTarget = false;
        caption.GetComponent<RectTransform>()!.Pin(new Vector2(0.5f, 1f), new Vector2(0, -16));
    }

    /// <summary>The note on a locked level's card: the level to finish first (numbered from 1).</summary>
    public const string LockedNote = "Finish level {0} to open it";

    private static LevelInfoPanel Panel(Transform parent, int index, LevelPlan plan, Vector2 centre, EnergyBuzz? buzz, bool open)
    {
        // The slot takes the pointer over the whole tile (the gaze), while the card in it grows and shrinks.
        var slot = UiFactory.CreateImage(parent, PanelPrefix + (index + 1).ToString(CultureInfo.InvariantCulture), new Platform.Rendering.Color(1f, 1f, 1f, 0f), TileSize);
        slot.GetComponent<RectTransform>()!.Anchor(new Vector2(0.5f, 0f), TileSize, new Vector2(0.5f, 0.5f)).anchoredPosition = centre;
        var card = Theme.Panel(slot.Transform, "Info", OpenPanelSize);
        card.raycastTarget = false;
        card.edge = 6f;
        card.edgeColor = Theme.Orange;
        // Starts shut at zero scale. Only the card is scaled, so the slot keeps its full hover
        // area.
        card.Transform.LocalScale = Vector3.Zero;
        card.GetComponent<RectTransform>()!.Anchor(new Vector2(0.5f, 0.5f), OpenPanelSize);
        var label = Theme.Text(card.Transform, "Text", string.Empty, 40f, Theme.Ink, new Vector2(OpenPanelSize.X, 60), TextAnchor.MiddleCenter);
        label.raycastTarget = false;
        label.bestFit = true;
        label.maxSize = 40f;
        label.minSize = 4f;
        // The insets split the card's 170 height into three bands that do not overlap: this text
        // from 10 to 70, the title from 72 to 108 and the note from 112 to 154.
        label.GetComponent<RectTransform>()!.Stretch(8, 10, 8, 100);
        var name = Theme.Text(card.Transform, "Title", plan.title, 26f, Theme.Blue, new Vector2(OpenPanelSize.X, 40), TextAnchor.MiddleCenter);
        name.raycastTarget = false;
        name.bestFit = true;
        name.maxSize = 26f;
        name.minSize = 4f;
        name.GetComponent<RectTransform>()!.Stretch(8, 72, 8, 62);
        // The number left for the player to lay, equal to the sum of the plan's Palette for a
        // premade count within the track: 12 pieces with 8 premade leave 4.
        var pieces = plan.track.Count - plan.premade;
        // A locked level says how to open it, not to click it.
        var says = open
            ? "Lay " + pieces.ToString(CultureInfo.InvariantCulture) + " pieces - click to play"
            : string.Format(CultureInfo.InvariantCulture, LockedNote, index);
        var note = Theme.Text(card.Transform, "Note", says, 20f, Theme.InkSoft, new Vector2(OpenPanelSize.X, 40), TextAnchor.MiddleCenter);
        note.raycastTarget = false;
        note.bestFit = true;
        note.maxSize = 20f;
        note.minSize = 4f;
        note.GetComponent<RectTransform>()!.Stretch(8, 112, 8, 16);
        // Goes on the slot, not the card, because LevelGaze searches upwards from the hovered
        // element and the slot is what the pointer hits.
        var info = slot.SceneObject.AddComponent<LevelInfoPanel>();
        info.Level = index;
        info.panel = card.SceneObject;
        if (buzz is not null)
        {
            info.Vibrate.Add(buzz, nameof(EnergyBuzz.Buzz));
        }

        return info;
    }
}
