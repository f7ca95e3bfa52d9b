/*
 * Generates vertex and index lists in code and turns them into validated Mesh objects. A call
 * creates its own Builder, appends vertices, then triangles that refer to them by list position,
 * and finishes with ToMesh, which throws if the arrays disagree. Face and Cap append to a Builder
 * already in use, so they read VertexCount first to learn where their own vertices begin; Merge
 * does the same for each part. Corner order matters throughout, because swapping two indices turns
 * a triangle to face the other way.
 */
using System.Numerics;

namespace SnapLoop.Platform.Rendering;

/// <summary>
/// Simple solids centred on the origin, and merging of placed parts into one mesh (static scenery
/// drawn in one call). Every face winds clockwise seen from outside.
/// </summary>
public static class MeshBuilder
{
    /// <summary>A box of the given size with flat faces (four vertices a face, so edges stay sharp).</summary>
    public static Mesh Box(Vector3 size, string name = "Box")
    {
        var h = size * 0.5f;
        // Six faces of four vertices make 24, and two triangles a face make 36 indices. These are
        // starting capacities, not limits.
        var b = new Builder(24, 36);
        Face(ref b, Vector3.UnitX, h);
        Face(ref b, -Vector3.UnitX, h);
        Face(ref b, Vector3.UnitY, h);
        Face(ref b, -Vector3.UnitY, h);
        Face(ref b, Vector3.UnitZ, h);
        Face(ref b, -Vector3.UnitZ, h);
        return b.ToMesh(name);
    }

    public static Mesh Cube(float size = 1f) => Box(new Vector3(size), "Cube");

    /// <summary>A flat rectangle facing up (+Y), <paramref name="width"/> along X and <paramref name="depth"/> along Z.</summary>
    public static Mesh Plane(float width, float depth, int subdivisions = 1, string name = "Plane")
    {
        // Zero or negative subdivisions become 1, which also keeps the divisions by n valid. With
        // n = 1 there are 4 vertices and 6 indices.
        var n = Math.Max(1, subdivisions);
        var b = new Builder((n + 1) * (n + 1), n * n * 6);
        for (var j = 0; j <= n; j++)
        {
            for (var i = 0; i <= n; i++)
            {
                var u = i / (float)n;
                var v = j / (float)n;
                b.Vertex(new Vector3((u - 0.5f) * width, 0f, (v - 0.5f) * depth), Vector3.UnitY, new Vector2(u, v));
            }
        }

        for (var j = 0; j < n; j++)
        {
            for (var i = 0; i < n; i++)
            {
                var v00 = (j * (n + 1)) + i;
                var v10 = v00 + 1;
                var v01 = v00 + n + 1;
                var v11 = v01 + 1;
                // Stepping first along +Z and then +X makes the cross product point to +Y. With n
                // = 1 the single cell gives (0, 2, 3) and (0, 3, 1).
                b.Triangle(v00, v01, v11);
                b.Triangle(v00, v11, v10);
            }
        }

        return b.ToMesh(name);
    }

    /// <summary>An upright cylinder (axis Y) with caps.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 24, string name = "Cylinder")
    {
        var s = Math.Max(3, segments);
        // The side needs two vertices at each of s + 1 angles; each cap needs s + 1 rim vertices
        // and a centre. For s = 24 that is 102 vertices and 288 indices, half of the indices for
        // the side.
        var b = new Builder((s + 1) * 2 + ((s + 1) * 2) + 2, s * 12);
        var y0 = -height * 0.5f;
        var y1 = height * 0.5f;
        // Runs to s inclusive: the last pair repeats the first pair's place but has u = 1 instead
        // of 0, so the closing segment does not squeeze the whole texture in backwards.
        for (var i = 0; i <= s; i++)
        {
            var a = MathF.Tau * i / s;
            var n = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            b.Vertex(new Vector3(n.X * radius, y0, n.Z * radius), n, new Vector2(i / (float)s, 0f));
            b.Vertex(new Vector3(n.X * radius, y1, n.Z * radius), n, new Vector2(i / (float)s, 1f));
        }

        for (var i = 0; i < s; i++)
        {
            // Bottom and top vertices alternate, so segment i starts at 2i and shares its right
            // edge with the next one; segment 1 uses 2, 3, 4 and 5.
            int bl = i * 2, tl = bl + 1, br = bl + 2, tr = bl + 3;
            b.Triangle(bl, tl, tr);
            b.Triangle(bl, tr, br);
        }

        Cap(ref b, y1, radius, s, Vector3.UnitY);
        Cap(ref b, y0, radius, s, -Vector3.UnitY);
        return b.ToMesh(name);
    }

    /// <summary>A sphere of <paramref name="segments"/> × <paramref name="rings"/> quads (24 × 12 gives 528 triangles).</summary>
    public static Mesh Sphere(float radius, int segments = 24, int rings = 12, string name = "Sphere")
    {
        var s = Math.Max(3, segments);
        // With a single ring the two pole checks below would skip every triangle, so at least two
        // are needed.
        var r = Math.Max(2, rings);
        var b = new Builder((s + 1) * (r + 1), s * r * 6);
        for (var i = 0; i <= r; i++)
        {
            // Goes from 0 at the +Y pole to π at the −Y pole, so rows run top to bottom and V is
            // flipped to be 1 at the top.
            var phi = MathF.PI * i / r;
            for (var j = 0; j <= s; j++)
            {
                var theta = MathF.Tau * j / s;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                b.Vertex(n * radius, n, new Vector2(j / (float)s, 1f - (i / (float)r)));
            }
        }

        for (var i = 0; i < r; i++)
        {
            for (var j = 0; j < s; j++)
            {
                var tl = (i * (s + 1)) + j;
                var tr = tl + 1;
                var bl = tl + s + 1;
                var br = bl + 1;
                // In the first row tl and tr both lie on the pole, so this triangle would have no
                // area. The check below drops the matching one at the bottom, leaving 2 × s × (r −
                // 1) triangles.
                if (i > 0)
                {
                    b.Triangle(bl, tl, tr);
                }

                if (i < r - 1)
                {
                    b.Triangle(bl, tr, br);
                }
            }
        }

        return b.ToMesh(name);
    }

    /// <summary>
    /// One mesh holding every part, moved by its transform and tinted with its colour (baked into
    /// the vertex colours, so draw the result with a white material).
    /// </summary>
    public static Mesh Merge(ReadOnlySpan<MeshPart> parts, string name = "Merged")
    {
        var vertexCount = 0;
        var indexCount = 0;
        foreach (var p in parts)
        {
            vertexCount += p.Mesh.VertexCount;
            indexCount += p.Mesh.Triangles.Length;
        }

        var b = new Builder(vertexCount, indexCount);
        foreach (var p in parts)
        {
            var mesh = p.Mesh;
            Matrix4x4.Invert(p.Transform, out var inverse);
            // The inverse transpose keeps normals perpendicular under uneven scale: doubling X
            // turns the direction (1, 1, 0) into (0.5, 1, 0) before normalising.
            var normalMatrix = Matrix4x4.Transpose(inverse);
            // A negative determinant, such as from scale (−1, 1, 1), reverses winding, so the last
            // two indices are swapped below to keep faces outward.
            var mirrored = p.Transform.GetDeterminant() < 0f;
            // Must be read before this part's vertices are added: after a 24-vertex box, the next
            // part's index 0 becomes 24.
            var baseIndex = b.VertexCount;
            var tint = p.Color;
            for (var i = 0; i < mesh.VertexCount; i++)
            {
                var normal = mesh.Normals.Length > 0 ? Vector3.TransformNormal(mesh.Normals[i], normalMatrix) : Vector3.UnitY;
                // A normal too short to normalise, or NaN from a transform with no inverse, fails
                // this comparison and becomes +Y.
                normal = normal.LengthSquared() > 1e-20f ? Vector3.Normalize(normal) : Vector3.UnitY;
                var c = mesh.Colors.Length > 0 ? mesh.Colors[i].ToColor() * tint : tint;
                b.Vertex(Vector3.Transform(mesh.Vertices[i], p.Transform), normal, mesh.Uv.Length > 0 ? mesh.Uv[i] : Vector2.Zero, c.ToColor32());
            }

            var t = mesh.Triangles;
            for (var i = 0; i + 2 < t.Length; i += 3)
            {
                if (mirrored)
                {
                    b.Triangle(baseIndex + t[i], baseIndex + t[i + 2], baseIndex + t[i + 1]);
                }
                else
                {
                    b.Triangle(baseIndex + t[i], baseIndex + t[i + 1], baseIndex + t[i + 2]);
                }
            }
        }

        return b.ToMesh(name, withColors: true);
    }

    /// <summary>
    /// Adds one box side around n, a unit axis. For n = +X, u is +Z and v is +Y; for ±Y, Cross(n,
    /// UnitY) would be zero, so X serves as u.
    /// </summary>
    private static void Face(ref Builder b, Vector3 n, Vector3 half)
    {
        // "Right" and "up" on the face as seen from outside; Cross(up, right) is the outward normal.
        var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.Cross(n, Vector3.UnitY);
        var v = Vector3.Cross(u, n);
        var c = n * half;
        var hu = u * half;
        var hv = v * half;
        var i0 = b.VertexCount;
        b.Vertex(c - hu - hv, n, new Vector2(0f, 0f));
        b.Vertex(c - hu + hv, n, new Vector2(0f, 1f));
        b.Vertex(c + hu + hv, n, new Vector2(1f, 1f));
        b.Vertex(c + hu - hv, n, new Vector2(1f, 0f));
        b.Triangle(i0, i0 + 1, i0 + 2);
        b.Triangle(i0, i0 + 2, i0 + 3);
    }

    /// <summary>
    /// Adds its own rim instead of reusing the side's vertices, whose normals point outward rather
    /// than along the axis.
    /// </summary>
    private static void Cap(ref Builder b, float y, float radius, int segments, Vector3 n)
    {
        var center = b.VertexCount;
        b.Vertex(new Vector3(0f, y, 0f), n, new Vector2(0.5f, 0.5f));
        for (var i = 0; i <= segments; i++)
        {
            var a = MathF.Tau * i / segments;
            var x = MathF.Cos(a);
            var z = MathF.Sin(a);
            b.Vertex(new Vector3(x * radius, y, z * radius), n, new Vector2((x * 0.5f) + 0.5f, (z * 0.5f) + 0.5f));
        }

        for (var i = 0; i < segments; i++)
        {
            var p0 = center + 1 + i;
            // The rim runs from +X towards +Z, so (center, p0, p0 + 1) faces down; the upper cap
            // needs the reverse.
            if (n.Y > 0f)
            {
                b.Triangle(center, p0 + 1, p0);
            }
            else
            {
                b.Triangle(center, p0, p0 + 1);
            }
        }
    }

    /// <summary>
    /// Copies of this struct share the same lists, and its readonly methods still grow them.
    /// </summary>
    private struct Builder
    {
        private readonly List<Vector3> positions;
        private readonly List<Vector3> normals;
        private readonly List<Vector2> uvs;
        private readonly List<Color32> colors;
        private readonly List<int> indices;

        public Builder(int vertices, int indexCount)
        {
            positions = new List<Vector3>(vertices);
            normals = new List<Vector3>(vertices);
            uvs = new List<Vector2>(vertices);
            colors = new List<Color32>(vertices);
            indices = new List<int>(indexCount);
        }

        public readonly int VertexCount => positions.Count;

        /// <summary>
        /// Appends to all four lists together, so one index addresses the same vertex in each.
        /// </summary>
        public readonly void Vertex(Vector3 p, Vector3 n, Vector2 uv, Color32 color = default)
        {
            positions.Add(p);
            normals.Add(n);
            uvs.Add(uv);
            colors.Add(color);
        }

        public readonly void Triangle(int a, int b, int c)
        {
            indices.Add(a);
            indices.Add(b);
            indices.Add(c);
        }

        public readonly Mesh ToMesh(string name, bool withColors = false)
        {
            var mesh = new Mesh(name)
            {
                Vertices = positions.ToArray(),
                Normals = normals.ToArray(),
                Uv = uvs.ToArray(),
                Triangles = indices.ToArray(),
            };
            // Without this flag the collected colours are left out, since an empty array means
            // white while the default value would tint the mesh.
            if (withColors)
            {
                mesh.Colors = colors.ToArray();
            }

            mesh.Validate();
            return mesh;
        }
    }
}
