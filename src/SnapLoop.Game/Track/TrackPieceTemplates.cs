using System.Numerics;
using SnapLoop.Game.Core;
using SnapLoop.Game.Track.Shapes;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Mathematics;
using SnapLoop.Platform.Physics;
using SnapLoop.Platform.Rendering;

namespace SnapLoop.Game.Track;

/// <summary>
/// Builds the piece templates from the kinds' centre lines and registers them under
/// "TrackPieces/&lt;name&gt;", with a bare-mesh icon template under "TrackPiece Icons/&lt;name&gt;".
/// <para>
/// A piece's tree: the piece root (its <see cref="TrackPiece"/>, front end at the origin heading +Z),
/// child 0 "Road" (the visible mesh, the overlap component, a kinematic body, the solid collider
/// that takes over on completion; its first child "Volume" holds the overlap trigger boxes, its
/// second "Reach" the columns above them that only a held piece switches on),
/// "Front Snap Point" and "Rear Snap Point" (each on its end, facing out, with a trigger reaching
/// 1 unit out past the end and a "Contact Point" child on the centre line), the way points in
/// driving order, and the hidden "Snap Animation" outline.
/// </para>
/// </summary>
public static class TrackPieceTemplates
{
    public const string PiecesFolder = "TrackPieces/";
    public const string IconsFolder = "TrackPiece Icons/";

    /// <summary>How far a snap point's trigger reaches out past the end: into a neighbour's overlap boxes, which start 0.35 in.</summary>
    public const float SnapReach = 1.0f;

    /// <summary>How far above its road a piece's overlap volume reaches: past the highest climb of the board.</summary>
    public const float ColumnHeight = 6f;

    /// <summary>The overlap child's second child: the held piece's reach above its road.</summary>
    public const string ReachName = "Reach";

    private static readonly string[] LoopsAndJumps =
    [
        "Loop_Left", "Loop_Right", "Tight_Loop_Left", "Tight_Loop_Right", "Triple_Loop_Left", "Triple_Loop_Right",
        "Flying_Ramp_Medium", "Flying_Ramp_Long", "Flying_Ramp_Extra_Long",
    ];

    private static readonly string[] RampsDown = ["Ramp_Down_Start", "Ramp_Down_Middle", "Ramp_Down_End"];

    /// <summary>Every kind and the start piece, in the order they are registered.</summary>
    public static IEnumerable<PieceKind> Kinds
    {
        get
        {
            foreach (var k in PieceKinds.All)
            {
                yield return k;
            }

            yield return PieceKinds.StartPiece;
        }
    }

    /// <summary>
    /// The pieces that may not follow a kind at its rear end. A ramp that ends on a slope cannot
    /// run straight into a loop or a jump (the car would hit the loop's entry at an angle and
    /// leave the road), and a jump's landing needs flat road after it, so no descent follows it.
    /// </summary>
    public static IReadOnlyList<TrackPiece.Exemption> ExemptionsFor(string kind) => kind switch
    {
        "Ramp_Up_Start" or "Ramp_Up_Middle" or "Ramp_Down_Start" or "Ramp_Down_Middle" =>
            LoopsAndJumps.Select(n => new TrackPiece.Exemption(n, true)).ToList(),
        "Flying_Ramp_Medium" or "Flying_Ramp_Long" or "Flying_Ramp_Extra_Long" =>
            RampsDown.Select(n => new TrackPiece.Exemption(n, true)).ToList(),
        _ => [],
    };

    /// <summary>Builds and registers every template; <paramref name="meshFor"/> gives each kind's visible mesh (a road strip by default).</summary>
    public static void Register(World world, GameEvents events, Func<PieceKind, Mesh>? meshFor = null)
    {
        meshFor ??= RoadStripMesh.Build;
        var roadColor = new Material(Color.FromHex("#FF9A1F")) { Name = "Road" };

        // Meshes that carry their own colours are drawn with white, so the colours show as made.
        var painted = new Material(Color.White) { Name = "Painted Road" };
        var transparent = new Material(new Color(0.3f, 1f, 0.45f, 0.45f), transparent: true) { Name = "Preview" };
        var ring = new Material(new Color(0.3f, 1f, 0.55f, 0.9f), transparent: true) { Name = "Snap Outline", Unlit = true };
        foreach (var kind in Kinds)
        {
            var mesh = meshFor(kind);
            var road = mesh.Colors.Length > 0 ? painted : roadColor;
            Build(world, events, kind, mesh, road, transparent, ring);
            var icon = world.Resources.CreateTemplate(IconsFolder + kind.Name);
            var iconMesh = world.CreateObject("Road", icon.Transform);
            var iconRenderer = iconMesh.AddComponent<MeshRenderer>();
            iconRenderer.Mesh = mesh;
            iconRenderer.Material = road;
        }

        world.ContentLint.Add("Track piece templates", problems => Lint(world, problems));
    }

    private static void Build(World world, GameEvents events, PieceKind kind, Mesh mesh, Material road, Material transparent, Material ring)
    {
        var layout = new PieceLayout(kind);
        var root = world.Resources.CreateTemplate(PiecesFolder + kind.Name);
        var piece = root.AddComponent<TrackPiece>();
        piece.myRarity = kind.Rarity;
        piece.TransparentMaterial = transparent;
        piece.exemptions.AddRange(ExemptionsFor(kind.Name));
        Listen(root, events.OnTrackCompletedEvent, piece, nameof(TrackPiece.OnTrackCompleted));
        if (kind == PieceKinds.StartPiece)
        {
            root.AddComponent<StartPiece>();
        }

        // The overlap child comes first, so the piece's first renderer is its visible mesh.
        var overlapChild = world.CreateObject("Road", root.Transform);
        var renderer = overlapChild.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = road;
        var solid = overlapChild.AddComponent<CompoundCollider>();
        // Only rays look for it (taps on a closed track): as a solid it stood 1.1 high over the road and
        // stopped a physics car that met one of its ends from outside.
        solid.isTrigger = true;
        var body = overlapChild.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.useGravity = false;
        var overlap = overlapChild.AddComponent<PreventTrackOverlapping>();
        Listen(overlapChild, events.OnTrackCompletedEvent, overlap, nameof(PreventTrackOverlapping.OnTrackComplete));
        Listen(overlapChild, events.OnStartRacingEvent, overlap, nameof(PreventTrackOverlapping.OnStartRacing));
        var volume = world.CreateObject("Volume", overlapChild.Transform);
        var trigger = volume.AddComponent<CompoundCollider>();
        trigger.isTrigger = true;
        var reachObject = world.CreateObject(ReachName, overlapChild.Transform);
        var reach = reachObject.AddComponent<CompoundCollider>();
        reach.isTrigger = true;
        reach.Enabled = false;
        foreach (var box in layout.OverlapBoxes)
        {
            trigger.AddBox(box.Center, box.Size, box.Rotation);
            reach.AddBox(Column(box));
        }

        foreach (var box in layout.RoadBoxes)
        {
            solid.AddBox(box.Center, box.Size, box.Rotation);
        }

        piece.frontSnapPoint = MakeSnapPoint(world, events, root, "Front Snap Point", layout.FrontContact, layout.FrontRotation, rear: false);
        piece.rearSnapPoint = MakeSnapPoint(world, events, root, "Rear Snap Point", layout.RearContact, layout.RearRotation, rear: true);

        for (var i = 0; i < layout.Waypoints.Count; i++)
        {
            var w = world.CreateObject("Way Point " + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), root.Transform);
            w.Transform.LocalPosition = layout.Waypoints[i];
            piece.WayPoints.Add(w.Transform);
        }

        var animation = world.CreateObject("Snap Animation", root.Transform);
        var ringRenderer = animation.AddComponent<MeshRenderer>();
        ringRenderer.Mesh = SnapOutlineMesh.Build(kind);
        ringRenderer.Material = ring;
        animation.AddComponent<SnapPulse>();
        animation.SetActive(false);
        piece.SnapAnimation = animation;

        // Last, so the piece's own children keep their places.
        if (root.GetComponent<StartPiece>() is { } start)
        {
            StartPushButton.Build(world, root, start, layout.RearContact, PieceKinds.TrackWidth / 2f);
        }

        // After everything else, so no child index the board relies on moves. The surface hides
        // from the board's default ray casts (presses, drags), which look for the piece's boxes.
        var surface = world.CreateObject(PieceColliders.SurfaceName, root.Transform);
        surface.Layer = Layers.IgnoreRaycast;
        surface.Transform.LocalPosition = new Vector3(0f, PieceColliders.SurfaceLift, 0f);
        var roadSurface = surface.AddComponent<MeshCollider>();
        roadSurface.sharedMesh = PieceColliders.For(mesh);
        roadSurface.sharedMaterial = PieceColliders.Road;
        if ((kind.Features & PieceFeature.BoostPad) != 0)
        {
            var pad = world.CreateObject(Cars.BoostSpeed.PadName, root.Transform);
            var padBox = pad.AddComponent<BoxCollider>();
            padBox.isTrigger = true;
            padBox.center = new Vector3(0, 0.4f, kind.Line.Length / 2f);
            padBox.size = new Vector3(PieceKinds.RoadWidth, 0.8f, 1.2f);
            pad.AddComponent<Cars.BoostSpeed>();
        }

        if ((kind.Features & PieceFeature.Gap) != 0)
        {
            var jump = root.AddComponent<Cars.JumpSpeed>();
            jump.speed = Cars.JumpSpeed.TakeOffSpeed(kind);
            jump.lip = kind.LipZ;
        }
    }

    /// <summary>
    /// The space above a stretch of road, up to <see cref="ColumnHeight"/>: the reach of a held
    /// piece. It slides on the ground, so without it a piece could never touch an end raised by a
    /// climb, nor the preview there. Only a held piece reaches; a laid piece keeps its own volume.
    /// </summary>
    private static ColliderBox Column(OverlapBox box)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, box.Rotation);
        var yaw = MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;
        var top = box.Center.Y + (PieceLayout.VolumeHeight / 2);
        var centre = new Vector3(box.Center.X, top + (ColumnHeight / 2), box.Center.Z);
        return new ColliderBox(centre, new Vector3(box.Size.X, ColumnHeight, box.Size.Z), Euler.FromEuler(0, yaw, 0));
    }

    private static SnapPoint MakeSnapPoint(World world, GameEvents events, SceneObject root, string name, Vector3 position, Quaternion rotation, bool rear)
    {
        var obj = world.CreateObject(name, root.Transform);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalRotation = rotation;
        var snap = obj.AddComponent<SnapPoint>();
        snap.isRearSnapPoint = rear;
        var box = obj.AddComponent<BoxCollider>();
        box.isTrigger = true;

        // Local +Z faces out of the piece: the volume covers only the road beyond this end.
        box.center = new Vector3(0, 0.4f, SnapReach / 2);
        box.size = new Vector3(PieceKinds.RoadWidth, 2f, SnapReach);
        var contact = world.CreateObject("Contact Point", obj.Transform);
        snap.contactPoint = contact.Transform;
        Listen(obj, events.OnTrackCompletedEvent, snap, nameof(SnapPoint.OnTrackCompleted));
        return snap;
    }

    private static void Listen(SceneObject obj, GameEvent gameEvent, Component target, string method)
    {
        var listener = obj.AddComponent<EventListener>();
        listener.Events = [gameEvent];
        listener.Response.Add(target, method);
    }

    private static void Lint(World world, List<string> problems)
    {
        foreach (var kind in Kinds)
        {
            var t = world.Resources.Load(PiecesFolder + kind.Name);
            if (t is null)
            {
                problems.Add($"no template for '{kind.Name}'");
                continue;
            }

            var snaps = t.GetComponentsInChildren<SnapPoint>(includeInactive: true);
            var fronts = snaps.Count(s => !s.isRearSnapPoint && s.Name == "Front Snap Point");
            var rears = snaps.Count(s => s.isRearSnapPoint && s.Name == "Rear Snap Point");
            if (fronts != 1 || rears != 1)
            {
                problems.Add($"'{kind.Name}' has {fronts} front and {rears} rear snap points");
            }

            foreach (var s in snaps)
            {
                var yaw = Euler.ToEuler(s.Transform.LocalRotation).Y;
                var off = MathF.Abs(yaw - (MathF.Round(yaw / 90f) * 90f));
                if (off > 0.01f)
                {
                    problems.Add($"'{kind.Name}': {s.Name} has yaw {yaw}, off the grid");
                }
            }

            var piece = t.GetComponent<TrackPiece>();
            if (piece is null || piece.WayPoints.Count < 2)
            {
                problems.Add($"'{kind.Name}' has no way points");
                continue;
            }

            var last = piece.WayPoints[^1].LocalPosition;
            if (Vector3.Distance(last, kind.Exit) > 1e-3f)
            {
                problems.Add($"'{kind.Name}': the last way point is not on the rear end");
            }
        }
    }
}
