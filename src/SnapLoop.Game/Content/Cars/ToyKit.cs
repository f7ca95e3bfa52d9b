using System.Numerics;
using SnapLoop.Game.Content.Meshes;
using SnapLoop.Platform.Mathematics;
using SnapLoop.Platform.Rendering;

namespace SnapLoop.Game.Content.Cars;

/// <summary>
/// The toy box the car models are made from: boxes, wheels, balls and lathed shapes (a profile
/// of (radius, height) points turned about an axis), all collected into one vertex-coloured mesh.
/// A profile runs with the solid on its left, from the axis at the bottom round the outside to
/// the axis at the top; each of its segments gets its own colour and a crisp edge to the next.
/// </summary>
internal sealed class ToyKit
{
    private readonly MeshAccumulator mesh = new();

    public int TriangleCount => mesh.TriangleCount;

    public Mesh ToMesh(string name) => mesh.ToMesh(name);

    public void Box(Vector3 centre, Vector3 size, Color color, Color? top = null, float yaw = 0f, float pitch = 0f)
    {
        var rotation = Euler.FromEuler(pitch, yaw, 0f);
        mesh.Box(centre, Vector3.Transform(Vector3.UnitX, rotation), Vector3.Transform(Vector3.UnitY, rotation), Vector3.Transform(Vector3.UnitZ, rotation), size * 0.5f, color, top);
    }

    /// <summary>A wheel standing on the ground at (x, z) of <paramref name="at"/>; its hub faces away from the car's middle.</summary>
    public void Wheel(Vector3 at, float radius, float width = 0.16f, Color? tyre = null, Color? hub = null)
    {
        var outward = at.X >= 0f ? Vector3.UnitX : -Vector3.UnitX;
        var t = tyre ?? Tyre;
        var h = hub ?? Hub;
        var w = width / 2f;
        var hubRadius = radius * 0.55f;
        Lathe(new Vector3(at.X, radius, at.Z), outward,
            [new(0f, -w), new(radius, -w), new(radius, w), new(hubRadius, w), new(0f, w)], 8, [t, t, t, h]);
    }

    /// <summary>Four wheels: two at <paramref name="frontZ"/>, two at <paramref name="rearZ"/>, their centres <paramref name="halfTrack"/> either side.</summary>
    public void Wheels(float frontZ, float rearZ, float halfTrack, float radius, Color? tyre = null, Color? hub = null)
    {
        Wheel(new Vector3(halfTrack, 0f, frontZ), radius, tyre: tyre, hub: hub);
        Wheel(new Vector3(-halfTrack, 0f, frontZ), radius, tyre: tyre, hub: hub);
        Wheel(new Vector3(halfTrack, 0f, rearZ), radius, tyre: tyre, hub: hub);
        Wheel(new Vector3(-halfTrack, 0f, rearZ), radius, tyre: tyre, hub: hub);
    }

    /// <summary>An ellipsoid with these radii (or its upper half, closed underneath).</summary>
    public void Ball(Vector3 centre, Vector3 radii, Color color, int segments, int rings, bool upperHalf = false)
    {
        var first = upperHalf ? rings / 2 : 0;
        Span<Vector2> profile = stackalloc Vector2[rings + 2];
        var n = 0;
        if (upperHalf)
        {
            profile[n++] = Vector2.Zero;
        }

        for (var i = first; i <= rings; i++)
        {
            var phi = MathF.PI * i / rings;
            profile[n++] = new Vector2(MathF.Sin(phi), -MathF.Cos(phi));
        }

        Span<Color> colors = stackalloc Color[1];
        colors[0] = color;
        Lathe(centre, Vector3.UnitY, profile[..n], segments, colors, scale: radii);
    }

    /// <summary>
    /// Turns <paramref name="profile"/> about <paramref name="axis"/> through <paramref name="origin"/>.
    /// <paramref name="colors"/> holds one colour per profile segment, or one for all;
    /// <paramref name="scale"/> stretches the result along the world axes; <paramref name="upperHalf"/>
    /// turns it half way only, over the side that faces world up (for roofs).
    /// </summary>
    public void Lathe(Vector3 origin, Vector3 axis, ReadOnlySpan<Vector2> profile, int segments, ReadOnlySpan<Color> colors, bool upperHalf = false, Vector3? scale = null)
    {
        axis = Vector3.Normalize(axis);
        var u = MathF.Abs(axis.Y) > 0.9f ? Vector3.UnitX : Vector3.Normalize(Vector3.Cross(Vector3.UnitY, axis));
        var v = Vector3.Cross(axis, u);
        if (Vector3.Dot(v, Vector3.UnitY) < 0f)
        {
            v = -v;
        }

        var s = scale ?? Vector3.One;
        var sweep = upperHalf ? MathF.PI : MathF.Tau;
        for (var k = 0; k + 1 < profile.Length; k++)
        {
            var p0 = profile[k];
            var p1 = profile[k + 1];
            var d = p1 - p0;
            if (d.LengthSquared() < 1e-12f)
            {
                continue;
            }

            var n2 = Vector2.Normalize(new Vector2(d.Y, -d.X));
            var color = colors.Length == 0 ? Color.White : colors[Math.Min(k, colors.Length - 1)];
            for (var j = 0; j < segments; j++)
            {
                var a0 = sweep * j / segments;
                var a1 = sweep * (j + 1) / segments;
                var r0 = (u * MathF.Cos(a0)) + (v * MathF.Sin(a0));
                var r1 = (u * MathF.Cos(a1)) + (v * MathF.Sin(a1));
                mesh.Quad(
                    Point(origin, axis, r0, p0, s), Point(origin, axis, r1, p0, s), Point(origin, axis, r1, p1, s), Point(origin, axis, r0, p1, s),
                    Normal(axis, r0, n2, s), Normal(axis, r1, n2, s), Normal(axis, r1, n2, s), Normal(axis, r0, n2, s), color);
            }
        }

        if (upperHalf)
        {
            // The flat underside of a half-turned shape.
            for (var k = 0; k + 1 < profile.Length; k++)
            {
                var p0 = profile[k];
                var p1 = profile[k + 1];
                var a = Point(origin, axis, u, p0, s);
                var b = Point(origin, axis, u, p1, s);
                var c = Point(origin, axis, -u, p1, s);
                var e = Point(origin, axis, -u, p0, s);
                mesh.Quad(a, b, c, e, -v, colors.Length == 0 ? Color.White : colors[Math.Min(k, colors.Length - 1)]);
            }
        }
    }

    /// <summary>A closed cylinder along the lathe axis, centred on the origin.</summary>
    public static Vector2[] Cylinder(float radius, float length) =>
        [new(0f, -length / 2f), new(radius, -length / 2f), new(radius, length / 2f), new(0f, length / 2f)];

    /// <summary>A cone standing on its base at the origin.</summary>
    public static Vector2[] Cone(float radius, float height) => [new(0f, 0f), new(radius, 0f), new(0f, height)];

    /// <summary>A ring of tube radius <paramref name="tube"/> round a circle of radius <paramref name="ring"/>.</summary>
    public static Vector2[] Torus(float ring, float tube, int steps)
    {
        var points = new Vector2[steps + 1];
        for (var i = 0; i <= steps; i++)
        {
            var t = (-MathF.PI / 2f) + (MathF.Tau * i / steps);
            points[i] = new Vector2(ring + (tube * MathF.Cos(t)), tube * MathF.Sin(t));
        }

        return points;
    }

    /// <summary>The upper half of a ring's tube only: icing on a doughnut.</summary>
    public static Vector2[] TorusTop(float ring, float tube, int steps)
    {
        var points = new Vector2[steps + 1];
        for (var i = 0; i <= steps; i++)
        {
            var t = MathF.PI * i / steps;
            points[i] = new Vector2(ring + (tube * MathF.Cos(t)), tube * MathF.Sin(t));
        }

        return points;
    }

    /// <summary>The wheels' colours unless told otherwise; the hub's pale grey is also the models' chrome.</summary>
    public static readonly Color Tyre = Color.FromHex("#2B2B33");
    public static readonly Color Hub = Color.FromHex("#D8DCE4");

    private static Vector3 Point(Vector3 origin, Vector3 axis, Vector3 radial, Vector2 p, Vector3 scale) =>
        origin + (((radial * p.X) + (axis * p.Y)) * scale);

    private static Vector3 Normal(Vector3 axis, Vector3 radial, Vector2 n, Vector3 scale)
    {
        var normal = ((radial * n.X) + (axis * n.Y)) / scale;
        return normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : axis;
    }
}
