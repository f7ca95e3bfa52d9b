using System.Numerics;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Mathematics;

namespace SnapLoop.Platform.Physics;

/// <summary>
/// Keeps a target point ahead of its car along a <see cref="WaypointCircuit"/>: a progress point
/// that moves on whenever the car has passed it, and the target a look-ahead beyond (longer at
/// speed). The target faces along the circuit, so its right is across the road. While the car's
/// rigid body is kinematic (parked before a race or after the finish) nothing moves.
/// </summary>
public sealed class WaypointProgressTracker : Component
{
    public WaypointCircuit? circuit;

    /// <summary>Distance ahead of the progress point that the target is kept.</summary>
    public float lookAheadForTargetOffset = 5f;

    /// <summary>Extra distance ahead per metre per second of the car's speed.</summary>
    public float lookAheadForTargetFactor = 0.1f;

    /// <summary>Where the target's heading is read, ahead of the progress point.</summary>
    public float lookAheadForSpeedOffset = 10f;

    public float lookAheadForSpeedFactor = 0.2f;

    /// <summary>The point the driver aims at; made on the first frame when none is given.</summary>
    public Transform? target;

    private Vector3 lastPosition;
    private float speed;
    private Rigidbody? body;

    /// <summary>How far along the circuit the car has got, counting every lap.</summary>
    public float progressDistance { get; private set; }

    public RoutePoint progressPoint { get; private set; }

    /// <summary>Back to the circuit's start: progress 0, the target at the look-ahead from there.</summary>
    public void Reset()
    {
        progressDistance = 0f;
        speed = 0f;
        lastPosition = Transform.Position;
        if (circuit is { } c && c.PointCount > 0 && target is { } t)
        {
            t.Position = c.GetRoutePosition(lookAheadForTargetOffset);
            t.Rotation = Heading(c.GetRoutePoint(lookAheadForSpeedOffset).Direction, t.Rotation);
        }
    }

    protected internal override void Start()
    {
        body = SceneObject.GetComponentInParent<Rigidbody>();
        if (!target.IsAlive())
        {
            target = World.CreateObject(Name + " Waypoint Target").Transform;
        }

        Reset();
    }

    protected internal override void Update()
    {
        if ((body is not null && body.isKinematic) || circuit is not { PointCount: > 0 } c || target is null)
        {
            return;
        }

        var dt = World.Time.DeltaTime;
        var position = Transform.Position;
        if (dt > 0f)
        {
            speed = Vector3.Distance(position, lastPosition) / dt;
        }

        target.Position = c.GetRoutePosition(progressDistance + lookAheadForTargetOffset + (lookAheadForTargetFactor * speed));
        target.Rotation = Heading(c.GetRoutePoint(progressDistance + lookAheadForSpeedOffset + (lookAheadForSpeedFactor * speed)).Direction, target.Rotation);
        var point = c.GetRoutePoint(progressDistance);
        var delta = point.Position - position;
        if (Vector3.Dot(delta, point.Direction) < 0f)
        {
            progressDistance += delta.Length() * 0.5f;
        }

        progressPoint = point;
        lastPosition = position;
    }

    // Facing along the route with the world up; where the route runs straight up or down (the
    // side of a loop) the heading it had is kept, so its right stays across the road.
    private static Quaternion Heading(Vector3 direction, Quaternion previous) =>
        MathF.Abs(direction.Y) > 0.98f ? previous : Euler.LookRotation(direction, Vector3.UnitY);
}
