using SnapLoop.Game.Core;

namespace SnapLoop.Game.AR;

/// <summary>Placing the board in the AR view. Its behaviour arrives with the subsystem that owns it.</summary>
public sealed class ARManager : GameSystem
{
}
