namespace SnapLoop.Platform.Time;

/// <summary>
/// A clock that moves only when told to: the headless host's and the tests' time. It may be read
/// from other threads (an in-process service answering with it) while the game moves it.
/// </summary>
public sealed class ManualTimeProvider : TimeProvider
{
    private readonly Lock gate = new();
    private readonly TimeZoneInfo zone;
    private DateTimeOffset now;
    private long ticks;

    public ManualTimeProvider(DateTimeOffset start, TimeZoneInfo? zone = null)
    {
        now = start;
        this.zone = zone ?? TimeZoneInfo.Utc;
    }

    public override TimeZoneInfo LocalTimeZone => zone;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override DateTimeOffset GetUtcNow()
    {
        lock (gate)
        {
            return now;
        }
    }

    public override long GetTimestamp()
    {
        lock (gate)
        {
            return ticks;
        }
    }

    public void Advance(TimeSpan by)
    {
        if (by < TimeSpan.Zero)
        {
            throw new ArgumentOutOfRangeException(nameof(by), "Time only moves forward.");
        }

        lock (gate)
        {
            now += by;
            ticks += by.Ticks;
        }
    }

    /// <summary>Moves the calendar (a device whose clock was changed, or a game reopened later) without wall time passing.</summary>
    public void SetUtcNow(DateTimeOffset value)
    {
        lock (gate)
        {
            now = value;
        }
    }
}
