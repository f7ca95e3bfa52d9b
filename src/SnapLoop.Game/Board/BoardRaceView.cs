using SnapLoop.Platform.Core;

namespace SnapLoop.Game.Board;

/// <summary>What the board's race half is made of, kept on the game-flow manager's object.</summary>
public sealed class BoardRaceView : Component
{
    public BoardRace.Controls? Controls;
}
