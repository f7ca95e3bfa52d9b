
namespace SnapLoop.Game.Core;

/// <summary>The game-flow screens and their handlers. Its behaviour arrives with the subsystem that owns it.</summary>
public sealed class UIManager : GameSystem
{
}
