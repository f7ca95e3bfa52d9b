/*
 * Keeps one editable local box and turns it into the collider's single world box. The setters
 * store a value, then notify the physics world if the collider is registered. ShapeChanged
 * compares the current values with those BuildWorldBoxes last recorded, so every build must record
 * them.
 */
using System.Numerics;
using SnapLoop.Platform.Core;

namespace SnapLoop.Platform.Physics;

/// <summary>A box in the object's local space, oriented and scaled with its transform.</summary>
public sealed class BoxCollider : Collider
{
    [SerializeField]
    private Vector3 boxCenter;

    [SerializeField]
    private Vector3 boxSize = Vector3.One;

    /// <summary>
    /// Both start at zero, so the default size of one already reads as changed before the first
    /// build.
    /// </summary>
    private Vector3 builtCenter;
    private Vector3 builtSize;

    public Vector3 center
    {
        get => boxCenter;
        set
        {
            boxCenter = value;
            ShapeOrFlagChanged();
        }
    }

    public Vector3 size
    {
        get => boxSize;
        set
        {
            boxSize = value;
            ShapeOrFlagChanged();
        }
    }

    internal override bool ShapeChanged() => boxCenter != builtCenter || boxSize != builtSize;

    internal override void BuildWorldBoxes(in Matrix4x4 localToWorld)
    {
        builtCenter = boxCenter;
        builtSize = boxSize;
        SetWorldBoxCount(1);
        worldBoxes[0] = OrientedBox.From(localToWorld, boxCenter, boxSize, Quaternion.Identity);
        UpdateBounds(localToWorld.Translation);
    }
}
