namespace SnapLoop.Platform.Time;

/// <summary>
/// The world's clocks. Game time is the capped, scaled frame time; real time is the uncapped wall
/// time since the world started. Inside a physics step <see cref="DeltaTime"/> is the fixed step.
/// </summary>
public sealed class GameTime
{
    internal double time;
    internal double unscaledTime;
    internal double realtime;
    internal double fixedTime;
    internal float deltaTime;
    internal float unscaledDeltaTime;
    internal bool inFixedStep;

    /// <summary>Seconds of game time since the world started.</summary>
    public float Time => (float)(inFixedStep ? fixedTime : time);

    public double TimeAsDouble => inFixedStep ? fixedTime : time;

    public float DeltaTime => inFixedStep ? FixedDeltaTime : deltaTime;

    public float UnscaledTime => (float)unscaledTime;

    public float UnscaledDeltaTime => unscaledDeltaTime;

    /// <summary>Wall seconds since the world started, whatever the time scale.</summary>
    public float RealtimeSinceStartup => (float)realtime;

    public double RealtimeAsDouble => realtime;

    public float FixedTime => (float)fixedTime;

    /// <summary>The physics step: 0.02 s.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>A frame's game time never advances more than this, so a stall runs a bounded number of physics steps.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public float TimeScale { get; set; } = 1f;

    public int FrameCount { get; internal set; }

    /// <summary>Physics steps run since the world started.</summary>
    public long FixedStepCount { get; internal set; }
}
