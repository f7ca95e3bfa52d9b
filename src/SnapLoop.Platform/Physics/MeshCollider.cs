using System.Numerics;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Mathematics;

namespace SnapLoop.Platform.Physics;

/// <summary>
/// A solid surface made of triangles: what wheels roll on and car bodies rest against. Ray casts
/// meet its triangles exactly; it has no boxes, so it takes no part in trigger pairs or box
/// overlap queries (a road surface is not a volume to be "inside").
/// </summary>
public sealed class MeshCollider : Collider
{
    [SerializeField]
    private TriangleMesh? mesh;
    private TriangleMesh? builtMesh;
    private Matrix4x4 worldToLocal = Matrix4x4.Identity;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;

    public TriangleMesh? sharedMesh
    {
        get => mesh;
        set
        {
            mesh = value;
            ShapeOrFlagChanged();
        }
    }

    internal override bool HasShape => builtMesh is { TriangleCount: > 0 };

    internal override bool ShapeChanged() => !ReferenceEquals(mesh, builtMesh);

    internal override void BuildWorldBoxes(in Matrix4x4 localToWorld)
    {
        builtMesh = mesh;
        SetWorldBoxCount(0);
        this.localToWorld = localToWorld;
        Matrix4x4.Invert(localToWorld, out worldToLocal);
        bounds = mesh is null ? new Bounds(localToWorld.Translation, localToWorld.Translation) : mesh.LocalBounds.Transformed(localToWorld);
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = maxDistance;
        normal = default;
        if (builtMesh is null)
        {
            return false;
        }

        // In local space the ray keeps its parameter: a point at distance d along the world ray
        // is the point at d along the transformed (unnormalised) local direction.
        var o = Vector3.Transform(origin, worldToLocal);
        var d = Vector3.TransformNormal(direction, worldToLocal);
        if (!builtMesh.Raycast(o, d, maxDistance, out distance, out var n))
        {
            return false;
        }

        normal = Vector3.Normalize(Vector3.TransformNormal(n, localToWorld));
        return true;
    }
}
