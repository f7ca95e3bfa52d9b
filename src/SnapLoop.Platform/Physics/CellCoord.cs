namespace SnapLoop.Platform.Physics;

/// <summary>Integer coordinates of a broad-phase grid cell.</summary>
internal readonly record struct CellCoord(int X, int Y, int Z);
