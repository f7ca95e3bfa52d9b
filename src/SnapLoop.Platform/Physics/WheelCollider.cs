using System.Numerics;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Mathematics;

namespace SnapLoop.Platform.Physics;

/// <summary>
/// A ray-cast wheel on a rigid body. Each physics step, before the bodies move, it casts from its
/// mount point along the body's down for the suspension's travel plus its radius; on a hit its
/// spring and damper push the body up, and its tyre pushes along the ground: drive and brake
/// along its heading (the body's forward turned by <see cref="steerAngle"/>), and across it as
/// much as the friction curves allow of the load, so the car holds its line. The tyre's forces
/// act at the mount point, so a car mounted at its centre of mass leans on its springs, not on
/// its tyres.
/// </summary>
public sealed class WheelCollider : Component
{
    public float radius = 0.2f;

    /// <summary>How far the wheel hangs below its mount at full extension.</summary>
    public float suspensionDistance = 0.15f;

    public SuspensionSpring suspensionSpring = new(200f, 10f);

    public WheelFrictionCurve forwardFriction = WheelFrictionCurve.Default;

    public WheelFrictionCurve sidewaysFriction = WheelFrictionCurve.Default;

    /// <summary>Newton metres; positive drives forward.</summary>
    public float motorTorque;

    public float brakeTorque;

    /// <summary>Degrees about the body's up; positive turns right.</summary>
    public float steerAngle;

    internal int wheelIndex = -1;

    private Rigidbody? body;
    private WheelHit hit;
    private float compression;
    private float rotation;

    public bool isGrounded { get; private set; }

    /// <summary>Turns per minute of the tyre rolling on the ground.</summary>
    public float rpm { get; private set; }

    /// <summary>How far the spring is pressed in, 0 at full extension.</summary>
    public float Compression => compression;

    public Rigidbody? attachedRigidbody => body;

    public bool GetGroundHit(out WheelHit groundHit)
    {
        groundHit = hit;
        return isGrounded;
    }

    /// <summary>Where the wheel's centre is and how it is turned (steered and rolled), for a model to follow.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion orientation)
    {
        var t = Transform;
        var up = body?.Transform.Up ?? t.Up;
        position = t.Position - (up * (suspensionDistance - compression));
        var frame = body?.Transform.Rotation ?? t.Rotation;
        orientation = frame * Quaternion.CreateFromAxisAngle(Vector3.UnitY, steerAngle * Euler.Deg2Rad) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, rotation);
    }

    internal void Simulate(PhysicsWorld physics, float dt)
    {
        var rb = body;
        if (rb is null || rb.isKinematic || rb.bodyIndex < 0)
        {
            isGrounded = false;
            compression = 0f;
            return;
        }

        var bodyTransform = rb.Transform;
        var up = bodyTransform.Up;
        var mount = Transform.Position;
        var reach = suspensionDistance + radius;
        if (!physics.RaycastSolid(mount, -up, out var ground, reach, rb.collisionMask, rb))
        {
            isGrounded = false;
            compression = 0f;
            rotation += rpm / 60f * 2f * MathF.PI * dt;
            return;
        }

        isGrounded = true;
        compression = MathF.Min(reach - ground.Distance, suspensionDistance);
        var velocity = rb.GetPointVelocity(mount);
        var load = MathF.Max(0f, (suspensionSpring.spring * (reach - ground.Distance)) - (suspensionSpring.damper * Vector3.Dot(velocity, up)));

        var n = ground.Normal;
        var heading = Vector3.Transform(bodyTransform.Forward, Quaternion.CreateFromAxisAngle(up, steerAngle * Euler.Deg2Rad));
        var forward = heading - (n * Vector3.Dot(heading, n));
        forward = forward.LengthSquared() > 1e-10f ? Vector3.Normalize(forward) : bodyTransform.Forward;
        var side = Vector3.Cross(n, forward);
        var vForward = Vector3.Dot(velocity, forward);
        var vSide = Vector3.Dot(velocity, side);
        var share = rb.SafeMass / Math.Max(rb.wheelCount, 1);

        // Across: the force that would take out half the sideways sliding this step, as far as grip allows.
        var sideSlip = vSide / MathF.Max(MathF.Abs(vForward), 1f);
        var sideLimit = sidewaysFriction.Evaluate(sideSlip) * load;
        var lateral = Math.Clamp(-vSide * share * 0.5f / dt, -sideLimit, sideLimit);

        // Along: drive, brake (never past a stop), and a little rolling resistance.
        var r = MathF.Max(radius, 1e-3f);
        var along = motorTorque / r;
        if (brakeTorque > 0f)
        {
            var stop = MathF.Abs(vForward) * share / dt;
            along -= MathF.Sign(vForward) * MathF.Min(brakeTorque / r, stop);
        }

        along -= vForward * share * 0.05f;
        var forwardSlip = load > 1e-6f ? along / load : 0f;
        var forwardLimit = forwardFriction.extremumValue * forwardFriction.stiffness * load;
        along = Math.Clamp(along, -forwardLimit, forwardLimit);

        // One friction circle for both directions.
        var limit = MathF.Max(forwardLimit, sideLimit);
        var total = MathF.Sqrt((along * along) + (lateral * lateral));
        if (total > limit && total > 1e-9f)
        {
            var k = limit / total;
            along *= k;
            lateral *= k;
        }

        rb.AddForceAtPosition(up * load, mount);
        rb.AddForceAtPosition((forward * along) + (side * lateral), mount);
        rpm = vForward / (2f * MathF.PI * r) * 60f;
        rotation += vForward / r * dt;
        hit = new WheelHit(ground.Collider, ground.Point, n, load, forwardSlip, sideSlip);
    }

    protected internal override void OnEnable()
    {
        body = SceneObject.GetComponentInParent<Rigidbody>();
        if (body is not null)
        {
            body.wheelCount++;
        }

        World.Physics.RegisterWheel(this);
    }

    protected internal override void OnDisable()
    {
        World.Physics.UnregisterWheel(this);
        if (body is not null)
        {
            body.wheelCount--;
        }

        body = null;
        isGrounded = false;
    }
}
