using System.Numerics;

namespace SnapLoop.Game.Track.Shapes;

/// <summary>
/// The line a car drives along one piece, in the piece's own frame: the front end at the origin
/// heading +Z. Made from an exact shape function (position and up at a parameter from 0 to 1),
/// sampled finely and measured, so points can be asked for by distance along the road.
/// </summary>
public sealed class CentreLine
{
    private const int Samples = 512;

    private readonly Vector3[] positions = new Vector3[Samples + 1];
    private readonly Vector3[] ups = new Vector3[Samples + 1];
    private readonly Vector3[] tangents = new Vector3[Samples + 1];
    private readonly float[] distances = new float[Samples + 1];

    public CentreLine(Func<float, Vector3> position, Func<float, Vector3, Vector3>? up = null)
    {
        // Tangents from the shape itself, a hair either side, so the ends are as exact as the middle.
        const float h = 1e-4f;
        for (var i = 0; i <= Samples; i++)
        {
            var u = i / (float)Samples;
            positions[i] = position(u);
            var d = position(MathF.Min(1f, u + h)) - position(MathF.Max(0f, u - h));
            tangents[i] = d.LengthSquared() < 1e-20f ? Vector3.UnitZ : Vector3.Normalize(d);
        }

        for (var i = 0; i <= Samples; i++)
        {
            var forward = TangentAtSample(i);
            var u = i / (float)Samples;
            var raw = up?.Invoke(u, positions[i]) ?? Vector3.UnitY;
            ups[i] = Orthonormal(raw, forward);
            if (i > 0)
            {
                distances[i] = distances[i - 1] + Vector3.Distance(positions[i - 1], positions[i]);
            }
        }
    }

    public float Length => distances[Samples];

    public Vector3 Start => positions[0];

    public Vector3 End => positions[Samples];

    public CentreLineFrame StartFrame => FrameAt(0);

    public CentreLineFrame EndFrame => FrameAt(Length);

    /// <summary>The frame at a distance along the line (clamped to the ends).</summary>
    public CentreLineFrame FrameAt(float distance)
    {
        distance = Math.Clamp(distance, 0, Length);
        var hi = Array.BinarySearch(distances, distance);
        if (hi < 0)
        {
            hi = ~hi;
        }

        hi = Math.Clamp(hi, 1, Samples);
        var lo = hi - 1;
        var span = distances[hi] - distances[lo];
        var k = span > 1e-9f ? (distance - distances[lo]) / span : 0f;
        var p = Vector3.Lerp(positions[lo], positions[hi], k);
        var f = Vector3.Normalize(Vector3.Lerp(TangentAtSample(lo), TangentAtSample(hi), k));
        var up = Orthonormal(Vector3.Lerp(ups[lo], ups[hi], k), f);
        return new CentreLineFrame(p, f, up);
    }

    /// <summary>The distance at which the line first reaches forward coordinate <paramref name="z"/> (the line must move forward steadily).</summary>
    public float DistanceAtZ(float z)
    {
        float lo = 0f, hi = Length;
        for (var i = 0; i < 40; i++)
        {
            var mid = (lo + hi) / 2f;
            if (FrameAt(mid).Position.Z < z)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }

        return (lo + hi) / 2f;
    }

    /// <summary>The heading of the end, in degrees about the vertical axis (0 = +Z, 90 = +X).</summary>
    public float EndYaw => Yaw(EndFrame.Forward);

    public static float Yaw(Vector3 forward)
    {
        var deg = MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;
        return deg < 0 ? deg + 360f : deg;
    }

    private Vector3 TangentAtSample(int i) => tangents[i];

    private static Vector3 Orthonormal(Vector3 up, Vector3 forward)
    {
        var u = up - (Vector3.Dot(up, forward) * forward);
        return u.LengthSquared() < 1e-10f ? Vector3.UnitY : Vector3.Normalize(u);
    }
}
