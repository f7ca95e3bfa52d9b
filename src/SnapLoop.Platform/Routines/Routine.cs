using SnapLoop.Platform.Core;

namespace SnapLoop.Platform.Routines;

/// <summary>A running routine: its owner, where it is, and what it waits for.</summary>
public sealed class Routine : IRoutineAwaitable
{
    internal Routine(Component owner, IEnumerator<Wait> steps)
    {
        Owner = owner;
        Steps = steps;
    }

    public Component Owner { get; }

    internal IEnumerator<Wait> Steps { get; }

    internal Wait Current;

    internal double ResumeAt;

    internal int StartedFrame;

    /// <summary>True once the routine has finished or was stopped.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>True when the routine was stopped before it finished.</summary>
    public bool WasStopped { get; internal set; }
}
