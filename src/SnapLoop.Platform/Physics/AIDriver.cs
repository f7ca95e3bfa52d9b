using System.Numerics;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Mathematics;

namespace SnapLoop.Platform.Physics;

/// <summary>
/// The vehicle's AI driver: steers its <see cref="CarController"/> at a target (normally the
/// point a <see cref="WaypointProgressTracker"/> keeps ahead of the car), wandering slowly from
/// side to side of it on gradient noise, so cars on one route do not drive as one. Left on its
/// own (<see cref="drivesItself"/>) it drives at full throttle every physics step; a game that
/// sets its own throttle switches that off and calls <see cref="Steer"/>.
/// </summary>
public class AIDriver : Component
{
    public float steerSensitivity = 0.05f;

    /// <summary>How far to either side of the target the aim wanders.</summary>
    public float lateralWanderDistance = 3f;

    /// <summary>How fast the wander changes: noise units per second.</summary>
    public float lateralWanderSpeed = 0.1f;

    public Transform? target;

    public bool drivesItself = true;

    /// <summary>Where this driver reads the noise, drawn once when it is created.</summary>
    public float randomPerlin;

    private CarController? car;

    public CarController? Car => car ??= SceneObject.GetComponent<CarController>();

    /// <summary>The steering towards the wandering aim point: −1..1, mirrored when the car rolls backwards.</summary>
    public float Steer()
    {
        var c = Car;
        if (target is null || c is null)
        {
            return 0f;
        }

        var p = target.Position;
        var right = target.Right;
        var wander = (PerlinNoise.Noise(World.Time.Time * lateralWanderSpeed, randomPerlin) * 2f) - 1f;
        var aim = p + (right * (wander * lateralWanderDistance));
        var local = Transform.InverseTransformPoint(aim);
        var angle = MathF.Atan2(local.X, local.Z) * 57.29578f;
        var sign = c.CurrentSpeed < 0f ? -1f : 1f;
        return Math.Clamp(angle * steerSensitivity, -1f, 1f) * sign;
    }

    protected internal override void Awake() => randomPerlin = World.Random.Range(0f, 100f);

    protected internal override void FixedUpdate()
    {
        if (drivesItself && Car is { } c)
        {
            c.Move(Steer(), 1f, 1f, 0f);
        }
    }
}
