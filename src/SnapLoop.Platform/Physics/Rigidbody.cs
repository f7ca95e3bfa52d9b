using System.Numerics;
using SnapLoop.Platform.Core;

namespace SnapLoop.Platform.Physics;

/// <summary>
/// Makes its object and the colliders under it a body of the physics world. A kinematic body is
/// moved by its scripts; a dynamic one is moved by the world each step from its velocity, gravity
/// and the forces added to it. There is no collision response: dynamic bodies pass through
/// colliders (the game drives its cars along splines and only needs trigger events from them).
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

    internal int bodyIndex = -1;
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

    /// <summary>Places the body at once (no interpolation between steps).</summary>
    public void MovePosition(Vector3 position) => Transform.Position = position;

    public void MoveRotation(Quaternion rotation) => Transform.Rotation = rotation;

    internal float SafeMass => mass > 1e-6f ? mass : 1e-6f;

    protected internal override void OnEnable() => World.Physics.RegisterBody(this);

    protected internal override void OnDisable() => World.Physics.UnregisterBody(this);
}
