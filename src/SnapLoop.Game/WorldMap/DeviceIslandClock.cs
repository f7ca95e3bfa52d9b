using SnapLoop.Platform.Routines;

namespace SnapLoop.Game.WorldMap;

/// <summary>The device's clock standing in for the server's: every fetch succeeds at once with the device's UTC time.</summary>
public sealed class DeviceIslandClock : IIslandClock
{
    private readonly TimeProvider clock;

    public DeviceIslandClock(TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        this.clock = clock;
    }

    public bool IsKnown { get; private set; }

    public DateTime ServerTime { get; private set; }

    public IEnumerator<Wait> FetchTime()
    {
        ServerTime = clock.GetUtcNow().UtcDateTime;
        IsKnown = true;
        yield break;
    }
}
