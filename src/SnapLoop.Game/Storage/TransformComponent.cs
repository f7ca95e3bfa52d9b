namespace SnapLoop.Game.Storage;

/// <summary>A saved position and rotation; a new one is all zeros, the rotation's four components included.</summary>
public sealed class TransformComponent
{
    public SavedVector3 position;
    public SavedQuaternion rotation;
}
