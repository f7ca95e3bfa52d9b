/*
 * Selects the test RoutineScheduler.Ready applies to a routine's wait.
 */
namespace SnapLoop.Platform.Routines;

public enum WaitKind
{
    /// <summary>
    /// Must stay zero, because Wait.NextFrame is default(Wait).
    /// </summary>
    NextFrame,
    GameSeconds,
    RealSeconds,
    Awaitable,
    Routine,
    Until,
}
