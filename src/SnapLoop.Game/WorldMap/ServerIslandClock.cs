using SnapLoop.Game.Timing;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Routines;

namespace SnapLoop.Game.WorldMap;

/// <summary>
/// Island construction on the server's clock (the time service's "/default/SystemTime"), so a
/// wait cannot be skipped by setting the device's clock forward. Known once a fetch succeeded.
/// </summary>
public sealed class ServerIslandClock(World world) : IIslandClock
{
    public bool IsKnown => TimeManager.lastDateTime != default;

    public DateTime ServerTime => TimeManager.lastDateTime;

    public IEnumerator<Wait> FetchTime() => TimeManager.getTime(world);
}
