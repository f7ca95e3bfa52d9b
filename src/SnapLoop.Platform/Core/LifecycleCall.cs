/*
 * Identifies one of five lifecycle callbacks, from Awake (0) to OnDestroy (4).
 */
namespace SnapLoop.Platform.Core;

internal enum LifecycleCall
{
    Awake,
    OnEnable,
    Start,
    OnDisable,
    OnDestroy,
}
