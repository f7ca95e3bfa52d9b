using System.Numerics;

namespace SnapLoop.Game.Track.Shapes;

/// <summary>One box of a piece's overlap volume, in the piece frame.</summary>
public readonly record struct OverlapBox(Vector3 Center, Vector3 Size, Quaternion Rotation);
