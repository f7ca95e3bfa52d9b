using SnapLoop.Game.Core;

namespace SnapLoop.Game.Frontend;

/// <summary>Music and sound effects. Its behaviour arrives with the subsystem that owns it.</summary>
public sealed class AudioManager : GameSystem
{
}
