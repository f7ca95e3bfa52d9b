using System.Numerics;
using SnapLoop.Platform.Rendering;

namespace SnapLoop.Game.Content.Meshes;

/// <summary>
/// Collects coloured faces into one mesh, so a piece draws in one call whatever it shows. Every
/// face is given with the side it should show; the winding is chosen from that, so callers never
/// reason about clockwise and counter-clockwise in the left-handed frame.
/// </summary>
public sealed class MeshAccumulator
{
    private readonly List<Vector3> positions = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Color32> colors = new();
    private readonly List<int> indices = new();

    public int TriangleCount => indices.Count / 3;

    /// <summary>A flat quad a-b-c-d (corners in order around it) showing the side its geometric normal closest to <paramref name="facing"/> points to.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 facing, Color color)
    {
        var n = Vector3.Cross(c - a, d - b);
        if (n.LengthSquared() < 1e-14f)
        {
            return;
        }

        n = Vector3.Normalize(n);
        if (Vector3.Dot(n, facing) < 0f)
        {
            n = -n;
        }

        Quad(a, b, c, d, n, n, n, n, color);
    }

    /// <summary>A quad with a normal per corner (smooth along a sweep); the side shown is the one the normals point to.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 na, Vector3 nb, Vector3 nc, Vector3 nd, Color color)
    {
        var face = Vector3.Cross(c - a, d - b);
        if (face.LengthSquared() < 1e-14f)
        {
            return;
        }

        var c32 = color.ToColor32();
        var i = positions.Count;
        Add(a, na, c32);
        Add(b, nb, c32);
        Add(c, nc, c32);
        Add(d, nd, c32);

        // Front faces wind so that Cross(b − a, c − a) points out of them.
        var wanted = na + nb + nc + nd;
        var forward = Vector3.Dot(Vector3.Cross(b - a, c - a) + Vector3.Cross(c - a, d - a), wanted) >= 0f;
        if (forward)
        {
            Triangle(i, i + 1, i + 2);
            Triangle(i, i + 2, i + 3);
        }
        else
        {
            Triangle(i, i + 2, i + 1);
            Triangle(i, i + 3, i + 2);
        }
    }

    /// <summary>Both faces of a quad, for thin parts seen from either side.</summary>
    public void DoubleQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 facing, Color color)
    {
        Quad(a, b, c, d, facing, color);
        Quad(a, b, c, d, -facing, color);
    }

    /// <summary>
    /// An oriented box: centre, three unit axes and half extents along them. Faces whose outward
    /// direction is in <paramref name="skip"/> (dot above 0.99) are left out where they are hidden.
    /// </summary>
    public void Box(Vector3 centre, Vector3 right, Vector3 up, Vector3 forward, Vector3 half, Color color, Color? top = null, Vector3 skip = default)
    {
        var x = right * half.X;
        var y = up * half.Y;
        var z = forward * half.Z;
        Vector3 P(float sx, float sy, float sz) => centre + (x * sx) + (y * sy) + (z * sz);
        void Face(Vector3 n, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color col)
        {
            if (skip != default && Vector3.Dot(n, skip) > 0.99f)
            {
                return;
            }

            Quad(a, b, c, d, n, col);
        }

        Face(up, P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), top ?? color);
        Face(-up, P(-1, -1, 1), P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), color);
        Face(-forward, P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), color);
        Face(forward, P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), P(-1, -1, 1), color);
        Face(-right, P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), P(-1, -1, -1), color);
        Face(right, P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), color);
    }

    public Mesh ToMesh(string name)
    {
        var mesh = new Mesh(name)
        {
            Vertices = positions.ToArray(),
            Normals = normals.ToArray(),
            Colors = colors.ToArray(),
            Uv = new Vector2[positions.Count],
            Triangles = indices.ToArray(),
        };
        mesh.Validate();
        return mesh;
    }

    private void Add(Vector3 p, Vector3 n, Color32 c)
    {
        positions.Add(p);
        normals.Add(n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY);
        colors.Add(c);
    }

    private void Triangle(int a, int b, int c)
    {
        indices.Add(a);
        indices.Add(b);
        indices.Add(c);
    }
}
