using System.Numerics;

namespace SnapLoop.Platform.Physics;

/// <summary>
/// A box in world space: centre, three unit axes and the half extent along each. Colliders cache
/// these and rebuild them only when their transform moved.
/// </summary>
internal struct OrientedBox
{
    /// <summary>Faces closer than this count as touching, not overlapping: snapped neighbours share faces.</summary>
    internal const float TouchTolerance = 1e-4f;

    private const float ParallelEpsilon = 1e-6f;

    public Vector3 Center;
    public Vector3 AxisX;
    public Vector3 AxisY;
    public Vector3 AxisZ;
    public Vector3 Half;

    /// <summary>
    /// The box <paramref name="localCenter"/> / <paramref name="localSize"/> / <paramref name="localRotation"/>
    /// of an object placed by <paramref name="localToWorld"/>. Scale comes from the matrix, so a
    /// rotated box under a non-uniformly scaled parent keeps its axis lengths but loses the skew.
    /// </summary>
    public static OrientedBox From(in Matrix4x4 localToWorld, Vector3 localCenter, Vector3 localSize, Quaternion localRotation)
    {
        var half = localSize * 0.5f;
        var ax = Vector3.TransformNormal(Vector3.Transform(new Vector3(half.X, 0, 0), localRotation), localToWorld);
        var ay = Vector3.TransformNormal(Vector3.Transform(new Vector3(0, half.Y, 0), localRotation), localToWorld);
        var az = Vector3.TransformNormal(Vector3.Transform(new Vector3(0, 0, half.Z), localRotation), localToWorld);
        var box = new OrientedBox { Center = Vector3.Transform(localCenter, localToWorld) };
        box.Half = new Vector3(ax.Length(), ay.Length(), az.Length());
        box.AxisX = box.Half.X > 0 ? ax / box.Half.X : Vector3.Transform(Vector3.UnitX, localRotation);
        box.AxisY = box.Half.Y > 0 ? ay / box.Half.Y : Vector3.Transform(Vector3.UnitY, localRotation);
        box.AxisZ = box.Half.Z > 0 ? az / box.Half.Z : Vector3.Transform(Vector3.UnitZ, localRotation);
        return box;
    }

    public static OrientedBox From(Vector3 center, Vector3 halfExtents, Quaternion rotation)
    {
        if (rotation == default)
        {
            rotation = Quaternion.Identity;
        }

        return new OrientedBox
        {
            Center = center,
            Half = Vector3.Abs(halfExtents),
            AxisX = Vector3.Transform(Vector3.UnitX, rotation),
            AxisY = Vector3.Transform(Vector3.UnitY, rotation),
            AxisZ = Vector3.Transform(Vector3.UnitZ, rotation),
        };
    }

    /// <summary>Half size of the axis-aligned box around this one.</summary>
    public readonly Vector3 AabbExtents =>
        (Vector3.Abs(AxisX) * Half.X) + (Vector3.Abs(AxisY) * Half.Y) + (Vector3.Abs(AxisZ) * Half.Z);

    /// <summary>Separating axis test over the 15 candidate axes; boxes that only touch do not overlap.</summary>
    public static bool Overlaps(in OrientedBox a, in OrientedBox b)
    {
        // Rotation of b in a's frame, and the centre offset in a's frame.
        var r00 = Vector3.Dot(a.AxisX, b.AxisX);
        var r01 = Vector3.Dot(a.AxisX, b.AxisY);
        var r02 = Vector3.Dot(a.AxisX, b.AxisZ);
        var r10 = Vector3.Dot(a.AxisY, b.AxisX);
        var r11 = Vector3.Dot(a.AxisY, b.AxisY);
        var r12 = Vector3.Dot(a.AxisY, b.AxisZ);
        var r20 = Vector3.Dot(a.AxisZ, b.AxisX);
        var r21 = Vector3.Dot(a.AxisZ, b.AxisY);
        var r22 = Vector3.Dot(a.AxisZ, b.AxisZ);

        // The epsilon keeps near-parallel edge pairs (cross product almost zero) from reporting a false gap.
        var q00 = MathF.Abs(r00) + ParallelEpsilon;
        var q01 = MathF.Abs(r01) + ParallelEpsilon;
        var q02 = MathF.Abs(r02) + ParallelEpsilon;
        var q10 = MathF.Abs(r10) + ParallelEpsilon;
        var q11 = MathF.Abs(r11) + ParallelEpsilon;
        var q12 = MathF.Abs(r12) + ParallelEpsilon;
        var q20 = MathF.Abs(r20) + ParallelEpsilon;
        var q21 = MathF.Abs(r21) + ParallelEpsilon;
        var q22 = MathF.Abs(r22) + ParallelEpsilon;

        var d = b.Center - a.Center;
        var t0 = Vector3.Dot(d, a.AxisX);
        var t1 = Vector3.Dot(d, a.AxisY);
        var t2 = Vector3.Dot(d, a.AxisZ);
        var ea = a.Half;
        var eb = b.Half;
        const float touch = TouchTolerance;

        // Face axes of a and of b are unit length, so the touch tolerance is a distance there.
        if (MathF.Abs(t0) >= ea.X + (eb.X * q00) + (eb.Y * q01) + (eb.Z * q02) - touch)
        {
            return false;
        }

        if (MathF.Abs(t1) >= ea.Y + (eb.X * q10) + (eb.Y * q11) + (eb.Z * q12) - touch)
        {
            return false;
        }

        if (MathF.Abs(t2) >= ea.Z + (eb.X * q20) + (eb.Y * q21) + (eb.Z * q22) - touch)
        {
            return false;
        }

        if (MathF.Abs((t0 * r00) + (t1 * r10) + (t2 * r20)) >= (ea.X * q00) + (ea.Y * q10) + (ea.Z * q20) + eb.X - touch)
        {
            return false;
        }

        if (MathF.Abs((t0 * r01) + (t1 * r11) + (t2 * r21)) >= (ea.X * q01) + (ea.Y * q11) + (ea.Z * q21) + eb.Y - touch)
        {
            return false;
        }

        if (MathF.Abs((t0 * r02) + (t1 * r12) + (t2 * r22)) >= (ea.X * q02) + (ea.Y * q12) + (ea.Z * q22) + eb.Z - touch)
        {
            return false;
        }

        // Edge-edge axes (a_i x b_j) are not unit length; a plain strict test is used there.
        if (MathF.Abs((t2 * r10) - (t1 * r20)) > (ea.Y * q20) + (ea.Z * q10) + (eb.Y * q02) + (eb.Z * q01))
        {
            return false;
        }

        if (MathF.Abs((t2 * r11) - (t1 * r21)) > (ea.Y * q21) + (ea.Z * q11) + (eb.X * q02) + (eb.Z * q00))
        {
            return false;
        }

        if (MathF.Abs((t2 * r12) - (t1 * r22)) > (ea.Y * q22) + (ea.Z * q12) + (eb.X * q01) + (eb.Y * q00))
        {
            return false;
        }

        if (MathF.Abs((t0 * r20) - (t2 * r00)) > (ea.X * q20) + (ea.Z * q00) + (eb.Y * q12) + (eb.Z * q11))
        {
            return false;
        }

        if (MathF.Abs((t0 * r21) - (t2 * r01)) > (ea.X * q21) + (ea.Z * q01) + (eb.X * q12) + (eb.Z * q10))
        {
            return false;
        }

        if (MathF.Abs((t0 * r22) - (t2 * r02)) > (ea.X * q22) + (ea.Z * q02) + (eb.X * q11) + (eb.Y * q10))
        {
            return false;
        }

        if (MathF.Abs((t1 * r00) - (t0 * r10)) > (ea.X * q10) + (ea.Y * q00) + (eb.Y * q22) + (eb.Z * q21))
        {
            return false;
        }

        if (MathF.Abs((t1 * r01) - (t0 * r11)) > (ea.X * q11) + (ea.Y * q01) + (eb.X * q22) + (eb.Z * q20))
        {
            return false;
        }

        if (MathF.Abs((t1 * r02) - (t0 * r12)) > (ea.X * q12) + (ea.Y * q02) + (eb.X * q21) + (eb.Y * q20))
        {
            return false;
        }

        return true;
    }

    /// <summary>
    /// Where a ray (unit direction) enters the box, and the face normal there. A ray that starts
    /// inside the box does not hit it, as with the engines the game was written against.
    /// </summary>
    public readonly bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        var rel = origin - Center;
        var enter = float.NegativeInfinity;
        var exit = float.PositiveInfinity;
        var enterAxis = Vector3.Zero;
        if (!Slab(AxisX, Half.X, rel, direction, ref enter, ref exit, ref enterAxis)
            || !Slab(AxisY, Half.Y, rel, direction, ref enter, ref exit, ref enterAxis)
            || !Slab(AxisZ, Half.Z, rel, direction, ref enter, ref exit, ref enterAxis))
        {
            return false;
        }

        if (enter < 0 || enter > maxDistance)
        {
            return false;
        }

        distance = enter;
        normal = enterAxis;
        return true;
    }

    /// <summary>Narrows the ray's span inside the box by one pair of faces; false once the span is empty.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static bool Slab(Vector3 axis, float h, Vector3 rel, Vector3 direction, ref float enter, ref float exit, ref Vector3 enterAxis)
    {
        var o = Vector3.Dot(rel, axis);
        var dir = Vector3.Dot(direction, axis);
        if (MathF.Abs(dir) < 1e-12f)
        {
            return o >= -h && o <= h;
        }

        var inv = 1f / dir;
        var near = (-h - o) * inv;
        var far = (h - o) * inv;
        if (near > far)
        {
            (near, far) = (far, near);
        }

        if (near > enter)
        {
            enter = near;
            enterAxis = dir > 0 ? -axis : axis;
        }

        exit = MathF.Min(exit, far);
        return enter <= exit;
    }
}
