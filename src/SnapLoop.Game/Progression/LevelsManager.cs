using SnapLoop.Game.Core;

namespace SnapLoop.Game.Progression;

/// <summary>Puzzle levels. Its behaviour arrives with the subsystem that owns it.</summary>
public sealed class LevelsManager : GameSystem
{
    /// <summary>The puzzle level being played, counted from 0.</summary>
    public int currentLevel;
}
