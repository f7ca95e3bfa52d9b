namespace SnapLoop.Platform.Routines;

/// <summary>What a routine step waits for before the next one runs. A value type, so yielding allocates nothing.</summary>
public readonly struct Wait
{
    private Wait(WaitKind kind, float seconds, object? target)
    {
        Kind = kind;
        Duration = seconds;
        Target = target;
    }

    public WaitKind Kind { get; }

    public float Duration { get; }

    public object? Target { get; }

    /// <summary>Resume on the next frame.</summary>
    public static Wait NextFrame => default;

    /// <summary>Resume once this many seconds of game time have passed (affected by the time scale).</summary>
    public static Wait Seconds(float seconds) => new(WaitKind.GameSeconds, seconds, null);

    /// <summary>Resume once this many wall-clock seconds have passed.</summary>
    public static Wait RealSeconds(float seconds) => new(WaitKind.RealSeconds, seconds, null);

    /// <summary>Resume once the request (or any awaitable) reports done.</summary>
    public static Wait For(IRoutineAwaitable awaitable) => new(WaitKind.Awaitable, 0, awaitable);

    /// <summary>Resume once the other routine has run to its end or been stopped.</summary>
    public static Wait For(Routine routine) => new(WaitKind.Routine, 0, routine);

    /// <summary>Resume on the first frame the condition holds.</summary>
    public static Wait Until(Func<bool> condition) => new(WaitKind.Until, 0, condition);
}
