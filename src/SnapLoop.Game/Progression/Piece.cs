using SnapLoop.Platform.Core;

namespace SnapLoop.Game.Progression;

/// <summary>One line of a level's palette: a piece kind and how many of it the level hands out.</summary>
public readonly record struct Piece(int amount, SceneObject? track);
