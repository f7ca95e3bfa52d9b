/*
 * Keeps an editable list of local boxes and turns each into a world box at the same index. Every
 * edit raises a version number and then notifies the physics world if the collider is registered.
 * ShapeChanged compares that number with the one recorded by the last build, which avoids
 * comparing the boxes themselves.
 */
using System.Numerics;
using SnapLoop.Platform.Core;

namespace SnapLoop.Platform.Physics;

/// <summary>
/// Several local boxes acting as one collider: the stand-in for a mesh collider. Events and hits
/// name this collider whichever of its boxes was touched.
/// </summary>
public sealed class CompoundCollider : Collider
{
    [SerializeField]
    private List<ColliderBox> boxes = new();

    private int shapeVersion;
    /// <summary>
    /// Starts different from shapeVersion, so even an empty collider reads as changed until built.
    /// </summary>
    private int builtShapeVersion = -1;

    public int BoxCount => boxes.Count;

    public ColliderBox GetBox(int index) => boxes[index];

    public void AddBox(Vector3 center, Vector3 size) => AddBox(new ColliderBox(center, size));

    public void AddBox(Vector3 center, Vector3 size, Quaternion rotation) => AddBox(new ColliderBox(center, size, rotation));

    public void AddBox(ColliderBox box)
    {
        boxes.Add(box);
        shapeVersion++;
        ShapeOrFlagChanged();
    }

    public void SetBox(int index, ColliderBox box)
    {
        boxes[index] = box;
        shapeVersion++;
        ShapeOrFlagChanged();
    }

    public void ClearBoxes()
    {
        boxes.Clear();
        shapeVersion++;
        ShapeOrFlagChanged();
    }

    internal override bool ShapeChanged() => shapeVersion != builtShapeVersion;

    internal override void BuildWorldBoxes(in Matrix4x4 localToWorld)
    {
        builtShapeVersion = shapeVersion;
        // Must precede the loop: it may replace worldBoxes with a larger array.
        SetWorldBoxCount(boxes.Count);
        for (var i = 0; i < boxes.Count; i++)
        {
            var b = boxes[i];
            worldBoxes[i] = OrientedBox.From(localToWorld, b.Center, b.Size, b.SafeRotation);
        }

        // With no boxes the bounds become a point at the object's position.
        UpdateBounds(localToWorld.Translation);
    }
}
