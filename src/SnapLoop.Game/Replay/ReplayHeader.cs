namespace SnapLoop.Game.Replay;

/// <summary>What a replay must start from to reach the recorded game's state: the seed, the clock's start and the run's settings that shape the game.</summary>
public sealed record ReplayHeader
{
    public int Seed { get; init; } = 1;

    /// <summary>The clock's reading (UTC ticks) before the first frame; every later reading is this plus the recorded steps.</summary>
    public long StartUtcTicks { get; init; }

    /// <summary>The local time zone's offset at the start, in minutes; replay reads local time through the same fixed offset.</summary>
    public int ZoneOffsetMinutes { get; init; }

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public int LoadingSeconds { get; init; }

    public int OfflineEarningsCapHours { get; init; }

    public bool Ads { get; init; } = true;

    public string StartScene { get; init; } = string.Empty;

    /// <summary>A local zone fixed at the recorded offset: the recording and its replay read the same local time.</summary>
    public TimeZoneInfo Zone() =>
        TimeZoneInfo.CreateCustomTimeZone("Recorded", TimeSpan.FromMinutes(ZoneOffsetMinutes), "Recorded", "Recorded");
}
