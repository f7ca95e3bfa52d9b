using SnapLoop.Platform.Core;
using SnapLoop.Platform.Physics;

namespace SnapLoop.Game.Cars;

/// <summary>
/// The physics car's steering controller: the vehicle's AI driver with its own driving switched
/// off; the car hands it the throttle every physics step and it steers at the point its waypoint
/// follower keeps ahead, easing off (and braking) in a turn taken too fast.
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
        if (Car is not { } car)
        {
            return;
        }

        // A held throttle took a U-turn of radius-4 curves at top speed, ran wide onto the road's
        // edge and was thrown off it: in a turn the car keeps to a lower speed, braking down to it.
        var corner = car.topSpeed * (1f - (CornerCaution * MathF.Abs(steer)));
        var band = BrakeBand;

        // On a jump's run-up the take-off speed is held closely: too fast overshoots the landing.
        SpeedLimit = 0f;
        var position = Transform.Position;
        var heading = Transform.Forward;
        for (var i = 0; i < jumps.Length; i++)
        {
            var jump = jumps[i];
            if (jump.IsAlive() && jump.Holds(position, heading))
            {
                SpeedLimit = jump.speed;
                break;
            }
        }

        if (SpeedLimit > 0f && SpeedLimit < corner)
        {
            corner = SpeedLimit;
            band = LimitBand;
        }

        var over = car.CurrentSpeed - corner;
        if (accel > 0f && over > 0f)
        {
            car.Move(steer, 0f, -Math.Clamp((over - band) / band, 0f, 1f), 0f);
            return;
        }

        car.Move(steer, accel, accel, 0f);
    }

    /// <summary>How much of its top speed the car gives up at full steering lock.</summary>
    public const float CornerCaution = 0.35f;

    /// <summary>Up to this many metres per second over the corner speed the car only lifts off; at twice it brakes fully.</summary>
    public const float BrakeBand = 2f;

    /// <summary>The same band under a <see cref="SpeedLimit"/>, which is met more closely.</summary>
    public const float LimitBand = 0.25f;

    /// <summary>The jumps of the track being raced, whose run-ups hold the car to their take-off speed.</summary>
    public JumpSpeed[] jumps = [];

    /// <summary>Metres per second the car kept to on its last step (on a jump's run-up); 0 for none.</summary>
    public float SpeedLimit { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        drivesItself = false;
    }
}
