using System.Numerics;
using SnapLoop.Game.Core;
using SnapLoop.Game.Frontend;
using SnapLoop.Game.Frontend.ScreenUtilities;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Physics;
using SnapLoop.Platform.Rendering;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Track;

/// <summary>
/// When the start piece's push button is up: once the race is on, while the first car stands at
/// the start without a driver and no dialogue is open, so a tap on the start gets it going; and
/// through the push itself. The button's label floats over the screen beside it, clear of the car.
/// </summary>
public sealed class StartPushButton : GameSystem
{
    public const string ButtonName = "Push Button";

    /// <summary>The button's tag: a press on it is a push, not a press on the road.</summary>
    public const string ButtonTag = "PushButton";
    public const string ArmName = "Pusher Arm";
    public const string LabelName = "Push Label";
    public const string LabelText = "Tap to push";

    /// <summary>Slower than this, a car counts as standing.</summary>
    public const float StandingSpeed = 0.05f;

    /// <summary>Nearer than this to its spawn point, a car is still at the start.</summary>
    public const float StartReach = 1.0f;

    public StartPiece? start;
    public PushAnimation? push;

    /// <summary>Where beside the button its label starts, in the button's space (away from the road).</summary>
    public Vector3 labelPoint = new(0.8f, 0.4f, 0f);

    private RectTransform? labelRect;
    private Vector2 shownAt = new(float.NaN);

    /// <summary>True while the button is up.</summary>
    public bool Shown => start?.button is { ActiveSelf: true };

    protected override void Update()
    {
        if (start is null || !start.button.IsAlive())
        {
            return;
        }

        var button = start.button;
        var pushing = push is { IsPushing: true };
        var show = pushing || StandingCar();
        if (show != button.ActiveSelf)
        {
            if (show)
            {
                start.ResetButton();
            }

            button.SetActive(show);
        }

        var label = start.buttonLabel;
        if (!label.IsAlive())
        {
            return;
        }

        labelRect ??= label.Transform.Parent?.SceneObject.GetComponent<RectTransform>();
        var pill = labelRect?.SceneObject;
        var lit = show && !pushing;
        if (pill is not null && pill.ActiveSelf != lit)
        {
            pill.SetActive(lit);
        }

        if (lit && labelRect is not null)
        {
            Follow(labelRect, button.Transform.TransformPoint(labelPoint));
        }
    }

    private bool StandingCar()
    {
        if (GameManager.IsDialogue || gameManager is not { completedTrack: true } gm || uiManager is not { StartedRacing: true })
        {
            return false;
        }

        foreach (var car in gm.CarsController)
        {
            if (car.IsAlive())
            {
                return !car.IsDriverAdded && car.currentSpeed < StandingSpeed && car.SceneObject.ActiveInHierarchy && AtStart(gm, car.Transform);
            }
        }

        return false;
    }

    // The push releases a car at the start of its race, not wherever it has rolled to.
    private static bool AtStart(GameManager gm, Transform car) =>
        gm.CarSpawnPoint.IsAlive() && Vector3.DistanceSquared(car.Position, gm.CarSpawnPoint.Transform.Position) < StartReach * StartReach;

    private void Follow(RectTransform rect, Vector3 world)
    {
        var camera = gameManager?.BoardCamera();
        var canvas = rect.GetComponentInParent<Canvas>(includeInactive: true);
        if (camera is null || canvas is null)
        {
            return;
        }

        var screen = camera.WorldToScreenPoint(world);
        var scale = canvas.ScaleFactor;
        var origin = canvas.CanvasRect;
        var at = new Vector2((screen.X / scale) - origin.X, (screen.Y / scale) - origin.Y);
        if (at == shownAt)
        {
            return;
        }

        shownAt = at;
        rect.anchoredPosition = at;
    }

    /// <summary>
    /// Gives the start piece template its push button beside the road (a grey base with a red
    /// cap that bobs), the pusher arm that stands behind the car's start and shoves it, and this
    /// component to show the button when a push can help. The button starts hidden.
    /// </summary>
    internal static void Build(World world, SceneObject root, StartPiece start, Vector3 carStart, float roadHalfWidth)
    {
        var button = world.CreateObject(ButtonName, root.Transform);
        button.Tag = ButtonTag;
        button.Transform.LocalPosition = new Vector3(roadHalfWidth + 0.95f, 0f, carStart.Z - 1.6f);
        var baseObject = world.CreateObject("Base", button.Transform);
        Solid(baseObject, MeshBuilder.Box(new Vector3(1.3f, 0.4f, 1.3f), "Push Base"), new Vector3(0f, 0.2f, 0f), Color.FromHex("#4A5568"));
        var mount = world.CreateObject("Cap Mount", button.Transform);
        mount.Transform.LocalPosition = new Vector3(0f, 0.6f, 0f);
        mount.AddComponent<PushButtonBob>();
        var cap = world.CreateObject("Cap", mount.Transform);
        Solid(cap, MeshBuilder.Cylinder(0.52f, 0.28f, 20, "Push Cap"), Vector3.Zero, Theme.Red);
        button.SetActive(false);

        // The arm rests just behind where the car stands and slides forward along the road.
        var armObject = world.CreateObject(ArmName, root.Transform);
        armObject.Transform.LocalPosition = carStart - new Vector3(0f, 0f, 1.1f);
        var armRenderer = armObject.AddComponent<MeshRenderer>();
        armRenderer.Mesh = MeshBuilder.Box(new Vector3(1.2f, 0.3f, 0.2f), "Pusher Arm");
        armRenderer.Material = new Material(Color.FromHex("#FFD23F")) { Name = "Pusher Arm" };
        var pusher = armObject.AddComponent<Pusher>();
        var animation = armObject.AddComponent<PushAnimation>();
        animation.arm = armObject.Transform;
        animation.pusher = pusher;
        start.pushingAnimator = armObject;
        start.button = button;

        var watch = root.AddComponent<StartPushButton>();
        watch.start = start;
        watch.push = animation;
    }

    /// <summary>The button's label, a small dark pill on <paramref name="canvas"/> that follows the button over the screen.</summary>
    public static Label CreateLabel(Transform canvas, StartPiece start)
    {
        ArgumentNullException.ThrowIfNull(start);
        var pill = Theme.NoticePill(canvas, LabelName, LabelText, new Vector2(170, 40), Theme.BodySize);
        pill.GetComponent<RectTransform>()!.Anchor(Vector2.Zero, new Vector2(170, 40), new Vector2(0f, 0.5f));
        pill.SceneObject.SetActive(false);

        // First on the canvas, so drawn under every control and hint: it is a label on the board.
        pill.Transform.SetAsFirstSibling();
        var label = pill.GetComponentInChildren<Label>(includeInactive: true)!;
        start.buttonLabel = label;
        return label;
    }

    private static void Solid(SceneObject obj, Mesh mesh, Vector3 at, Color color)
    {
        var holder = obj;
        var renderer = holder.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = new Material(color) { Name = mesh.Name };
        holder.Transform.LocalPosition += at;
        var box = holder.AddComponent<BoxCollider>();
        box.size = mesh.Bounds.Size;
        box.center = mesh.Bounds.Center;
    }
}
