using System.Numerics;
using SnapLoop.Game.Track.Shapes;
using SnapLoop.Platform.Rendering;

namespace SnapLoop.Game.Content.Meshes;

/// <summary>
/// The road deck swept along a centre line: a road surface on the line itself, a raised kerb on
/// each side in red and white stripes, plumb sides and an underside. The cross-section is the
/// same on every piece, so pieces laid end to end make one seamless road.
/// </summary>
internal static class RoadSweep
{
    public const float HalfRoad = PieceKinds.RoadWidth / 2f;
    public const float HalfTrack = PieceKinds.TrackWidth / 2f;
    public const float KerbHeight = 0.12f;
    public const float Thickness = 0.16f;

    /// <summary>Painted things sit this far above the road so they never fight it for depth.</summary>
    public const float PaintLift = 0.008f;

    private enum Part
    {
        Road,
        Kerb,
        Side,
        Bottom,
    }

    /// <summary>
    /// The deck from <paramref name="from"/> to <paramref name="to"/>, closed at both ends.
    /// <paramref name="kerbed"/> says, by distance, where the kerbs stand (a crossing leaves them out).
    /// </summary>
    public static void Deck(MeshAccumulator m, RoadPath path, float from, float to, Func<float, bool>? kerbed = null)
    {
        var d = path.Stations(from, to);
        var frames = new RoadFrame[d.Length];
        for (var i = 0; i < d.Length; i++)
        {
            frames[i] = path.FrameAt(d[i]);
        }

        var previousKerbs = true;
        for (var i = 0; i + 1 < d.Length; i++)
        {
            var mid = (d[i] + d[i + 1]) / 2f;
            var kerbs = kerbed?.Invoke(mid) ?? true;
            var h = kerbs ? KerbHeight : 0f;
            var stripe = (int)MathF.Floor(mid / path.Step) % 2 == 0;
            var kerb = stripe ? PieceColors.KerbRed : PieceColors.KerbWhite;
            var a = frames[i];
            var b = frames[i + 1];
            Strip(m, a, b, -HalfRoad, 0, HalfRoad, 0, 0, 1, PieceColors.Road);
            Strip(m, a, b, HalfRoad, 0, HalfRoad, h, -1, 0, kerb);
            Strip(m, a, b, HalfRoad, h, HalfTrack, h, 0, 1, kerb);
            Strip(m, a, b, HalfTrack, h, HalfTrack, -Thickness, 1, 0, PieceColors.Side);
            Strip(m, a, b, HalfTrack, -Thickness, -HalfTrack, -Thickness, 0, -1, PieceColors.Underside);
            Strip(m, a, b, -HalfTrack, -Thickness, -HalfTrack, h, -1, 0, PieceColors.Side);
            Strip(m, a, b, -HalfTrack, h, -HalfRoad, h, 0, 1, kerb);
            Strip(m, a, b, -HalfRoad, h, -HalfRoad, 0, 1, 0, kerb);

            if (i > 0 && kerbs != previousKerbs)
            {
                // The kerb stops or starts here: close its block facing the open stretch.
                var facing = kerbs ? -a.Forward : a.Forward;
                KerbEnds(m, a, facing, PieceColors.KerbWhite);
            }

            previousKerbs = kerbs;
        }

        Cap(m, frames[0], -frames[0].Forward, kerbed?.Invoke(from) ?? true);
        Cap(m, frames[^1], frames[^1].Forward, kerbed?.Invoke(to) ?? true);
    }

    /// <summary>Short white dashes down the middle of the road, one per unit.</summary>
    public static void CentreDashes(MeshAccumulator m, RoadPath path, float from, float to, Func<float, bool>? where = null)
    {
        const float dash = 0.45f;
        const float half = 0.05f;
        for (var s = MathF.Ceiling(from) + 0.3f; s + dash <= to - 0.2f; s += 1f)
        {
            if (where != null && !where(s + (dash / 2f)))
            {
                continue;
            }

            var a = path.FrameAt(s);
            var b = path.FrameAt(s + dash);
            m.Quad(a.At(-half, PaintLift), a.At(half, PaintLift), b.At(half, PaintLift), b.At(-half, PaintLift), a.Up + b.Up, PieceColors.RoadLine);
        }
    }

    /// <summary>A band of paint across the road between two distances, from <paramref name="x0"/> to <paramref name="x1"/> sideways.</summary>
    public static void Paint(MeshAccumulator m, RoadPath path, float d0, float d1, float x0, float x1, Color color, float lift = PaintLift)
    {
        var a = path.FrameAt(d0);
        var b = path.FrameAt(d1);
        m.Quad(a.At(x0, lift), a.At(x1, lift), b.At(x1, lift), b.At(x0, lift), a.Up + b.Up, color);
    }

    private static void Strip(MeshAccumulator m, RoadFrame a, RoadFrame b, float x0, float y0, float x1, float y1, float nx, float ny, Color color)
    {
        var na = EdgeNormal(a, x1 - x0, y1 - y0, nx, ny);
        var nb = EdgeNormal(b, x1 - x0, y1 - y0, nx, ny);
        m.Quad(a.At(x0, y0), a.At(x1, y1), b.At(x1, y1), b.At(x0, y0), na, na, nb, nb, color);
    }

    // The true surface normal: across the cross-section's edge and along the road, on the side
    // the cross-section says is outside.
    private static Vector3 EdgeNormal(RoadFrame f, float ex, float ey, float nx, float ny)
    {
        var outside = (f.Right * nx) + (f.Up * ny);
        var edge = (f.Right * ex) + (f.Up * ey);
        var n = Vector3.Cross(edge, f.Forward);
        if (n.LengthSquared() < 1e-12f)
        {
            return Vector3.Normalize(outside);
        }

        n = Vector3.Normalize(n);
        return Vector3.Dot(n, outside) < 0f ? -n : n;
    }

    private static void Cap(MeshAccumulator m, RoadFrame f, Vector3 facing, bool kerbs)
    {
        m.Quad(f.At(-HalfTrack, -Thickness), f.At(HalfTrack, -Thickness), f.At(HalfTrack, 0), f.At(-HalfTrack, 0), facing, PieceColors.Side);
        if (kerbs)
        {
            KerbEnds(m, f, facing, PieceColors.Side);
        }
    }

    private static void KerbEnds(MeshAccumulator m, RoadFrame f, Vector3 facing, Color color)
    {
        m.Quad(f.At(HalfRoad, 0), f.At(HalfTrack, 0), f.At(HalfTrack, KerbHeight), f.At(HalfRoad, KerbHeight), facing, color);
        m.Quad(f.At(-HalfTrack, 0), f.At(-HalfRoad, 0), f.At(-HalfRoad, KerbHeight), f.At(-HalfTrack, KerbHeight), facing, color);
    }
}
