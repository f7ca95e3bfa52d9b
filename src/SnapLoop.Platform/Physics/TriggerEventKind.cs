namespace SnapLoop.Platform.Physics;

internal enum TriggerEventKind
{
    /// <summary>A cancelled event: an enter whose collider left before it was delivered.</summary>
    None,
    Enter,
    Stay,
    Exit,
}
