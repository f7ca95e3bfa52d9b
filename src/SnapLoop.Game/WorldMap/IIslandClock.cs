using SnapLoop.Platform.Routines;

namespace SnapLoop.Game.WorldMap;

/// <summary>
/// The clock island construction is measured on. The game's own clock is the server's; until that
/// is wired in, <see cref="DeviceIslandClock"/> answers from the device. Like the server clock, the
/// time stands still between fetches: a reader fetches, then reads.
/// </summary>
public interface IIslandClock
{
    /// <summary>Whether a fetch has ever succeeded; before that <see cref="ServerTime"/> means nothing.</summary>
    bool IsKnown { get; }

    /// <summary>The time of the last successful fetch.</summary>
    DateTime ServerTime { get; }

    /// <summary>Fetches the time; ends when the answer arrived or the request failed (the old values then stay).</summary>
    IEnumerator<Wait> FetchTime();
}
