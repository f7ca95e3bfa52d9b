/*
 * Immutable box arithmetic for building, merging, transforming and hit-testing boxes. Emptiness is
 * encoded as inverted corners, so a box can be accumulated by starting from Empty and calling
 * Encapsulate, as Transformed does. The constructor does not sort its corners, and the
 * containment, overlap and ray tests rely on Min not exceeding Max on each axis.
 */
using System.Numerics;

namespace SnapLoop.Platform.Mathematics;

/// <summary>An axis-aligned box given by its corners.</summary>
public readonly record struct Bounds(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) * 0.5f;

    public Vector3 Size => Max - Min;

    public Vector3 Extents => (Max - Min) * 0.5f;

    /// <summary>
    /// Compares X alone, which is enough to recognise Empty; a single-point box, with Min equal to
    /// Max, is not empty.
    /// </summary>
    public bool IsEmpty => Min.X > Max.X;

    /// <summary>
    /// The first point encapsulated replaces both extremes and becomes Min and Max alike.
    /// </summary>
    public static Bounds Empty => new(new Vector3(float.MaxValue), new Vector3(float.MinValue));

    public static Bounds Of(ReadOnlySpan<Vector3> points)
    {
        // No points gives a zero-size box at the origin, not Empty, so growing the result keeps
        // the origin inside.
        if (points.IsEmpty)
        {
            return new Bounds(Vector3.Zero, Vector3.Zero);
        }

        var min = points[0];
        var max = points[0];
        foreach (var p in points)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        return new Bounds(min, max);
    }

    public Bounds Encapsulate(Vector3 p) => new(Vector3.Min(Min, p), Vector3.Max(Max, p));

    public Bounds Encapsulate(Bounds other) =>
        other.IsEmpty ? this : IsEmpty ? other : new(Vector3.Min(Min, other.Min), Vector3.Max(Max, other.Max));

    /// <summary>The box around this box after the transform (its eight corners moved).</summary>
    public Bounds Transformed(Matrix4x4 m)
    {
        // Otherwise the inverted extremes would come out as a huge box that no longer counts as
        // empty.
        if (IsEmpty)
        {
            return this;
        }

        var result = Empty;
        for (var i = 0; i < 8; i++)
        {
            // Each bit of i picks one axis: i = 5 (binary 101) takes Max.X, Min.Y, Max.Z.
            var corner = new Vector3((i & 1) == 0 ? Min.X : Max.X, (i & 2) == 0 ? Min.Y : Max.Y, (i & 4) == 0 ? Min.Z : Max.Z);
            result = result.Encapsulate(Vector3.Transform(corner, m));
        }

        return result;
    }

    public static Bounds FromCenterSize(Vector3 center, Vector3 size)
    {
        // Abs keeps the corners ordered: size -2 around 0 still gives -1 to 1.
        var e = Vector3.Abs(size) * 0.5f;
        return new Bounds(center - e, center + e);
    }

    public bool Contains(Vector3 point) =>
        point.X >= Min.X && point.X <= Max.X && point.Y >= Min.Y && point.Y <= Max.Y && point.Z >= Min.Z && point.Z <= Max.Z;

    /// <summary>True when the boxes share any point, faces included.</summary>
    public bool Intersects(Bounds other) =>
        Min.X <= other.Max.X && other.Min.X <= Max.X
        && Min.Y <= other.Max.Y && other.Min.Y <= Max.Y
        && Min.Z <= other.Max.Z && other.Min.Z <= Max.Z;

    /// <summary>Slab test: whether a ray (unit direction) meets the box within <paramref name="maxDistance"/>.</summary>
    public bool IntersectRay(Vector3 origin, Vector3 direction, float maxDistance)
    {
        // Starting at 0 rejects boxes behind the origin and makes an origin inside the box a hit.
        var enter = 0f;
        var exit = maxDistance;
        return Slab(origin.X, direction.X, Min.X, Max.X, ref enter, ref exit)
            && Slab(origin.Y, direction.Y, Min.Y, Max.Y, ref enter, ref exit)
            && Slab(origin.Z, direction.Z, Min.Z, Max.Z, ref enter, ref exit);
    }

    /// <summary>Narrows the ray's span inside the box by one pair of faces; false once the span is empty.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static bool Slab(float o, float d, float lo, float hi, ref float enter, ref float exit)
    {
        // A ray parallel to these faces cannot be divided by d; it passes only if it starts
        // between them, and the span stays as it was.
        if (MathF.Abs(d) < 1e-12f)
        {
            return !(o < lo || o > hi);
        }

        var inv = 1f / d;
        var near = (lo - o) * inv;
        var far = (hi - o) * inv;
        // A negative direction meets hi first: o = 0, d = -1, faces -3 and -2 give 3 and 2,
        // swapped to 2 and 3.
        if (near > far)
        {
            (near, far) = (far, near);
        }

        enter = MathF.Max(enter, near);
        exit = MathF.Min(exit, far);
        // Touching at one point (enter equals exit) is a hit, and through the negation so is a NaN
        // span.
        return !(enter > exit);
    }
}
