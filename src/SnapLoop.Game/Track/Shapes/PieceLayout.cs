using System.Numerics;
using SnapLoop.Platform.Mathematics;

namespace SnapLoop.Game.Track.Shapes;

/// <summary>
/// Everything about a piece that follows from its centre line, in the piece frame: the way points
/// in driving order, the two snap points (both facing out of the piece, on a grid heading), their
/// contact points on the centre line, and the overlap volume.
/// </summary>
public sealed class PieceLayout
{
    /// <summary>Overlap boxes stop this far short of each end, so a piece touches only its neighbours there.</summary>
    public const float EndClearance = 0.35f;

    /// <summary>Road plus a car.</summary>
    public const float VolumeHeight = 1.1f;

    private const float BoxStep = 1.5f;

    public PieceLayout(PieceKind kind)
    {
        Kind = kind;
        var line = kind.Line;
        var count = Math.Max(2, (int)MathF.Ceiling(line.Length / kind.WaypointSpacing));
        var spacing = line.Length / count;
        var points = new List<Vector3>(count);
        for (var i = 1; i <= count; i++)
        {
            points.Add(line.FrameAt(i * spacing).Position);
        }

        Waypoints = points;
        FrontContact = line.Start;
        RearContact = line.End;
        FrontYaw = 180f;
        RearYaw = kind.ExitYaw;
        OverlapBoxes = BuildBoxes(kind);
        RoadBoxes = Sweep(kind.Line, 0f, PieceKinds.TrackWidth, coverEdges: true);
    }

    public PieceKind Kind { get; }

    public IReadOnlyList<Vector3> Waypoints { get; }

    public Vector3 FrontContact { get; }

    public Vector3 RearContact { get; }

    /// <summary>The front snap point faces back out of the piece.</summary>
    public float FrontYaw { get; }

    /// <summary>The rear snap point faces out along the exit heading.</summary>
    public float RearYaw { get; }

    public IReadOnlyList<OverlapBox> OverlapBoxes { get; }

    /// <summary>
    /// The whole road, end to end and kerb to kerb: what a press on the finished track finds.
    /// The overlap boxes leave gaps at the ends and keep only a crossing's corners, and a press
    /// there would miss the track.
    /// </summary>
    public IReadOnlyList<OverlapBox> RoadBoxes { get; }

    public Quaternion FrontRotation => Euler.FromEuler(0, FrontYaw, 0);

    public Quaternion RearRotation => Euler.FromEuler(0, RearYaw, 0);

    private static List<OverlapBox> BuildBoxes(PieceKind kind)
    {
        var line = kind.Line;
        var boxes = new List<OverlapBox>();
        if ((kind.Features & PieceFeature.CrossPaint) != 0)
        {
            // Only the corners: a straight laid across the middle passes through (figure-eight tracks).
            const float c = 0.45f;
            foreach (var x in new[] { -PieceKinds.TrackWidth / 2 + (c / 2), (PieceKinds.TrackWidth / 2) - (c / 2) })
            {
                foreach (var z in new[] { EndClearance + (c / 2), line.Length - EndClearance - (c / 2) })
                {
                    boxes.Add(new OverlapBox(new Vector3(x, VolumeHeight / 2, z), new Vector3(c, VolumeHeight, c), Quaternion.Identity));
                }
            }

            return boxes;
        }

        return Sweep(line, EndClearance, PieceKinds.TrackWidth * 0.95f);
    }

    /// <summary>
    /// Boxes along the centre line from <paramref name="clearance"/> after its start to as far
    /// before its end, each about <see cref="BoxStep"/> long. Where the line turns, neighbouring
    /// boxes leave a wedge open at the kerb; <paramref name="coverEdges"/> lengthens each box by
    /// that wedge, so the kerbs are covered too.
    /// </summary>
    private static List<OverlapBox> Sweep(CentreLine line, float clearance, float width, bool coverEdges = false)
    {
        var boxes = new List<OverlapBox>();
        var usable = line.Length - (2 * clearance);
        var n = Math.Max(1, (int)MathF.Ceiling(usable / BoxStep));
        var step = usable / n;
        for (var i = 0; i < n; i++)
        {
            var a = clearance + (i * step);
            var b = a + step;
            var mid = line.FrameAt((a + b) / 2);
            var pa = line.FrameAt(a).Position;
            var pb = line.FrameAt(b).Position;
            var rotation = Euler.LookRotation(mid.Forward, mid.Up);
            var centre = mid.Position + (mid.Up * (VolumeHeight / 2));
            var length = Vector3.Distance(pa, pb) + 0.05f;
            if (coverEdges)
            {
                var turn = MathF.Acos(Math.Clamp(Vector3.Dot(line.FrameAt(a).Forward, line.FrameAt(b).Forward), -1f, 1f));
                length += width * MathF.Tan(MathF.Min(turn, 1f)) + 0.1f;
            }

            boxes.Add(new OverlapBox(centre, new Vector3(width, VolumeHeight, length), rotation));
        }

        return boxes;
    }
}
