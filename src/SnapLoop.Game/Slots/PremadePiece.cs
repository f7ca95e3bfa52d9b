using System.Numerics;

namespace SnapLoop.Game.Slots;

/// <summary>One piece of a premade track: its kind and its placement relative to the start point.</summary>
public readonly record struct PremadePiece(string Kind, Vector3 Position, Quaternion Rotation);
