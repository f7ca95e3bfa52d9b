namespace SnapLoop.Game.Slots;

/// <summary>A recipe line as a pack card carries it: the piece kind and its count.</summary>
public readonly record struct PackPiece(string Name, int Quality);
