using System.Numerics;
using SnapLoop.Game.Core;
using SnapLoop.Game.Economy;
using SnapLoop.Game.Track;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Physics;
using SnapLoop.Platform.Rendering;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Board;

/// <summary>
/// The building board as a scene: the managers, the camera over the board, the ground the held
/// piece slides on, the board root tagged "StartPoint" with the start piece as its first child,
/// the open-end markers, the message line and the closed-track panel, and the listeners that
/// bind the board's handlers to the game events. The piece templates must be registered first.
/// </summary>
public static class BoardScene
{
    public const string BoardRootName = "StartPoint";
    public const string ClosedTrackPanelName = "Closed Track Panel";
    public const string MessageLineName = "Message";
    public const string MessageBackdropName = "Message Backdrop";

    /// <summary>What the board scene made that the scenes built on it go on with.</summary>
    public sealed record Built(GameManager Game, EventsManager Events, CoinsManager Coins, Canvas Canvas, BoardMessageLine Messages);

    /// <summary>Builds the board in the scene being loaded; use as a scene's build action.</summary>
    public static Built Build(World world, GameEvents events)
    {
        var startTemplate = world.Resources.Load(TrackPieceTemplates.PiecesFolder + Track.Shapes.PieceKinds.StartPieceName)
            ?? throw new InvalidOperationException("The piece templates are not registered.");

        var eventsManager = world.CreateObject("EventsManager").AddComponent<EventsManager>();
        eventsManager.Assign(events);
        world.CreateObject("TrackWaypointsHandler").AddComponent<TrackWaypointsHandler>();
        var coins = world.CreateObject("CoinsManager").AddComponent<CoinsManager>();

        var cameraObject = world.CreateObject("Main Camera");
        cameraObject.Tag = Camera.MainCameraTag;
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        cameraObject.Transform.Position = new Vector3(0, 26, -10);
        cameraObject.Transform.LookAt(new Vector3(0, 0, 6));

        var ground = world.CreateObject("Ground");
        ground.Layer = Layers.NameToLayer(GameManager.GroundLayerName);
        var groundBox = ground.AddComponent<BoxCollider>();
        groundBox.center = new Vector3(0, -0.5f, 0);
        groundBox.size = new Vector3(400, 1, 400);
        var groundRenderer = ground.AddComponent<MeshRenderer>();
        groundRenderer.Mesh = MeshBuilder.Plane(120, 120, 1, "Ground");
        groundRenderer.Material = new Material(Color.FromHex("#7CC45A")) { Name = "Meadow" };

        var board = world.CreateObject(BoardRootName);
        board.Tag = GameManager.StartPointTag;
        var start = world.Instantiate(startTemplate, board.Transform);
        start.Name = startTemplate.Name;

        var markerMesh = MeshBuilder.Cube(0.4f);
        var markerMaterial = new Material(Color.Yellow) { Name = "Marker" };
        var frontMarker = Marker(world, "Front Marker", markerMesh, markerMaterial);
        var rearMarker = Marker(world, "Rear Marker", markerMesh, markerMaterial);

        var canvas = UiFactory.CreateCanvas(world, "Board Canvas", 10);
        // The message line reads on any board: white text over a dark pill that comes and goes with it.
        var backdrop = UiFactory.CreateImage(canvas.Transform, MessageBackdropName, Frontend.Theme.NoticeBackdrop, new Vector2(900, 64));
        backdrop.cornerRadius = 32f;
        backdrop.raycastTarget = false;
        backdrop.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0, 180);
        backdrop.SceneObject.SetActive(false);
        var message = UiFactory.CreateLabel(canvas.Transform, MessageLineName, string.Empty, 32, new Vector2(900, 60));
        message.color = Color.White;
        // High enough above the palette for a message of two lines.
        message.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0, 180);
        message.SceneObject.SetActive(false);
        var panel = UiFactory.CreateImage(canvas.Transform, ClosedTrackPanelName, new Color(0f, 0f, 0f, 0.6f), new Vector2(600, 300));
        UiFactory.CreateLabel(panel.Transform, "Text", "Track closed!", 40, new Vector2(560, 80));
        panel.SceneObject.SetActive(false);

        var messagesObject = world.CreateObject("Board Messages");
        var messages = messagesObject.AddComponent<BoardMessageLine>();
        messages.prompText = message;
        messages.backdrop = backdrop.GetComponent<RectTransform>();
        Listen(messagesObject, events.OnTrackPieceOverlapEvent, messages, nameof(BoardMessageLine.OnTrackPieceOverlap));
        messagesObject.AddComponent<StoreHealthNotice>().messages = messages;

        var managerObject = world.CreateObject("GameManager");
        var gm = managerObject.AddComponent<GameManager>();
        gm.startPoint = board;
        gm.StartPiece_ = start.GetComponent<TrackPiece>();
        gm.mainCamera = camera;
        gm.frontMarker = frontMarker;
        gm.rearMarker = rearMarker;
        gm.ClosedTrackPanel = panel.SceneObject;
        gm.StartPointObject = board;
        gm.saveAndLoadTrack = managerObject.AddComponent<Storage.SaveAndLoadTrack>();
        Listen(managerObject, events.OnPlacedStartPieceEvent, gm, nameof(GameManager.OnPlaceStartPiece));
        Listen(managerObject, events.OnTrackCompletedEvent, gm, nameof(GameManager.OnTrackComplete));
        Listen(managerObject, events.OnStartRacingEvent, gm, nameof(GameManager.OnStartRacing));
        Listen(managerObject, events.OnCarFlyOffTrackEvent, gm, nameof(GameManager.OnCarFlyOffTrack));
        return new Built(gm, eventsManager, coins, canvas, messages);
    }

    private static SceneObject Marker(World world, string name, Mesh mesh, Material material)
    {
        var obj = world.CreateObject(name);
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = material;
        return obj;
    }

    /// <summary>Points the listener of <paramref name="obj"/> that hears <paramref name="gameEvent"/> at another response, keeping its place among the event's listeners.</summary>
    internal static void Rebind(SceneObject obj, GameEvent gameEvent, Component target, string method)
    {
        foreach (var listener in obj.GetComponents<EventListener>())
        {
            if (Array.IndexOf(listener.Events, gameEvent) >= 0)
            {
                listener.Response = new ResponseAction();
                listener.Response.Add(target, method);
                return;
            }
        }

        Listen(obj, gameEvent, target, method);
    }

    /// <summary>Makes <paramref name="obj"/> answer <paramref name="gameEvent"/> with the named response of <paramref name="target"/>.</summary>
    internal static void Listen(SceneObject obj, GameEvent gameEvent, Component target, string method)
    {
        var listener = obj.AddComponent<EventListener>();
        listener.Events = [gameEvent];
        listener.Response.Add(target, method);
    }
}
