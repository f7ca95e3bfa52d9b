using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using SnapLoop.Game;
using SnapLoop.Game.Board;
using SnapLoop.Game.Core;
using SnapLoop.Game.Track;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Diagnostics;
using SnapLoop.Platform.Input;

namespace SnapLoop.Bench;

/// <summary>
/// Frames of boards of laid pieces (a snake of straights and U-turns; 50, 150 and 400 pieces
/// unless other sizes are given), first idle, then while a held piece circles over the middle of
/// the board under the pointer: previews at every free snap point, the held piece's volume
/// crossing the laid pieces' volumes and snap triggers every physics step. Reports for each size
/// the median and 95th percentile frame time of both, their ratio, and the bytes the dragging
/// frames allocate once the drag has begun; then how the idle frame grows with the board.
/// </summary>
public static class TrackDragScenario
{
    private static readonly int[] DefaultSizes = [50, 150, 400];
    private const string BareBoard = "Bare Board";

    /// <summary>Arguments: frames per measurement (3000), then board sizes, comma-separated ("50,150,400").</summary>
    [Scenario("trackdrag", "boards of 50, 150 and 400 pieces: idle frame vs frame while a piece is dragged over it; allocations while dragging")]
    public static int Run(string[] args)
    {
        var frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 3000;
        EngineLog.WriteToConsole = false;
        var sizes = args.Length > 1 ? Array.ConvertAll(args[1].Split(','), a => int.Parse(a, CultureInfo.InvariantCulture)) : DefaultSizes;
        var idleMedians = new double[sizes.Length];
        for (var i = 0; i < sizes.Length; i++)
        {
            idleMedians[i] = RunBoard(sizes[i], frames);
        }

        for (var i = 1; i < sizes.Length; i++)
        {
            EngineLog.Print(string.Create(CultureInfo.InvariantCulture, $"idle frame at {sizes[i]} pieces / at {sizes[0]} pieces: {idleMedians[i] / idleMedians[0]:0.00}"));
        }

        return 0;
    }

    /// <summary>Measures one board; returns the idle median in µs.</summary>
    private static double RunBoard(int pieces, int frames)
    {
        var pointer = new CirclingPointer();
        using var host = new GameHost(new GameHostOptions { ThrowOnComponentError = true });
        var events = SnapLoopGame.Compose(host.World).Events;

        // The bare board: only the pieces and the managers a drag reaches, none of the playable board's scenery or screens.
        host.World.Scenes.Register(BareBoard, 0, (w, _) => BoardScene.Build(w, events));
        host.World.Scenes.LoadSceneNow(BareBoard);
        var gm = host.World.FindObjectOfType<GameManager>()!;
        host.Step();
        events.OnPlacedStartPieceEvent.Raise();
        LaySnake(host, gm, pieces);
        host.World.InputSource = pointer;
        host.Step(10);
        var laid = gm.trackPieces.Count - 1;
        var (middle, extent) = Middle(gm);
        var camera = gm.mainCamera!;

        // The pointer's circle covers about half the board whatever its size: the camera rises
        // until 300 pixels on the screen span half the board's extent.
        const float Radius = 300f;
        const float Height = 120f;
        Aim(camera, middle, Height);
        var metres = Radius / Vector2.Distance(Screen(camera, middle), Screen(camera, middle + Vector3.UnitX));
        Aim(camera, middle, Height * 0.5f * extent / metres);
        pointer.Centre = Screen(camera, middle);
        pointer.Radius = Radius;

        // Untimed warm-up, long enough (a second and a half at least) for the tiered JIT to settle
        // on the frame's code, so the first board measured is not timed against a colder JIT.
        var warmStart = Stopwatch.GetTimestamp();
        do
        {
            Frames(host, frames / 2, null, out _);
        }
        while (Stopwatch.GetElapsedTime(warmStart).TotalSeconds < 1.5);

        var idleContacts = host.World.Physics.ContactCount;
        var idle = Frames(host, frames, null, out _);

        // The drag runs code the idle board does not (moving colliders, pair searches, previews),
        // so it gets its own warm-up of the same length before it is timed.
        var held = BeginDrag(host, gm, "Straight");
        warmStart = Stopwatch.GetTimestamp();
        do
        {
            Frames(host, frames / 2, held, out _);
        }
        while (Stopwatch.GetElapsedTime(warmStart).TotalSeconds < 1.5);

        var dragging = Frames(host, frames, held, out var allocated);
        var previews = gm.transparentPieces.Count;

        // How much of the board the held piece crossed: the laid pieces whose volume it touched.
        var touched = CrossedPieces(host, gm, held, frames);

        Array.Sort(idle);
        Array.Sort(dragging);
        var idleMedian = idle[idle.Length / 2];
        var dragMedian = dragging[dragging.Length / 2];
        EngineLog.Print($"board: {laid} laid pieces, {host.World.Physics.ColliderCount} colliders, {previews} previews while dragging, {frames} frames each, camera {camera.Transform.Position.Y - middle.Y:0} m over the middle");
        EngineLog.Print($"  overlapping pairs when idle: {idleContacts}; the held piece touched {touched} different laid pieces on one more lap of {frames} frames");
        EngineLog.Print($"  idle frame:     median {idleMedian:0.0} µs, p95 {idle[idle.Length * 95 / 100]:0.0} µs");
        EngineLog.Print($"  dragging frame: median {dragMedian:0.0} µs, p95 {dragging[dragging.Length * 95 / 100]:0.0} µs");
        EngineLog.Print($"  ratio dragging / idle (medians): {dragMedian / idleMedian:0.00} (goal <= 3)");
        EngineLog.Print($"  allocated while dragging: {allocated} bytes, {(double)allocated / frames:0.###} per frame (goal 0)");
        return idleMedian;
    }

    /// <summary>The centre of the laid pieces' positions, where the held piece circles, and the farthest piece's distance from it.</summary>
    private static (Vector3 Middle, float Extent) Middle(GameManager gm)
    {
        var sum = Vector3.Zero;
        foreach (var p in gm.trackPieces)
        {
            sum += p.Transform.Position;
        }

        var middle = sum / gm.trackPieces.Count;
        var extent = 0f;
        foreach (var p in gm.trackPieces)
        {
            extent = MathF.Max(extent, Vector3.Distance(p.Transform.Position, middle));
        }

        return (middle, extent);
    }

    private static void Aim(Platform.Rendering.Camera camera, Vector3 middle, float height)
    {
        camera.Transform.Position = middle + new Vector3(0, height, 0);
        camera.Transform.LookAt(middle + new Vector3(0, 0, 1));
    }

    private static Vector2 Screen(Platform.Rendering.Camera camera, Vector3 world)
    {
        var s = camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    private static double[] Frames(GameHost host, int count, TrackPiece? held, out long allocated)
    {
        var times = new double[count];
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < count; i++)
        {
            var start = Stopwatch.GetTimestamp();
            host.Step();
            times[i] = (Stopwatch.GetTimestamp() - start) * 1_000_000.0 / Stopwatch.Frequency;
        }

        allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        if (held is not null && !held.isHolding)
        {
            throw new InvalidOperationException("the held piece was let go");
        }

        return times;
    }

    private static int CrossedPieces(GameHost host, GameManager gm, TrackPiece held, int frames)
    {
        var touched = new HashSet<TrackPiece>();
        var found = new List<Platform.Physics.Collider>();
        var volume = held.SceneObject.GetComponentInChildren<PreventTrackOverlapping>()!.Transform.GetChild(0).SceneObject.GetComponent<Platform.Physics.CompoundCollider>()!;
        for (var i = 0; i < frames; i++)
        {
            host.Step();
            var b = volume.Bounds;
            found.Clear();
            host.World.Physics.OverlapBox(b.Center, b.Extents, Quaternion.Identity, found);
            foreach (var c in found)
            {
                var p = c.SceneObject.GetComponentInParent<TrackPiece>();
                if (p is not null && p != held && !p.isTemporary)
                {
                    touched.Add(p);
                }
            }
        }

        return touched.Count;
    }

    /// <summary>Rows of twenty straights (the board is 400 long and a row of ten would run off its edge at 300 pieces) joined by pairs of turns, right and left in turn, so no piece touches another but its neighbours.</summary>
    internal static void LaySnake(GameHost host, GameManager gm, int pieces)
    {
        var right = true;
        var count = 0;
        while (count < pieces)
        {
            for (var i = 0; i < 20 && count < pieces; i++, count++)
            {
                Lay(host, gm, "Straight");
            }

            for (var i = 0; i < 2 && count < pieces; i++, count++)
            {
                Lay(host, gm, right ? "Curve_Right" : "Curve_Left");
            }

            right = !right;
        }
    }

    /// <summary>
    /// Lays a piece on the open end as a player does: holds it, points just past the end (where
    /// the preview is), lets go once it has connected, and waits for the chain to take it.
    /// </summary>
    internal static void Lay(GameHost host, GameManager gm, string kind)
    {
        var end = OpenEnd(gm) ?? throw new InvalidOperationException("the chain has no open end");

        var piece = BeginDrag(host, gm, kind);
        host.Step();
        // The camera looks down on the end, as a player pans to the end they are building on.
        var camera = gm.mainCamera!;
        camera.Transform.Position = end.ContactPosition + new Vector3(0, 20, -12);
        camera.Transform.LookAt(end.ContactPosition);
        var aim = camera.WorldToScreenPoint(end.AimPoint);
        host.Input.MoveTo(new Vector2(aim.X, aim.Y));
        if (!host.StepUntil(() => piece.snapPoint.IsAlive(), 20))
        {
            throw new InvalidOperationException($"{kind} did not connect to the open end after {gm.trackPieces.Count - 1} pieces, at {end.ContactPosition}");
        }

        piece.isHolding = false;
        gm.isBuilding = false;
        GameManager.UIOpen = false;
        if (!host.StepUntil(() => piece.IsSnapped() && ReferenceEquals(LastLaid(gm), piece), 30))
        {
            throw new InvalidOperationException($"{kind} did not join the chain");
        }
    }

    /// <summary>
    /// The free rear end of the last piece laid. Not simply the last of the list: a palette
    /// picture's copy of a piece joins it for the frame it lives, before it is marked temporary.
    /// </summary>
    private static TrackPiece? LastLaid(GameManager gm)
    {
        for (var i = gm.trackPieces.Count - 1; i >= 0; i--)
        {
            if (!gm.trackPieces[i].isTemporary)
            {
                return gm.trackPieces[i];
            }
        }

        return null;
    }

    private static SnapPoint? OpenEnd(GameManager gm)
    {
        for (var i = gm.trackPieces.Count - 1; i >= 0; i--)
        {
            var piece = gm.trackPieces[i];
            if (piece.IsAlive() && !piece.isTemporary && !piece.isHolding && piece.rearSnapPoint is { isEmpty: true } end)
            {
                return end;
            }
        }

        return null;
    }

    private static TrackPiece BeginDrag(GameHost host, GameManager gm, string kind)
    {
        var template = host.World.Resources.Load(TrackPieceTemplates.PiecesFolder + kind)!;
        var obj = host.World.Instantiate(template, new Vector3(-1000, -1000, -1000), Quaternion.Identity);
        obj.Name = kind;
        obj.Transform.SetParent(gm.startPoint!.Transform, worldPositionStays: true);
        var piece = obj.GetComponent<TrackPiece>()!;
        piece.isHolding = true;
        gm.isBuilding = true;
        gm.currentTrackPiece = obj;
        GameManager.UIOpen = true;
        return piece;
    }

    /// <summary>Moves the pointer round a circle, one step a frame, without allocating.</summary>
    private sealed class CirclingPointer : IInputSource
    {
        public Vector2 Centre;
        public float Radius;

        public void Sample(InputSample sample, int frame)
        {
            var a = frame * 0.02f;
            sample.PointerPosition = Centre + (Radius * new Vector2(MathF.Cos(a), MathF.Sin(a)));
        }
    }
}
