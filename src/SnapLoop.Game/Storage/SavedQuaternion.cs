using System.Numerics;

namespace SnapLoop.Game.Storage;

/// <summary>A rotation as the track file writes it: four float elements named x, y, z and w.</summary>
public struct SavedQuaternion
{
    public float x;
    public float y;
    public float z;
    public float w;

    public SavedQuaternion(Quaternion q) => (x, y, z, w) = (q.X, q.Y, q.Z, q.W);

    public readonly Quaternion ToQuaternion() => new(x, y, z, w);
}
