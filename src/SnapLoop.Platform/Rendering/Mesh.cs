using System.Numerics;
using SnapLoop.Platform.Mathematics;

namespace SnapLoop.Platform.Rendering;

/// <summary>
/// Triangles in an object's local space. Front faces wind clockwise seen from the front, so
/// Cross(b − a, c − a) points out of the face. Setting any array bumps <see cref="Version"/>; the
/// backend uploads a mesh once and again only when the version moves.
/// </summary>
public sealed class Mesh
{
    private Vector3[] vertices = [];
    private Vector3[] normals = [];
    private Color32[] colors = [];
    private Vector2[] uv = [];
    private int[] triangles = [];
    private Bounds bounds;
    private bool boundsDirty = true;

    public Mesh()
    {
    }

    public Mesh(string name) => Name = name;

    public string Name { get; set; } = string.Empty;

    public int Version { get; private set; }

    public Vector3[] Vertices
    {
        get => vertices;
        set
        {
            vertices = value ?? [];
            boundsDirty = true;
            Version++;
        }
    }

    /// <summary>One per vertex; empty means "work them out" (see <see cref="RecalculateNormals"/>).</summary>
    public Vector3[] Normals
    {
        get => normals;
        set
        {
            normals = value ?? [];
            Version++;
        }
    }

    /// <summary>One per vertex, multiplied with the material colour; empty means white.</summary>
    public Color32[] Colors
    {
        get => colors;
        set
        {
            colors = value ?? [];
            Version++;
        }
    }

    /// <summary>Texture coordinates, (0, 0) at the texture's bottom-left; empty means none.</summary>
    public Vector2[] Uv
    {
        get => uv;
        set
        {
            uv = value ?? [];
            Version++;
        }
    }

    /// <summary>Three vertex indices per triangle.</summary>
    public int[] Triangles
    {
        get => triangles;
        set
        {
            triangles = value ?? [];
            Version++;
        }
    }

    public int VertexCount => vertices.Length;

    public int TriangleCount => triangles.Length / 3;

    /// <summary>The local axis-aligned box around the vertices.</summary>
    public Bounds Bounds
    {
        get
        {
            if (boundsDirty)
            {
                bounds = Bounds.Of(vertices);
                boundsDirty = false;
            }

            return bounds;
        }
    }

    /// <summary>Call after changing the contents of an array in place.</summary>
    public void MarkChanged()
    {
        boundsDirty = true;
        Version++;
    }

    /// <summary>Smooth normals: each vertex gets the area-weighted mean of its faces' normals.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        for (var i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            var face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += face;
            n[b] += face;
            n[c] += face;
        }

        for (var i = 0; i < n.Length; i++)
        {
            n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        }

        Normals = n;
    }

    /// <summary>Throws when the arrays disagree; builders and loaders call it so a bad mesh fails where it is made.</summary>
    public void Validate()
    {
        var count = vertices.Length;
        if (normals.Length != 0 && normals.Length != count)
        {
            throw new InvalidOperationException($"Mesh '{Name}': {normals.Length} normals for {count} vertices.");
        }

        if (colors.Length != 0 && colors.Length != count)
        {
            throw new InvalidOperationException($"Mesh '{Name}': {colors.Length} colours for {count} vertices.");
        }

        if (uv.Length != 0 && uv.Length != count)
        {
            throw new InvalidOperationException($"Mesh '{Name}': {uv.Length} texture coordinates for {count} vertices.");
        }

        if (triangles.Length % 3 != 0)
        {
            throw new InvalidOperationException($"Mesh '{Name}': {triangles.Length} indices is not a whole number of triangles.");
        }

        foreach (var i in triangles)
        {
            if ((uint)i >= (uint)count)
            {
                throw new InvalidOperationException($"Mesh '{Name}': index {i} is outside its {count} vertices.");
            }
        }
    }
}
