using System.Numerics;
using System.Runtime.InteropServices;
using SnapLoop.Platform.Mathematics;

namespace SnapLoop.Platform.Curves;

/// <summary>
/// A closed cubic Bezier curve through a loop of control points, in world space. Segment i runs
/// from point i to point i + 1 (the last one back to the first) over the parameter range
/// [i, i + 1), so the curve passes through point i at parameter i. Distances along the curve go
/// through an arc-length table built when the points are set; evaluating allocates nothing.
/// </summary>
/// <remarks>
/// The handles are chosen so that the curve reproduces what a track centre line is made of:
/// collinear points give a straight line walked at an even pace, and points on a circle (evenly
/// spaced or not, at most a quarter turn apart) give that circle to within 0.03 % of its radius.
/// The tangent at a point is the tangent of the circle through it and its two neighbours, and a
/// segment's handle length is chord / (3 cos²(a / 2)) for the angle a between the tangent and the
/// chord — the length that makes a cubic follow a circular arc. Plain Catmull-Rom handles cut corners instead: four points
/// on a circle give a curve about 5 % too short.
/// </remarks>
public sealed class BezierSpline
{
    public const int DefaultSamplesPerSegment = 16;

    // Five-point Gauss-Legendre nodes and weights on [-1, 1].
    private static readonly float[] GaussNodes = [0f, -0.5384693101056831f, 0.5384693101056831f, -0.9061798459386640f, 0.9061798459386640f];
    private static readonly float[] GaussWeights = [0.5688888888888889f, 0.4786286704993665f, 0.4786286704993665f, 0.2369268850561891f, 0.2369268850561891f];

    private Vector3[] points = [];
    private Vector3[] ups = [];
    private Vector3[] tangents = [];
    private Vector3[] handleOut = [];
    private Vector3[] handleIn = [];
    private float[] cumulative = [0f];
    private Vector3[] samples = [];
    private int count;
    private bool hasUps;

    public BezierSpline(int samplesPerSegment = DefaultSamplesPerSegment)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(samplesPerSegment, 1);
        SamplesPerSegment = samplesPerSegment;
    }

    public BezierSpline(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> upVectors = default, int samplesPerSegment = DefaultSamplesPerSegment)
        : this(samplesPerSegment)
    {
        SetPoints(positions, upVectors);
    }

    /// <summary>Arc-length samples per segment: more give a closer length and a more even pace.</summary>
    public int SamplesPerSegment { get; }

    public int PointCount => count;

    /// <summary>Segments of the closed curve: one per control point.</summary>
    public int SegmentCount => count;

    /// <summary>Length of the whole closed curve.</summary>
    public float Length { get; private set; }

    /// <summary>True when the control points carry their own up vectors; otherwise orientation leans to world up.</summary>
    public bool HasUpVectors => hasUps;

    /// <summary>Changes every time the points are set, so whoever caches something of the curve notices a rebuild.</summary>
    public int Version { get; private set; }

    public Vector3 GetControlPoint(int index) => points[CheckIndex(index)];

    /// <summary>The control point's up vector (unit length), or world up when the curve has none.</summary>
    public Vector3 GetControlUp(int index)
    {
        CheckIndex(index);
        return hasUps ? ups[index] : Vector3.UnitY;
    }

    /// <summary>Unit tangent of the curve at control point <paramref name="index"/>.</summary>
    public Vector3 GetControlTangent(int index) => tangents[CheckIndex(index)];

    public void SetPoints(List<Vector3> positions, List<Vector3>? upVectors = null)
    {
        ArgumentNullException.ThrowIfNull(positions);
        SetPoints(CollectionsMarshal.AsSpan(positions), upVectors is null ? default : CollectionsMarshal.AsSpan(upVectors));
    }

    /// <summary>
    /// Replaces the control points and rebuilds the handles and the arc-length table.
    /// <paramref name="upVectors"/> is empty or holds one up vector per point (a rotation's up is
    /// <c>Vector3.Transform(Vector3.UnitY, rotation)</c>).
    /// </summary>
    public void SetPoints(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> upVectors = default)
    {
        if (!upVectors.IsEmpty && upVectors.Length != positions.Length)
        {
            throw new ArgumentException($"Expected {positions.Length} up vectors, got {upVectors.Length}.", nameof(upVectors));
        }

        for (var i = 0; i < positions.Length; i++)
        {
            if (!float.IsFinite(positions[i].X) || !float.IsFinite(positions[i].Y) || !float.IsFinite(positions[i].Z))
            {
                throw new ArgumentException($"Control point {i} is not a finite position.", nameof(positions));
            }
        }

        count = positions.Length;
        hasUps = !upVectors.IsEmpty;
        EnsureCapacity(count);
        positions.CopyTo(points);
        for (var i = 0; i < upVectors.Length; i++)
        {
            var up = upVectors[i];
            ups[i] = up.LengthSquared() > 1e-12f && float.IsFinite(up.LengthSquared()) ? Vector3.Normalize(up) : Vector3.UnitY;
        }

        BuildTangents();
        BuildHandles();
        BuildTable();
        Version++;
    }

    // ---------------------------------------------------------------- by parameter

    /// <summary>Position at parameter <paramref name="t"/> (point i sits at t = i; wraps around).</summary>
    public Vector3 Evaluate(float t)
    {
        if (count == 0)
        {
            return Vector3.Zero;
        }

        var seg = Locate(t, out var u);
        return Bezier(seg, u);
    }

    /// <summary>Rate of change of the position with the parameter (not unit length).</summary>
    public Vector3 EvaluateDerivative(float t)
    {
        if (count == 0)
        {
            return Vector3.Zero;
        }

        var seg = Locate(t, out var u);
        return Derivative(seg, u);
    }

    /// <summary>Unit direction of travel at parameter <paramref name="t"/>.</summary>
    public Vector3 EvaluateTangent(float t)
    {
        if (count == 0)
        {
            return Vector3.UnitZ;
        }

        var seg = Locate(t, out var u);
        return UnitTangent(seg, u);
    }

    /// <summary>Distance along the curve from its start (point 0) to parameter <paramref name="t"/>.</summary>
    public float DistanceAtParameter(float t)
    {
        if (count == 0 || Length <= 0f)
        {
            return 0f;
        }

        var seg = Locate(t, out var u);
        var s = SamplesPerSegment;
        var k = Math.Min((int)(u * s), s - 1);
        var a = (float)k / s;
        return Math.Min(cumulative[(seg * s) + k] + ArcLength(seg, a, u), Length);
    }

    /// <summary>The parameter at <paramref name="distance"/> along the curve (wrapped into one lap).</summary>
    public float ParameterAtDistance(float distance)
    {
        if (count == 0)
        {
            return 0f;
        }

        var seg = LocateDistance(distance, out var u);
        return seg + u;
    }

    // ---------------------------------------------------------------- by distance

    /// <summary>A distance folded into [0, Length): laps before or after it are dropped.</summary>
    public float WrapDistance(float distance)
    {
        var length = Length;
        if (length <= 0f || !float.IsFinite(distance))
        {
            return 0f;
        }

        if (distance >= 0f && distance < length)
        {
            return distance;
        }

        var wrapped = distance - (MathF.Floor(distance / length) * length);
        return wrapped >= length || wrapped < 0f ? 0f : wrapped;
    }

    public Vector3 GetPointAtDistance(float distance)
    {
        if (count == 0)
        {
            return Vector3.Zero;
        }

        var seg = LocateDistance(distance, out var u);
        return Bezier(seg, u);
    }

    /// <summary>Unit direction of travel at <paramref name="distance"/>.</summary>
    public Vector3 GetTangentAtDistance(float distance)
    {
        if (count == 0)
        {
            return Vector3.UnitZ;
        }

        var seg = LocateDistance(distance, out var u);
        return UnitTangent(seg, u);
    }

    /// <summary>Up of the orientation at <paramref name="distance"/>: square to the tangent.</summary>
    public Vector3 GetUpAtDistance(float distance) => Vector3.Transform(Vector3.UnitY, GetRotationAtDistance(distance));

    /// <summary>
    /// Orientation at <paramref name="distance"/>: forward (+Z) along the tangent, up leaning to the
    /// control points' up vectors (blended between neighbours) or to world up when there are none.
    /// </summary>
    public Quaternion GetRotationAtDistance(float distance)
    {
        GetPoseAtDistance(distance, out _, out var rotation);
        return rotation;
    }

    /// <summary>Position and orientation at <paramref name="distance"/> with a single table look-up.</summary>
    public void GetPoseAtDistance(float distance, out Vector3 position, out Quaternion rotation)
    {
        if (count == 0)
        {
            position = Vector3.Zero;
            rotation = Quaternion.Identity;
            return;
        }

        var seg = LocateDistance(distance, out var u);
        position = Bezier(seg, u);
        rotation = Euler.LookRotation(UnitTangent(seg, u), BlendedUp(seg, u));
    }

    /// <summary>Distance along the curve of the curve point nearest to <paramref name="point"/>.</summary>
    public float FindNearestDistance(Vector3 point) => FindNearestDistance(point, out _);

    /// <summary>Distance along the curve of the curve point nearest to <paramref name="point"/>, and that curve point.</summary>
    public float FindNearestDistance(Vector3 point, out Vector3 nearest)
    {
        if (count == 0)
        {
            nearest = Vector3.Zero;
            return 0f;
        }

        var total = count * SamplesPerSegment;
        var best = 0;
        var bestSq = float.MaxValue;
        for (var k = 0; k < total; k++)
        {
            var d = Vector3.DistanceSquared(samples[k], point);
            if (d < bestSq)
            {
                bestSq = d;
                best = k;
            }
        }

        // The nearest sample brackets the true nearest point within one sample either side;
        // golden-section search narrows it down on the curve itself.
        var step = 1f / SamplesPerSegment;
        var lo = (best * step) - step;
        var hi = (best * step) + step;
        const float InvPhi = 0.618034f;
        var x1 = hi - (InvPhi * (hi - lo));
        var x2 = lo + (InvPhi * (hi - lo));
        var f1 = Vector3.DistanceSquared(Evaluate(x1), point);
        var f2 = Vector3.DistanceSquared(Evaluate(x2), point);
        for (var i = 0; i < 30; i++)
        {
            if (f1 < f2)
            {
                hi = x2;
                x2 = x1;
                f2 = f1;
                x1 = hi - (InvPhi * (hi - lo));
                f1 = Vector3.DistanceSquared(Evaluate(x1), point);
            }
            else
            {
                lo = x1;
                x1 = x2;
                f1 = f2;
                x2 = lo + (InvPhi * (hi - lo));
                f2 = Vector3.DistanceSquared(Evaluate(x2), point);
            }
        }

        var t = 0.5f * (lo + hi);
        nearest = Evaluate(t);
        return WrapDistance(DistanceAtParameter(t));
    }

    // ---------------------------------------------------------------- internals

    private int CheckIndex(int index)
    {
        if ((uint)index >= (uint)count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The curve has {count} control points.");
        }

        return index;
    }

    private void EnsureCapacity(int n)
    {
        if (points.Length < n)
        {
            points = new Vector3[n];
            ups = new Vector3[n];
            tangents = new Vector3[n];
            handleOut = new Vector3[n];
            handleIn = new Vector3[n];
        }

        var sampleCount = n * SamplesPerSegment;
        if (samples.Length < sampleCount)
        {
            samples = new Vector3[sampleCount];
            cumulative = new float[sampleCount + 1];
        }
    }

    private void BuildTangents()
    {
        for (var i = 0; i < count; i++)
        {
            var prev = points[(i + count - 1) % count];
            var next = points[(i + 1) % count];
            var d0 = points[i] - prev;
            var d1 = next - points[i];
            var a = d0.Length();
            var b = d1.Length();
            Vector3 t;
            if (a > 1e-6f && b > 1e-6f)
            {
                // Tangent of the circle through prev, this and next: the nearer neighbour weighs more.
                t = ((b / a) * d0) + ((a / b) * d1);
                if (t.Length() < 1e-4f * (a + b))
                {
                    t = d1;
                }
            }
            else
            {
                t = b > 1e-6f ? d1 : d0;
            }

            tangents[i] = t.LengthSquared() > 1e-12f ? Vector3.Normalize(t) : (i > 0 ? tangents[i - 1] : Vector3.UnitZ);
        }
    }

    private void BuildHandles()
    {
        for (var i = 0; i < count; i++)
        {
            var j = (i + 1) % count;
            var chord = points[j] - points[i];
            var len = chord.Length();
            if (len < 1e-6f)
            {
                handleOut[i] = points[i];
                handleIn[i] = points[j];
                continue;
            }

            var dir = chord / len;
            handleOut[i] = points[i] + (tangents[i] * HandleLength(len, Vector3.Dot(tangents[i], dir)));
            handleIn[i] = points[j] - (tangents[j] * HandleLength(len, Vector3.Dot(tangents[j], dir)));
        }
    }

    /// <summary>chord / (3 cos²(a / 2)) written with cos a; capped at two thirds of the chord, which keeps handles from crossing.</summary>
    private static float HandleLength(float chord, float cosAngle) =>
        2f * chord / (3f * (1f + Math.Clamp(cosAngle, 0f, 1f)));

    private void BuildTable()
    {
        var s = SamplesPerSegment;
        cumulative[0] = 0f;
        double total = 0;
        for (var seg = 0; seg < count; seg++)
        {
            for (var k = 0; k < s; k++)
            {
                var a = (float)k / s;
                var b = (float)(k + 1) / s;
                samples[(seg * s) + k] = Bezier(seg, a);
                total += ArcLength(seg, a, b);
                cumulative[(seg * s) + k + 1] = (float)total;
            }
        }

        Length = (float)total;
    }

    /// <summary>Segment index and local parameter in [0, 1] for a global parameter, wrapped.</summary>
    private int Locate(float t, out float u)
    {
        if (!float.IsFinite(t))
        {
            u = 0f;
            return 0;
        }

        var wrapped = t - (MathF.Floor(t / count) * count);
        var seg = (int)wrapped;
        if (seg >= count)
        {
            seg = count - 1;
            u = 1f;
            return seg;
        }

        if (seg < 0)
        {
            u = 0f;
            return 0;
        }

        u = Math.Clamp(wrapped - seg, 0f, 1f);
        return seg;
    }

    /// <summary>Segment and local parameter at a distance: table search, then one Newton step on the segment itself.</summary>
    private int LocateDistance(float distance, out float u)
    {
        var d = WrapDistance(distance);
        var s = SamplesPerSegment;
        var total = count * s;
        if (Length <= 0f)
        {
            u = 0f;
            return 0;
        }

        // Largest k with cumulative[k] <= d.
        int lo = 0, hi = total;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (cumulative[mid] <= d)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }

        var seg = lo / s;
        var k = lo - (seg * s);
        var span = cumulative[lo + 1] - cumulative[lo];
        var a = (float)k / s;
        var b = (float)(k + 1) / s;
        if (span <= 1e-9f)
        {
            u = a;
            return seg;
        }

        var within = d - cumulative[lo];
        var guess = a + ((b - a) * (within / span));
        var speed = Derivative(seg, guess).Length();
        if (speed > 1e-6f)
        {
            guess -= (ArcLength(seg, a, guess) - within) / speed;
        }

        u = Math.Clamp(guess, a, b);
        return seg;
    }

    private Vector3 Bezier(int seg, float u)
    {
        var p0 = points[seg];
        var p1 = handleOut[seg];
        var p2 = handleIn[seg];
        var p3 = points[seg + 1 == count ? 0 : seg + 1];
        var v = 1f - u;
        return (v * v * v * p0) + (3f * v * v * u * p1) + (3f * v * u * u * p2) + (u * u * u * p3);
    }

    private Vector3 Derivative(int seg, float u)
    {
        var p0 = points[seg];
        var p1 = handleOut[seg];
        var p2 = handleIn[seg];
        var p3 = points[seg + 1 == count ? 0 : seg + 1];
        var v = 1f - u;
        return 3f * ((v * v * (p1 - p0)) + (2f * v * u * (p2 - p1)) + (u * u * (p3 - p2)));
    }

    private Vector3 UnitTangent(int seg, float u)
    {
        var d = Derivative(seg, u);
        var lenSq = d.LengthSquared();
        if (lenSq > 1e-12f)
        {
            return d / MathF.Sqrt(lenSq);
        }

        // A segment between two equal points has no direction of its own.
        return u < 0.5f ? tangents[seg] : tangents[seg + 1 == count ? 0 : seg + 1];
    }

    private Vector3 BlendedUp(int seg, float u)
    {
        if (!hasUps)
        {
            return Vector3.UnitY;
        }

        var blended = Vector3.Lerp(ups[seg], ups[seg + 1 == count ? 0 : seg + 1], u);
        return blended.LengthSquared() > 1e-8f ? blended : ups[seg];
    }

    private float ArcLength(int seg, float a, float b)
    {
        if (b <= a)
        {
            return 0f;
        }

        var half = 0.5f * (b - a);
        var mid = 0.5f * (a + b);
        var sum = 0f;
        for (var i = 0; i < GaussNodes.Length; i++)
        {
            sum += GaussWeights[i] * Derivative(seg, mid + (half * GaussNodes[i])).Length();
        }

        return sum * half;
    }
}
