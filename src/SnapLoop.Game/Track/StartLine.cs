using SnapLoop.Game.Cars;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Physics;

namespace SnapLoop.Game.Track;

/// <summary>Once a car body has left the start, its waypoint follower looks further ahead.</summary>
public sealed class StartLine : Component
{
    public const float LookAhead = 12f;

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag(CarEngine.CarBodyTag))
        {
            return;
        }

        if (other.SceneObject.GetComponentInParent<WaypointProgressTracker>() is { } follower)
        {
            follower.lookAheadForTargetOffset = LookAhead;
        }
    }
}
