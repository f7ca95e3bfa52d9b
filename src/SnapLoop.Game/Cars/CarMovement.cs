/*
 * Each frame steps the object straight towards one way point and turns it towards another, using
 * two separate indices into one looping list. With the default radii the heading index advances at
 * 2 units and the driving index at 1, so turning starts before the corner.
 */
using System.Numerics;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Mathematics;

namespace SnapLoop.Game.Cars;

/// <summary>Scenery traffic: drives from way point to way point round and round, turning smoothly towards a point a little further on.</summary>
public sealed class CarMovement : Component
{
    public List<Transform> waypoints = new();

    public int Current;

    public int CurrentForRotation;

    public float Speed = 2f;

    public float WaypointRadius = 1.0f;

    public float WaypointRadiusRotation = 2.0f;

    public float damping = 3f;

    protected override void Update()
    {
        if (waypoints.Count == 0)
        {
            return;
        }

        var t = Transform;
        // Both indices are public and the list can shrink, so they are pulled back into range
        // before indexing: 5 with three points becomes 2.
        Current = Math.Clamp(Current, 0, waypoints.Count - 1);
        CurrentForRotation = Math.Clamp(CurrentForRotation, 0, waypoints.Count - 1);
        if (waypoints[Current].IsAlive() && Vector3.Distance(waypoints[Current].Position, t.Position) < WaypointRadius)
        {
            Current = (Current + 1) % waypoints.Count;
        }

        if (waypoints[CurrentForRotation].IsAlive() && Vector3.Distance(waypoints[CurrentForRotation].Position, t.Position) < WaypointRadiusRotation)
        {
            CurrentForRotation = (CurrentForRotation + 1) % waypoints.Count;
        }

        var dt = World.Time.DeltaTime;
        if (waypoints[Current].IsAlive())
        {
            t.Position = MoveTowards(t.Position, waypoints[Current].Position, dt * Speed);
        }

        if (waypoints[CurrentForRotation].IsAlive())
        {
            var look = waypoints[CurrentForRotation].Position - t.Position;
            // Normalizing a near-zero vector would give NaN, so the rotation is kept.
            if (look.LengthSquared() > 1e-10f)
            {
                var goal = Euler.LookRotation(Vector3.Normalize(look), Vector3.UnitY);
                // At damping 3, a 0.02 s frame closes 6% of the remaining turn; the clamp stops
                // long frames overshooting.
                t.Rotation = Quaternion.Slerp(t.Rotation, goal, Math.Clamp(dt * damping, 0f, 1f));
            }
        }
    }

    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var d = to - from;
        var length = d.Length();
        // Landing exactly on the target when it is within one step prevents overshoot.
        return length <= maxStep || length < 1e-9f ? to : from + (d / length * maxStep);
    }
}
