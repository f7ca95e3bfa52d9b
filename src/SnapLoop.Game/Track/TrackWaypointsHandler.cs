using SnapLoop.Game.Core;

namespace SnapLoop.Game.Track;

/// <summary>The car path through the laid pieces. Its behaviour arrives with the subsystem that owns it.</summary>
public sealed class TrackWaypointsHandler : GameSystem
{
}
