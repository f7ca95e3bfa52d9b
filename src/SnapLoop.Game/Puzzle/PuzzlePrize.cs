using SnapLoop.Game.Prizes;
using SnapLoop.Game.Track;

namespace SnapLoop.Game.Puzzle;

/// <summary>A puzzle level's prize as the player took it: the level (0-based), the box's rarity and the piece it granted.</summary>
public sealed record PuzzlePrize(int Level, PrizeType Box, string Piece, TrackPieceRarity? Rarity);
