using System.Numerics;
using SnapLoop.Game.Board;
using SnapLoop.Game.Core;
using SnapLoop.Game.Frontend;
using SnapLoop.Platform.AR;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Physics;
using SnapLoop.Platform.Rendering;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.AR;

/// <summary>
/// AR mode: the same board, with its managers, palette and race, under the device camera of the
/// simulated room instead of the build camera over a table. The board waits, hidden, until a tap
/// on a found surface puts it down; after the track is saved the car shelf stands in its place.
/// </summary>
public static class ARScene
{
    public const string SceneName = "AR";
    public const int BuildIndex = 34;

    public const string SurfaceHintName = "AR Surface Hint";
    public const string PlaceHintName = "AR Place Hint";
    public const string SurfaceHintText = "Move the camera slowly over the room to find a surface";
    public const string PlaceHintText = "Tap a surface to put the board there";
    public const string ShelfName = "AR Garage";
    public const string ShelfStandName = "AR Garage Shelf";
    public const string ShelfControlsName = "AR Garage Controls";
    public const string NextButtonName = "AR Garage Next";
    public const string PreviousButtonName = "AR Garage Previous";
    public const string ObjectNameLabel = "AR Object Name";
    public const string ReticleName = "Circle";

    /// <summary>Board units to a metre of the room.</summary>
    public const float RoomScale = 50f;

    public const float ShelfCarScale = 2f;

    /// <summary>Between the slots of the shelf, in board units.</summary>
    public const float SlotSpacing = 7f;

    public static void Register(World world, GameEvents events)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(events);
        world.Scenes.Register(SceneName, BuildIndex, (w, _) => Build(w, events));
    }

    private static void Build(World world, GameEvents events)
    {
        var (built, parts) = PlayableBoard.Build(world, events, arScene: true);
        var gm = built.Game;
        var camera = gm.mainCamera!;
        var canvas = built.Canvas;
        var glue = BuildRoom(world, gm, canvas, parts.AR, parts.Scenes);

        var ui = parts.UI;
        var shelf = Shelf(world, gm);
        var controls = ShelfControls(canvas, shelf);
        ui.CarSelectionUI = shelf.SceneObject;
        glue.Shelf = shelf;
        glue.ShelfControls = controls;
        glue.BuildOverlay = world.Find(Frontend.Tutorials.BoardHints.OverlayCanvasName);

        var nameLabel = Theme.Text(canvas.Transform, ObjectNameLabel, string.Empty, Theme.HeadingSize, Color.White, new Vector2(600, 44), TextAnchor.MiddleCenter);
        nameLabel.raycastTarget = false;
        nameLabel.GetComponent<RectTransform>()!.Pin(new Vector2(0.5f, 1f), new Vector2(0f, -150f));
        var select = world.CreateObject(nameof(SelectCarARGarage)).AddComponent<SelectCarARGarage>();
        select.ARCamera = camera;
        select.ObjectName = nameLabel;
        select.Shelf = shelf;
        glue.ObjectNameLabel = nameLabel.SceneObject;
    }

    /// <summary>
    /// Puts a built board into the simulated room: the session origin, the device camera, the room's
    /// light, surface detection, the reticle and the tap that puts the board down, with their hints.
    /// The board is hidden, and building closed, until that tap. Any board reached in AR mode (the
    /// island's or a puzzle level's) goes through here.
    /// </summary>
    internal static ARBoardPlacement BuildRoom(World world, GameManager gm, Canvas canvas, ARManager ar, ScenesManager scenes)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(gm);
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(ar);
        ArgumentNullException.ThrowIfNull(scenes);
        var board = gm.startPoint!;
        var camera = gm.mainCamera!;
        var originObject = world.CreateObject(ARSessionOrigin.ObjectName);
        var origin = originObject.AddComponent<ARSessionOrigin>();

        // Half a metre to a board's 25 units: a piece is a hand's width, a loop the size of a tray on the table.
        origin.Scale = RoomScale;
        origin.Camera = camera;
        var room = SimulatedRoom.Build(world, originObject.Transform);

        camera.Transform.SetParent(originObject.Transform, worldPositionStays: false);
        camera.FieldOfView = 60f;
        camera.NearClipPlane = 1f;
        camera.FarClipPlane = 2000f;
        camera.BackgroundColor = Color.FromHex("#2B2A28");
        var device = camera.SceneObject.AddComponent<ARCameraController>();
        device.Position = new Vector3(0f, 1.35f, -1.1f);
        device.LookAt(SimulatedRoom.TableTop + new Vector3(0f, 0f, 0.1f));

        // Indoors nothing is far enough to fade; a fog left by the map would hide the room.
        world.Graphics.FogEnabled = false;
        var lamp = world.CreateObject("AR Room Light");
        lamp.Transform.EulerAngles = new Vector3(50f, 25f, 0f);
        var key = lamp.AddComponent<Light>();
        var estimate = originObject.AddComponent<ARLightEstimation>();
        estimate.Origin = origin;
        estimate.Camera = camera;
        estimate.KeyLight = key;

        var image = originObject.AddComponent<ARCameraImage>();
        image.Camera = camera;
        image.Device = device;
        image.Room = room;

        var planes = originObject.AddComponent<ARPlaneManager>();
        planes.Origin = origin;
        planes.Camera = camera;
        planes.Surfaces = SimulatedRoom.Surfaces;

        var reticle = Reticle(world);
        var placement = originObject.AddComponent<ARPlacementInteractable>();
        placement.Camera = camera;
        placement.Planes = planes;
        placement.Target = board;
        placement.Reticle = reticle;

        var holder = originObject.AddComponent<ObjectsToUse>();
        holder.PrefToPlace = board;
        var placeOnPlane = world.CreateObject(nameof(PlaceOnPlane), originObject.Transform);
        var (surfaceHint, placeHint) = Hints(canvas);
        holder.TutorialObject = placeHint;
        var place = placeOnPlane.AddComponent<PlaceOnPlane>();
        place.Camera = camera.SceneObject;
        place.Circle = reticle;

        scenes.ARObject = originObject;
        ar.ARTutorial = placeHint;
        ar.SurfaceNotFoundGraphic = surfaceHint;

        // Held pieces slide on the ground; in the room it is unseen, and follows the board.
        var ground = world.Find("Ground");
        if (ground?.GetComponent<MeshRenderer>() is { } flat)
        {
            flat.Enabled = false;
        }

        var glue = world.CreateObject(nameof(ARBoardPlacement)).AddComponent<ARBoardPlacement>();
        glue.Placement = placement;
        glue.Planes = planes;
        glue.Ground = ground;
        placement.Placed.Add(glue, nameof(ARBoardPlacement.OnBoardPlaced));

        // Until a tap puts it down, the board is nowhere, and building is closed.
        board.SetActive(false);
        return glue;
    }

    private static (SceneObject Surface, SceneObject Place) Hints(Canvas canvas)
    {
        var surface = Theme.NoticePill(canvas.Transform, SurfaceHintName, SurfaceHintText, new Vector2(820, 64));
        surface.raycastTarget = false;
        surface.GetComponent<RectTransform>()!.Pin(new Vector2(0.5f, 1f), new Vector2(0f, -180f));
        var place = Theme.NoticePill(canvas.Transform, PlaceHintName, PlaceHintText, new Vector2(640, 64));
        place.raycastTarget = false;
        place.GetComponent<RectTransform>()!.Pin(new Vector2(0.5f, 1f), new Vector2(0f, -180f));
        place.SceneObject.SetActive(false);
        return (surface.SceneObject, place.SceneObject);
    }

    /// <summary>The placement reticle: a flat ring with the ring as its first child.</summary>
    private static SceneObject Reticle(World world)
    {
        var reticle = world.CreateObject(ReticleName);
        reticle.Layer = Layers.IgnoreRaycast;
        var ring = world.CreateObject("Ring", reticle.Transform);
        var parts = new List<MeshPart>(24);
        var bar = MeshBuilder.Box(new Vector3(2.2f, 0.1f, 0.5f), "Reticle Bar");
        for (var i = 0; i < 16; i++)
        {
            var a = i * MathF.PI * 2f / 16f;
            var m = Matrix4x4.CreateRotationY(-a) * Matrix4x4.CreateTranslation(MathF.Cos(a) * 7f, 0f, MathF.Sin(a) * 7f);
            parts.Add(new MeshPart(bar, Matrix4x4.CreateRotationY(MathF.PI / 2f) * m, Color.White));
        }

        parts.Add(new MeshPart(MeshBuilder.Box(new Vector3(1.2f, 0.1f, 1.2f)), Matrix4x4.Identity, Color.White));
        var renderer = ring.AddComponent<MeshRenderer>();
        renderer.Mesh = MeshBuilder.Merge(parts.ToArray(), "Reticle");
        renderer.Material = new Material(new Color(1f, 1f, 1f, 0.9f), transparent: true) { Name = "Reticle", Unlit = true };
        reticle.SetActive(false);
        return reticle;
    }

    /// <summary>
    /// The car shelf: a two-step wooden stand with four slots a step; its first child holds the
    /// eight slots, each turned so that a car set in at the shelf's car angle stands upright
    /// facing the player. Hidden until the car selection opens.
    /// </summary>
    private static ARGarageMenu Shelf(World world, GameManager gm)
    {
        var root = world.CreateObject(ShelfName);
        root.SetActive(false);
        var slots = world.CreateObject("Slots", root.Transform);
        var upright = Quaternion.Inverse(Platform.Mathematics.Euler.FromEuler(ARGarageMenu.CarEulerAngles));
        var facing = Platform.Mathematics.Euler.FromEuler(0f, 180f, 0f) * upright;
        for (var i = 0; i < ARGarageMenu.SlotCount; i++)
        {
            var row = i / 4;
            var column = i % 4;
            var slot = world.CreateObject("Slot " + i, slots.Transform);
            slot.Transform.LocalPosition = new Vector3((column - 1.5f) * SlotSpacing, 1.2f + (row * 4f), (row * 6f) - 3f);
            slot.Transform.LocalRotation = facing;

            // Shown larger than on the track, so that a car on the shelf is seen and hit from across the table.
            slot.Transform.LocalScale = new Vector3(ShelfCarScale);
        }

        var stand = world.CreateObject(ShelfStandName, root.Transform);
        var wood = Color.FromHex("#C8874E");
        var parts = new[]
        {
            new MeshPart(MeshBuilder.Box(new Vector3(30f, 1.2f, 6f)), Matrix4x4.CreateTranslation(0f, 0.6f, -3f), wood),
            new MeshPart(MeshBuilder.Box(new Vector3(30f, 5.2f, 6f)), Matrix4x4.CreateTranslation(0f, 2.6f, 3f), Color.FromHex("#B07A45")),
            new MeshPart(MeshBuilder.Box(new Vector3(30f, 7f, 0.6f)), Matrix4x4.CreateTranslation(0f, 3.5f, 6.3f), Color.FromHex("#8A5A36")),
        };
        var renderer = stand.AddComponent<MeshRenderer>();
        renderer.Mesh = MeshBuilder.Merge(parts, ShelfStandName);
        renderer.Material = new Material(Color.White) { Name = ShelfStandName };
        var box = stand.AddComponent<BoxCollider>();
        box.center = new Vector3(0f, 2.6f, 0.5f);
        box.size = new Vector3(30f, 5.2f, 7f);

        var menu = root.AddComponent<ARGarageMenu>();
        menu.Cars = [.. gm.Cars];
        return menu;
    }

    private static SceneObject ShelfControls(Canvas canvas, ARGarageMenu shelf)
    {
        var panel = UiFactory.CreateElement(canvas.Transform, ShelfControlsName, new Vector2(760, 90));
        panel.Pin(new Vector2(0.5f, 1f), new Vector2(0f, -40f));
        var title = Theme.NoticePill(panel.Transform, "AR Garage Title", "Tap a car on the shelf", new Vector2(420, 64));
        title.raycastTarget = false;
        var previous = Theme.Button(panel.Transform, PreviousButtonName, "< Previous", Theme.Orange, new Vector2(150, 64));
        previous.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(-300f, 0f);
        previous.onClick.Add(shelf, nameof(ARGarageMenu.PreviousButtonClick));
        previous.interactable = false;
        var next = Theme.Button(panel.Transform, NextButtonName, "Next >", Theme.Orange, new Vector2(150, 64));
        next.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(300f, 0f);
        next.onClick.Add(shelf, nameof(ARGarageMenu.NextButtonClick));
        next.interactable = false;
        shelf.NextButton = next.SceneObject;
        shelf.PreviousButton = previous.SceneObject;
        panel.SceneObject.SetActive(false);
        return panel.SceneObject;
    }
}
