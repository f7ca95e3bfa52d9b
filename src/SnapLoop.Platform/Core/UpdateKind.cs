namespace SnapLoop.Platform;

internal enum UpdateKind
{
    Update,
    LateUpdate,
    FixedUpdate,
}
