using System.Numerics;

namespace SnapLoop.Platform.Physics;

/// <summary>One box of a <see cref="CompoundCollider"/>, in the object's local space.</summary>
public readonly record struct ColliderBox(Vector3 Center, Vector3 Size, Quaternion Rotation)
{
    public ColliderBox(Vector3 center, Vector3 size)
        : this(center, size, Quaternion.Identity)
    {
    }

    /// <summary>The rotation, with a default (all-zero) quaternion read as none.</summary>
    internal Quaternion SafeRotation => Rotation == default ? Quaternion.Identity : Quaternion.Normalize(Rotation);
}
