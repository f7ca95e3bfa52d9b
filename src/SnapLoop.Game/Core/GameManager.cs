
namespace SnapLoop.Game.Core;

/// <summary>The board manager: building state, laps, experience and level-up. Its behaviour arrives with the subsystem that owns it.</summary>
public sealed class GameManager : GameSystem
{
    public static bool IsDialogue;
    public static bool UIOpen;
}
