using System.Numerics;

namespace SnapLoop.Game.Storage;

/// <summary>A position as the track file writes it: three float elements named x, y and z.</summary>
public struct SavedVector3
{
    public float x;
    public float y;
    public float z;

    public SavedVector3(Vector3 v) => (x, y, z) = (v.X, v.Y, v.Z);

    public readonly Vector3 ToVector3() => new(x, y, z);
}
