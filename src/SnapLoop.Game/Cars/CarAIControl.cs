using SnapLoop.Platform.Physics;

namespace SnapLoop.Game.Cars;

/// <summary>
/// The physics car's steering controller: the vehicle's AI driver with its own driving switched
/// off; the car hands it the throttle every physics step and it steers at the point its waypoint
/// follower keeps ahead.
/// </summary>
public sealed class CarAIControl : AIDriver
{
    private WaypointProgressTracker? follower;

    /// <summary>Steers at the target and drives with <paramref name="accel"/> as both throttle and foot brake (a positive foot brake brakes nothing).</summary>
    public void Drive(float accel)
    {
        if (target is null && (follower ??= SceneObject.GetComponentInChildren<WaypointProgressTracker>()) is { } f)
        {
            target = f.target;
        }

        var steer = Steer();
        Car?.Move(steer, accel, accel, 0f);
    }

    protected override void Awake()
    {
        base.Awake();
        drivesItself = false;
    }
}
