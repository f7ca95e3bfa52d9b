using System.Numerics;

namespace SnapLoop.Platform.Input;

/// <summary>One finger on the screen this frame. Positions are pixels from the window's top-left corner.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);
