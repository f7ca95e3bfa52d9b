using SnapLoop.Game.Core;

namespace SnapLoop.Game.Frontend;

/// <summary>Scene switching and the camera positions. Its behaviour arrives with the subsystem that owns it.</summary>
public sealed class ScenesManager : GameSystem
{
}
