namespace SnapLoop.Platform.Routines;

/// <summary>Something a routine can wait for, such as a web request: checked once per frame on the main thread.</summary>
public interface IRoutineAwaitable
{
    bool IsDone { get; }
}
