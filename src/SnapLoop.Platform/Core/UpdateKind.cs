namespace SnapLoop.Platform.Core;

/// <summary>
/// A new kind needs cases in UpdateList and World.RunList, whose defaults mean FixedUpdate.
/// </summary>
internal enum UpdateKind
{
    Update,
    LateUpdate,
    FixedUpdate,
}
