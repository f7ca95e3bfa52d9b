using System.Numerics;
using SnapLoop.Platform.Core;

namespace SnapLoop.Platform.Physics;

/// <summary>
/// Makes its object and the colliders under it a body of the physics world. A kinematic body is
/// moved by its scripts; a dynamic one is moved by the world each step from its velocity, gravity
/// and the forces and torques added to it. By default there is no collision response: dynamic
/// bodies pass through colliders (the board's cars ride splines and only need trigger events).
/// A body that <see cref="detectCollisions"/> is kept out of the solid colliders on
/// <see cref="collisionMask"/> at the corners of its own solid boxes, and its wheels
/// (<see cref="WheelCollider"/>) roll on the same solids.
/// </summary>
public sealed class Rigidbody : Component
{
    public float mass = 1f;
    public float drag;
    public float angularDrag = 0.05f;
    public bool useGravity = true;

    [SerializeField]
    private bool kinematic;

    /// <summary>Metres per second, world space.</summary>
    public Vector3 velocity;

    /// <summary>Radians per second around a world-space axis.</summary>
    public Vector3 angularVelocity;

    /// <summary>What solids the body and its wheels meet: the board's "ground" layer and the road surfaces.</summary>
    public const int DefaultCollisionMask = (1 << 8) | (1 << Layers.IgnoreRaycast);

    /// <summary>Moments of inertia about the body's own axes (its origin is its centre of mass).</summary>
    public Vector3 inertiaTensor = Vector3.One;

    /// <summary>Kept out of the solids on <see cref="collisionMask"/>; off, the body passes through everything.</summary>
    public bool detectCollisions;

    public int collisionMask = DefaultCollisionMask;

    internal int bodyIndex = -1;
    internal Vector3 pendingTorque;
    internal int wheelCount;

    // The corners of the body's solid boxes in its own frame, gathered on the first step that needs them.
    internal Vector3[] contactPoints = [];
    internal bool contactPointsBuilt;
    internal int dynamicIndex = -1;
    internal Vector3 pendingAcceleration;

    /// <summary>Moved by its scripts only; the step leaves it where they put it.</summary>
    public bool isKinematic
    {
        get => kinematic;
        set
        {
            if (kinematic == value)
            {
                return;
            }

            kinematic = value;
            pendingAcceleration = Vector3.Zero;
            pendingTorque = Vector3.Zero;
            if (bodyIndex >= 0)
            {
                World.Physics.BodyKindChanged(this);
            }
        }
    }

    /// <summary>Ignored on a kinematic body, as forces have nothing to move there.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic)
        {
            return;
        }

        switch (mode)
        {
            case ForceMode.Force:
                pendingAcceleration += force / SafeMass;
                break;
            case ForceMode.Acceleration:
                pendingAcceleration += force;
                break;
            case ForceMode.Impulse:
                velocity += force / SafeMass;
                break;
            case ForceMode.VelocityChange:
                velocity += force;
                break;
        }
    }

    /// <summary>Newton metres (world axes) over the next step, or an angular impulse at once; ignored on a kinematic body.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic)
        {
            return;
        }

        switch (mode)
        {
            case ForceMode.Force:
                pendingTorque += torque;
                break;
            case ForceMode.Impulse:
                angularVelocity += InverseInertiaTimes(torque);
                break;
            case ForceMode.Acceleration:
                pendingTorque += InertiaTimes(torque);
                break;
            case ForceMode.VelocityChange:
                angularVelocity += torque;
                break;
        }
    }

    /// <summary>A force at a world point: it pushes the body and turns it about its centre.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic)
        {
            return;
        }

        AddForce(force, mode);
        var torque = Vector3.Cross(position - Transform.Position, force);
        AddTorque(torque, mode == ForceMode.Impulse ? ForceMode.Impulse : ForceMode.Force);
    }

    /// <summary>Velocity of the body's material at a world point.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        velocity + Vector3.Cross(angularVelocity, worldPoint - Transform.Position);

    /// <summary>Gathers the solid boxes' corners again on the next step (after the body's colliders changed).</summary>
    public void RefreshContactPoints() => contactPointsBuilt = false;

    /// <summary>I⁻¹ · v for a world-space vector, with the tensor turned with the body.</summary>
    internal Vector3 InverseInertiaTimes(Vector3 world)
    {
        var r = Transform.Rotation;
        var local = Vector3.Transform(world, Quaternion.Conjugate(r));
        var i = inertiaTensor;
        local = new Vector3(local.X / MathF.Max(i.X, 1e-6f), local.Y / MathF.Max(i.Y, 1e-6f), local.Z / MathF.Max(i.Z, 1e-6f));
        return Vector3.Transform(local, r);
    }

    private Vector3 InertiaTimes(Vector3 world)
    {
        var r = Transform.Rotation;
        var local = Vector3.Transform(world, Quaternion.Conjugate(r)) * inertiaTensor;
        return Vector3.Transform(local, r);
    }

    /// <summary>Places the body at once (no interpolation between steps).</summary>
    public void MovePosition(Vector3 position) => Transform.Position = position;

    public void MoveRotation(Quaternion rotation) => Transform.Rotation = rotation;

    internal float SafeMass => mass > 1e-6f ? mass : 1e-6f;

    protected internal override void OnEnable() => World.Physics.RegisterBody(this);

    protected internal override void OnDisable() => World.Physics.UnregisterBody(this);
}
