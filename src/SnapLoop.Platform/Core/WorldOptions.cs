using SnapLoop.Platform.Input;
using SnapLoop.Platform.Storage;

namespace SnapLoop.Platform.Core;

/// <summary>What a world is built over: its clock, random seed, store, data folder and input.</summary>
public sealed class WorldOptions
{
    /// <summary>The device clock. Game and real time of the frame loop come from the host's frame deltas.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    public int Seed { get; init; } = 1;

    /// <summary>The key-value store; an in-memory one when none is given.</summary>
    public PrefStore? Prefs { get; init; }

    /// <summary>The persistent data folder (saved tracks, caches, logs).</summary>
    public string DataFolder { get; init; } = Path.Combine(Path.GetTempPath(), "snaploop");

    public IInputSource? InputSource { get; init; }

    /// <summary>Tests want a failing component to fail the test; the game logs and carries on.</summary>
    public bool ThrowOnComponentError { get; init; }
}
