using SnapLoop.Platform.Storage;
using SnapLoop.Platform.Time;

namespace SnapLoop.Game;

public sealed class GameHostOptions
{
    public PrefStore? Prefs { get; init; }

    /// <summary>With no store given: keep progress in the SQLite store of the data folder instead of in memory.</summary>
    public bool UseSqliteStore { get; init; }

    /// <summary>A folder to keep; when none is given the host makes a temporary one and deletes it at the end.</summary>
    public string? DataFolder { get; init; }

    public ManualTimeProvider? Clock { get; init; }

    public int Seed { get; init; } = 1;

    public double FrameSeconds { get; init; } = GameHost.DefaultFrameSeconds;

    public bool ThrowOnComponentError { get; init; } = true;
}
