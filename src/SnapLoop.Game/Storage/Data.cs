namespace SnapLoop.Game.Storage;

/// <summary>A saved track: the placed pieces (start piece excluded) in placement order, and the car path's nodes (written for readers of the file, never read back).</summary>
public sealed class Data
{
    public List<SavableObject> gameObjectList = new();
    public List<TransformComponent> nodes = new();
}
