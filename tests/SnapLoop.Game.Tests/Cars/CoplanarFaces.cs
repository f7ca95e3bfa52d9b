using System.Numerics;
using SnapLoop.Platform.Rendering;

namespace SnapLoop.Game.Tests.Cars;

/// <summary>
/// Finds pairs of triangles that would flicker against each other (z-fight): of different
/// colours, facing the same way, lying on the same plane or closer to it than
/// <see cref="Gap"/>, and covering a common patch of it. Faces back to back, or side by side
/// on one plane without overlapping, do not count.
/// </summary>
internal static class CoplanarFaces
{
    /// <summary>Closer than this (model units) and the depth buffer cannot keep two faces apart everywhere.</summary>
    public const float Gap = 0.01f;

    private const float SameFacing = 0.9995f;
    private const float MinArea = 1e-5f;

    public readonly record struct Clash(int A, int B, Vector3 Normal, Vector3 At, float Area);

    public static List<Clash> Find(Mesh mesh, int max = 8)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        var c = mesh.Colors;
        var n = mesh.TriangleCount;
        var normals = new Vector3[n];
        var areas = new float[n];
        for (var i = 0; i < n; i++)
        {
            var cross = Vector3.Cross(v[t[(i * 3) + 1]] - v[t[i * 3]], v[t[(i * 3) + 2]] - v[t[i * 3]]);
            areas[i] = cross.Length() / 2f;
            normals[i] = areas[i] > 0f ? Vector3.Normalize(cross) : Vector3.Zero;
        }

        var found = new List<Clash>();
        Span<Vector2> a = stackalloc Vector2[3];
        Span<Vector2> b = stackalloc Vector2[3];
        for (var i = 0; i < n && found.Count < max; i++)
        {
            if (areas[i] < MinArea)
            {
                continue;
            }

            for (var j = i + 1; j < n && found.Count < max; j++)
            {
                if (areas[j] < MinArea || Vector3.Dot(normals[i], normals[j]) < SameFacing)
                {
                    continue;
                }

                if (c[t[i * 3]] == c[t[j * 3]])
                {
                    continue;
                }

                var normal = normals[i];
                var origin = v[t[i * 3]];
                var apart = MathF.Abs(Vector3.Dot(normal, v[t[j * 3]] - origin));
                if (apart > Gap)
                {
                    continue;
                }

                var u = Vector3.Normalize(v[t[(i * 3) + 1]] - origin);
                var w = Vector3.Cross(normal, u);
                for (var k = 0; k < 3; k++)
                {
                    a[k] = Flat(v[t[(i * 3) + k]] - origin, u, w);
                    b[k] = Flat(v[t[(j * 3) + k]] - origin, u, w);
                }

                var area = OverlapArea(a, b);
                if (area > MinArea)
                {
                    found.Add(new Clash(i, j, normal, v[t[j * 3]], area));
                }
            }
        }

        return found;
    }

    private static Vector2 Flat(Vector3 p, Vector3 u, Vector3 w) => new(Vector3.Dot(p, u), Vector3.Dot(p, w));

    /// <summary>Area two triangles of one plane have in common: one clipped by the other's three edges.</summary>
    private static float OverlapArea(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b)
    {
        var poly = new List<Vector2>(a.ToArray());
        var clipper = b.ToArray();
        if (Signed(clipper) < 0f)
        {
            Array.Reverse(clipper);
        }

        for (var e = 0; e < 3 && poly.Count > 0; e++)
        {
            var p = clipper[e];
            var q = clipper[(e + 1) % 3];
            var input = poly;
            poly = new List<Vector2>(input.Count + 2);
            for (var k = 0; k < input.Count; k++)
            {
                var s = input[k];
                var f = input[(k + 1) % input.Count];
                var sIn = Side(p, q, s) >= 0f;
                var fIn = Side(p, q, f) >= 0f;
                if (sIn)
                {
                    poly.Add(s);
                }

                if (sIn != fIn)
                {
                    var ds = Side(p, q, s);
                    var df = Side(p, q, f);
                    poly.Add(s + ((f - s) * (ds / (ds - df))));
                }
            }
        }

        return poly.Count < 3 ? 0f : MathF.Abs(Signed(poly.ToArray()));
    }

    private static float Side(Vector2 p, Vector2 q, Vector2 r) => ((q.X - p.X) * (r.Y - p.Y)) - ((q.Y - p.Y) * (r.X - p.X));

    private static float Signed(Vector2[] poly)
    {
        var s = 0f;
        for (var k = 0; k < poly.Length; k++)
        {
            var p = poly[k];
            var q = poly[(k + 1) % poly.Length];
            s += (p.X * q.Y) - (q.X * p.Y);
        }

        return s / 2f;
    }
}
