namespace SnapLoop.Server;

/// <summary>
/// The server's clock in its own time zone: the time the time path answers and the day the
/// featured items and their expiry belong to.
/// </summary>
public sealed class ServerClock
{
    private readonly TimeProvider time;

    public ServerClock(TimeProvider time, TimeZoneInfo zone)
    {
        ArgumentNullException.ThrowIfNull(time);
        ArgumentNullException.ThrowIfNull(zone);
        this.time = time;
        Zone = zone;
    }

    public TimeZoneInfo Zone { get; }

    /// <summary>The server's local date and time now.</summary>
    public DateTime Now => TimeZoneInfo.ConvertTime(time.GetUtcNow(), Zone).DateTime;

    /// <summary>The instant now, in UTC, for records.</summary>
    public DateTimeOffset UtcNow => time.GetUtcNow();

    /// <summary>The zone named by <paramref name="id"/>; "UTC" and empty are UTC.</summary>
    public static TimeZoneInfo FindZone(string? id)
    {
        if (string.IsNullOrWhiteSpace(id) || string.Equals(id, "UTC", StringComparison.OrdinalIgnoreCase))
        {
            return TimeZoneInfo.Utc;
        }

        try
        {
            return TimeZoneInfo.FindSystemTimeZoneById(id);
        }
        catch (Exception e) when (e is TimeZoneNotFoundException or InvalidTimeZoneException)
        {
            throw new InvalidOperationException($"The service's time zone '{id}' is not known on this machine.", e);
        }
    }
}
