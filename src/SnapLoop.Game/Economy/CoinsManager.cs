using SnapLoop.Game.Core;

namespace SnapLoop.Game.Economy;

/// <summary>The coin balance. Its behaviour arrives with the subsystem that owns it.</summary>
public sealed class CoinsManager : GameSystem
{
}
