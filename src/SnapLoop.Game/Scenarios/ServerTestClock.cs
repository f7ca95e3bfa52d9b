using SnapLoop.Platform.Time;

namespace SnapLoop.Game.Scenarios;

/// <summary>
/// The clock the embedded web service runs on for a scenario that moves server time (the store's
/// midnight), held by the world so the scenario can move it. Only the service reads it.
/// </summary>
public sealed class ServerTestClock(ManualTimeProvider clock)
{
    /// <summary>Where the service's clock starts: mid-morning, so the day's offers have hours left.</summary>
    public static readonly DateTimeOffset Start = new(2026, 6, 1, 10, 0, 0, TimeSpan.Zero);

    public ManualTimeProvider Clock { get; } = clock;
}
