using System.Numerics;

namespace SnapLoop.Platform.Physics;

/// <summary>A box in the object's local space, oriented and scaled with its transform.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.One;

    private Vector3 builtCenter;
    private Vector3 builtSize;

    internal override bool ShapeChanged() => center != builtCenter || size != builtSize;

    internal override void BuildWorldBoxes(in Matrix4x4 localToWorld)
    {
        builtCenter = center;
        builtSize = size;
        SetWorldBoxCount(1);
        worldBoxes[0] = OrientedBox.From(localToWorld, center, size, Quaternion.Identity);
        UpdateBounds(localToWorld.Translation);
    }
}
