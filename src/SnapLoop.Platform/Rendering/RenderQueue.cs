using System.Numerics;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Mathematics;

namespace SnapLoop.Platform.Rendering;

/// <summary>
/// The renderers one view draws, split into opaque ones and see-through ones (farthest first),
/// after layer and view-volume culling. Arrays are reused frame to frame, so filling allocates
/// nothing once they have grown.
/// </summary>
internal sealed class RenderQueue
{
    internal static readonly Material DefaultMaterial = new(Color.White) { Name = "Default" };

    // A Comparison, not an IComparer: sorting a span with a comparer wraps it in a new delegate each call.
    private static readonly Comparison<DrawItem> FarthestFirst = static (x, y) => y.Distance.CompareTo(x.Distance);
    private readonly List<MeshRenderer> treeScratch = new(64);
    private readonly Vector4[] planes = new Vector4[6];

    public DrawItem[] Opaque = new DrawItem[256];
    public int OpaqueCount;
    public DrawItem[] Transparent = new DrawItem[32];
    public int TransparentCount;

    public void Clear()
    {
        // Drop references so a destroyed scene's meshes are not kept alive by the queue.
        Array.Clear(Opaque, 0, OpaqueCount);
        Array.Clear(Transparent, 0, TransparentCount);
        OpaqueCount = 0;
        TransparentCount = 0;
    }

    /// <summary>Fills the queue with what the camera sees; <paramref name="viewProjection"/> is world to clip space.</summary>
    public void Collect(GraphicsWorld graphics, int cullingMask, Matrix4x4 viewProjection, Vector3 eye, RenderStats stats)
    {
        Clear();
        SetPlanes(viewProjection);
        var renderers = graphics.renderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var mesh = r.Mesh;
            if (mesh is null || mesh.TriangleCount == 0 || (cullingMask & (1 << r.SceneObject.Layer)) == 0)
            {
                continue;
            }

            var model = r.Transform.LocalToWorldMatrix;
            var b = mesh.Bounds;
            var center = Vector3.Transform(b.Center, model);
            var radius = b.Extents.Length() * MaxScale(model);
            if (!SphereVisible(center, radius))
            {
                stats.RenderersCulled++;
                continue;
            }

            Add(mesh, r.Material ?? DefaultMaterial, model, Vector3.Distance(center, eye));
            stats.RenderersDrawn++;
        }

        SortTransparent();
    }

    /// <summary>Fills the queue with every enabled renderer of the tree (a template's too); inactive children stay out.</summary>
    public void CollectTree(SceneObject root, Vector3 eye)
    {
        Clear();
        treeScratch.Clear();
        Gather(root, treeScratch);
        foreach (var r in treeScratch)
        {
            if (r.Enabled && r.Mesh is { TriangleCount: > 0 } mesh)
            {
                var model = r.Transform.LocalToWorldMatrix;
                Add(mesh, r.Material ?? DefaultMaterial, model, Vector3.Distance(Vector3.Transform(mesh.Bounds.Center, model), eye));
            }
        }

        treeScratch.Clear();
        SortTransparent();
    }

    /// <summary>The world-space box around every enabled renderer of the tree; empty when there is none.</summary>
    public Bounds TreeBounds(SceneObject root)
    {
        treeScratch.Clear();
        Gather(root, treeScratch);
        var bounds = Bounds.Empty;
        foreach (var r in treeScratch)
        {
            if (r.Enabled && r.Mesh is { VertexCount: > 0 } mesh)
            {
                bounds = bounds.Encapsulate(mesh.Bounds.Transformed(r.Transform.LocalToWorldMatrix));
            }
        }

        treeScratch.Clear();
        return bounds;
    }

    internal static float MaxScale(in Matrix4x4 m)
    {
        var sx = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        var sy = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
        var sz = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        return MathF.Sqrt(MathF.Max(sx, MathF.Max(sy, sz)));
    }

    private static void Gather(SceneObject obj, List<MeshRenderer> into)
    {
        var r = obj.GetComponent<MeshRenderer>();
        if (r is not null)
        {
            into.Add(r);
        }

        var t = obj.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            if (child.ActiveSelf)
            {
                Gather(child, into);
            }
        }
    }

    private void Add(Mesh mesh, Material material, Matrix4x4 model, float distance)
    {
        var item = new DrawItem { Mesh = mesh, Material = material, Model = model, Distance = distance };
        if (material.Transparent)
        {
            if (TransparentCount == Transparent.Length)
            {
                Array.Resize(ref Transparent, Transparent.Length * 2);
            }

            Transparent[TransparentCount++] = item;
        }
        else
        {
            if (OpaqueCount == Opaque.Length)
            {
                Array.Resize(ref Opaque, Opaque.Length * 2);
            }

            Opaque[OpaqueCount++] = item;
        }
    }

    private void SortTransparent()
    {
        if (TransparentCount > 1)
        {
            Transparent.AsSpan(0, TransparentCount).Sort(FarthestFirst);
        }
    }

    private void SetPlanes(in Matrix4x4 m)
    {
        // Clip-space tests w ± x, w ± y, w ± z ≥ 0 pulled back to world space (rows of the transposed matrix).
        var cx = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var cy = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var cz = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var cw = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = cw + cx;
        planes[1] = cw - cx;
        planes[2] = cw + cy;
        planes[3] = cw - cy;
        planes[4] = cw + cz;
        planes[5] = cw - cz;
    }

    private bool SphereVisible(Vector3 c, float radius)
    {
        foreach (var p in planes)
        {
            var n = new Vector3(p.X, p.Y, p.Z);
            if (Vector3.Dot(n, c) + p.W < -radius * n.Length())
            {
                return false;
            }
        }

        return true;
    }
}
