namespace SnapLoop.Game.Storage;

/// <summary>One saved piece: its template's name and its placement relative to the board root.</summary>
public sealed class SavableObject
{
    public string name = string.Empty;
    public TransformComponent transform = new();
}
