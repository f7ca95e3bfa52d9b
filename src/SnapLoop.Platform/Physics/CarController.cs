using System.Numerics;
using SnapLoop.Platform.Core;

namespace SnapLoop.Platform.Physics;

/// <summary>
/// The vehicle: turns steering, throttle and brake inputs into wheel torque and steering angle on
/// its four <see cref="WheelCollider"/>s (front left, front right, rear left, rear right), all
/// four driven. A throttle of 1 or more is full drive and 0 none; the drive fades out towards
/// <see cref="topSpeed"/>. While any wheel touches the ground the car is pressed onto it in
/// proportion to its speed, which is what keeps a toy car on the road through a loop.
/// </summary>
public sealed class CarController : Component
{
    public WheelCollider[] wheelColliders = [];

    public float maximumSteerAngle = 30f;

    /// <summary>Newton metres shared by the four wheels at full throttle.</summary>
    public float fullTorqueOverAllWheels = 3f;

    public float reverseTorque = 1f;

    public float brakeTorque = 4f;

    /// <summary>Metres per second at which the drive has faded to nothing.</summary>
    public float topSpeed = 12f;

    /// <summary>Newtons per metre per second of speed, towards the ground, while a wheel touches it.</summary>
    public float downforce = 1f;

    private Rigidbody? body;

    public float SteerInput { get; private set; }

    public float AccelInput { get; private set; }

    public float BrakeInput { get; private set; }

    /// <summary>Speed along the car's forward, in metres per second: negative when it rolls backwards.</summary>
    public float CurrentSpeed => body is null ? 0f : Vector3.Dot(body.velocity, Transform.Forward);

    public Rigidbody? Body => body ??= SceneObject.GetComponent<Rigidbody>();

    /// <summary>
    /// Steering in −1..1 (right positive), throttle (0..1, more counts as 1), foot brake (only a
    /// negative value brakes, then reverses once stopped), hand brake (0..1, rear wheels).
    /// </summary>
    public void Move(float steering, float accel, float footbrake, float handbrake)
    {
        var rb = Body;
        SteerInput = Math.Clamp(steering, -1f, 1f);
        AccelInput = Math.Clamp(accel, 0f, 1f);
        BrakeInput = -1f * Math.Clamp(footbrake, -1f, 0f);
        handbrake = Math.Clamp(handbrake, 0f, 1f);
        var wheels = wheelColliders;
        if (wheels.Length < 4 || rb is null)
        {
            return;
        }

        var steer = SteerInput * maximumSteerAngle;
        wheels[0].steerAngle = steer;
        wheels[1].steerAngle = steer;

        var speed = CurrentSpeed;
        var fade = Math.Clamp((topSpeed - MathF.Abs(speed)) / (0.15f * MathF.Max(topSpeed, 1e-3f)), 0f, 1f);
        var thrust = AccelInput * fade * fullTorqueOverAllWheels / 4f;
        for (var i = 0; i < 4; i++)
        {
            var w = wheels[i];
            w.motorTorque = thrust;
            w.brakeTorque = 0f;
            if (BrakeInput > 0f)
            {
                if (speed > 0.5f)
                {
                    w.brakeTorque = brakeTorque * BrakeInput;
                }
                else
                {
                    w.motorTorque = -reverseTorque * BrakeInput / 4f;
                }
            }
        }

        if (handbrake > 0f)
        {
            wheels[2].brakeTorque = brakeTorque * 4f * handbrake;
            wheels[3].brakeTorque = brakeTorque * 4f * handbrake;
        }

        var grounded = false;
        for (var i = 0; i < 4 && !grounded; i++)
        {
            grounded = wheels[i].isGrounded;
        }

        if (grounded && !rb.isKinematic)
        {
            rb.AddForce(-Transform.Up * (downforce * rb.velocity.Length()));
        }
    }

    protected internal override void Awake() => body = SceneObject.GetComponent<Rigidbody>();
}
