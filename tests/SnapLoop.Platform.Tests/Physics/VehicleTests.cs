/*
 * Runs small vehicle scenes and compares the outcome with values worked out by hand. Floor
 * supplies a two-triangle surface and Cart a 1 kg body with four sprung wheels; other tests build
 * their own bodies or routes. The simulation tests set up a world, let Steps run it and then read
 * positions, velocities or progress, while the ray and lap tests query without stepping. The
 * numbers fit a fixed step of 0.02 s and gravity of 9.81, so 50 steps are one second.
 */
using System.Numerics;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Mathematics;
using SnapLoop.Platform.Physics;
using static SnapLoop.Platform.Tests.Physics.PhysicsScene;

namespace SnapLoop.Platform.Tests.Physics;

/// <summary>Triangle colliders, ray-cast wheels, torques, solid bodies and the waypoint circuit.</summary>
public class VehicleTests
{
    // A 40 × 40 floor of two triangles, tilted by the given pitch about X.
    private static MeshCollider Floor(World world, float pitch = 0f, float y = 0f)
    {
        var obj = world.CreateObject("Floor");
        obj.Layer = Layers.IgnoreRaycast;
        obj.Transform.Position = new Vector3(0, y, 0);
        obj.Transform.Rotation = Euler.FromEuler(pitch, 0, 0);
        var c = obj.AddComponent<MeshCollider>();
        // Both triangles are wound so that (b - a) × (c - a) points up: for 0, 2, 1 that is (40,
        // 0, 40) × (40, 0, 0) = (0, 1600, 0).
        c.sharedMesh = new TriangleMesh(
            [new(-20, 0, -20), new(20, 0, -20), new(20, 0, 20), new(-20, 0, 20)],
            [0, 2, 1, 0, 3, 2]);
        return c;
    }

    private static (Rigidbody Body, WheelCollider[] Wheels) Cart(World world, Vector3 at)
    {
        var obj = world.CreateObject("Cart");
        obj.Transform.Position = at;
        var rb = obj.AddComponent<Rigidbody>();
        rb.mass = 1f;
        rb.inertiaTensor = new Vector3(0.2f, 0.25f, 0.1f);
        rb.detectCollisions = true;
        var wheels = new WheelCollider[4];
        for (var i = 0; i < 4; i++)
        {
            var w = world.CreateObject("Wheel", obj.Transform);
            // Even indexes are left and odd ones right; 0 and 1 are in front, 2 and 3 behind. The
            // steering test relies on this when it turns wheels 0 and 1.
            w.Transform.LocalPosition = new Vector3(i % 2 == 0 ? -0.4f : 0.4f, 0, i < 2 ? 0.5f : -0.5f);
            wheels[i] = w.AddComponent<WheelCollider>();
            wheels[i].radius = 0.2f;
            wheels[i].suspensionDistance = 0.2f;
            wheels[i].suspensionSpring = new SuspensionSpring(250f, 9f);
        }

        return (rb, wheels);
    }

    [Fact]
    public void A_ray_meets_a_triangle_collider_at_its_surface_from_either_side_and_misses_past_its_edge()
    {
        using var world = new World();
        var floor = Floor(world, y: 1f);
        var mask = 1 << Layers.IgnoreRaycast;

        Assert.True(world.Physics.RaycastSolid(new Vector3(3, 5, 2), -Vector3.UnitY, out var down, 10f, mask));
        Assert.Same(floor, down.Collider);
        // From height 5 to the floor at 1 is 4, which is why the last solid cast, limited to 3.9,
        // must miss.
        Assert.Equal(4f, down.Distance, 4);
        Assert.Equal(Vector3.UnitY, down.Normal);
        Assert.True(world.Physics.RaycastSolid(new Vector3(3, -2, 2), Vector3.UnitY, out var up, 10f, mask));
        Assert.Equal(-Vector3.UnitY, up.Normal);
        Assert.False(world.Physics.RaycastSolid(new Vector3(25, 5, 0), -Vector3.UnitY, out _, 10f, mask));
        Assert.False(world.Physics.RaycastSolid(new Vector3(3, 5, 2), -Vector3.UnitY, out _, 3.9f, mask));

        // Hidden from the default casts of the board, found by an explicit mask.
        Assert.False(world.Physics.Raycast(new Vector3(3, 5, 2), -Vector3.UnitY, out _));
        Assert.True(world.Physics.Raycast(new Vector3(3, 5, 2), -Vector3.UnitY, out _, 10f, mask));
    }

    [Fact]
    public void A_body_on_four_wheels_settles_on_its_springs_at_rest()
    {
        using var world = new World();
        Floor(world);
        // Fully extended, the wheels reach 0.2 + 0.2 = 0.4 below the body, so the cart starts 0.05
        // in the air and has to land and damp out.
        var (rb, wheels) = Cart(world, new Vector3(0, 0.45f, 0));
        Steps(world, 300);

        // Each spring carries a quarter of the weight: 9.81 / 4 / 250 m of compression.
        var compression = 9.81f / 4f / 250f;
        Assert.All(wheels, w => Assert.True(w.isGrounded));
        Assert.Equal(0.4f - compression, rb.Transform.Position.Y, 3);
        Assert.True(rb.velocity.Length() < 1e-3f);
        Assert.True(Vector3.Dot(rb.Transform.Up, Vector3.UnitY) > 0.9999f);
    }

    [Fact]
    public void Drive_torque_moves_the_body_forward_steering_turns_it_and_sideways_grip_holds_its_line()
    {
        using var world = new World();
        Floor(world);
        var (rb, wheels) = Cart(world, new Vector3(0, 0.4f, -15));
        Steps(world, 50);
        foreach (var w in wheels)
        {
            // Torque 0.06 on radius 0.2 pushes with 0.3 N per wheel, 1.2 N on 1 kg. Over 100
            // steps, 2 s, that is at most about 2.4 m, so getting from -15 past -14 leaves a wide
            // margin. The torque stays on while steering.
            w.motorTorque = 0.06f;
        }

        Steps(world, 100);
        Assert.True(rb.Transform.Position.Z > -14f, $"driven forward to {rb.Transform.Position}");
        Assert.True(MathF.Abs(rb.Transform.Position.X) < 0.05f, "straight on");

        wheels[0].steerAngle = 20f;
        wheels[1].steerAngle = 20f;
        Steps(world, 60);
        Assert.True(rb.Transform.Position.X > 0.3f, "a right steer turns right");
        var v = rb.velocity;
        // Velocity along the body's own right axis is side slip; without grip the cart would turn
        // its nose yet keep sliding along the old line, and this share would grow.
        var sideways = Vector3.Dot(v, rb.Transform.Right);
        Assert.True(MathF.Abs(sideways) < 0.25f * v.Length(), $"the tyres hold the line: {sideways} across at {v.Length()}");
    }

    [Fact]
    public void A_colliding_body_stops_on_a_surface_it_falls_onto_and_a_plain_one_falls_through()
    {
        using var world = new World();
        Floor(world);
        var solid = world.CreateObject("Crate");
        solid.Transform.Position = new Vector3(0, 2, 0);
        var rb = solid.AddComponent<Rigidbody>();
        rb.detectCollisions = true;
        solid.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.5f, 0.5f);
        var ghost = world.CreateObject("Ghost");
        ghost.Transform.Position = new Vector3(3, 2, 0);
        // detectCollisions is left at its default here, the only difference from the crate apart
        // from position, and the box collider alone does not stop the fall.
        ghost.AddComponent<Rigidbody>();
        ghost.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.5f, 0.5f);
        Steps(world, 150);

        Assert.InRange(solid.Transform.Position.Y, 0.24f, 0.26f);
        Assert.True(ghost.Transform.Position.Y < -5f);
    }

    [Fact]
    public void A_torque_turns_a_body_in_proportion_to_its_inertia()
    {
        using var world = new World();
        var light = world.CreateObject("light").AddComponent<Rigidbody>();
        var heavy = world.CreateObject("heavy").AddComponent<Rigidbody>();
        light.useGravity = heavy.useGravity = false;
        light.angularDrag = heavy.angularDrag = 0f;
        heavy.inertiaTensor = new Vector3(4f);
        light.AddTorque(new Vector3(0, 1, 0));
        heavy.AddTorque(new Vector3(0, 1, 0));
        Steps(world, 1);

        // One step of 0.02 s at torque 1 and inertia 1 gives 0.02 rad/s; inertia 4 gives a quarter
        // of that.
        Assert.Equal(0.02f, light.angularVelocity.Y, 5);
        Assert.Equal(0.005f, heavy.angularVelocity.Y, 5);
        // An impulse acts at once, with no step in between. Its turning effect (1, 0, 0) × (0, 0,
        // 1) is (0, -1, 0), so 1 rad/s is taken off the spin about Y.
        light.AddForceAtPosition(new Vector3(0, 0, 1), new Vector3(1, 0, 0), ForceMode.Impulse);
        Assert.Equal(1f, light.velocity.Z, 5);
        Assert.Equal(0.02f - 1f, light.angularVelocity.Y, 5);
    }

    [Fact]
    public void The_circuit_measures_its_lap_and_wraps_distances_round_it()
    {
        using var world = new World();
        var circuit = world.CreateObject("Circuit").AddComponent<WaypointCircuit>();
        // Without smoothing the route is the square itself, four sides of 4, so the results below
        // can be worked out by hand.
        circuit.smoothRoute = false;
        Vector3[] corners = [new(0, 0, 0), new(0, 0, 4), new(4, 0, 4), new(4, 0, 0)];
        circuit.waypoints = corners.Select(p =>
        {
            var t = world.CreateObject("P").Transform;
            t.Position = p;
            return t;
        }).ToArray();
        circuit.Recompute();

        Assert.Equal(16f, circuit.Length, 4);
        Assert.Equal(new Vector3(0, 0, 2), circuit.GetRoutePosition(2f));
        // 22 wraps to 6: 4 up the first side and 2 along the second. Likewise -3 wraps to 13,
        // which is 1 past the last corner on the way back to the start.
        Assert.Equal(new Vector3(2, 0, 4), circuit.GetRoutePosition(6f + 16f));
        Assert.Equal(new Vector3(3, 0, 0), circuit.GetRoutePosition(-3f));
        Assert.Equal(Vector3.UnitX, circuit.GetRoutePoint(5f).Direction);
    }

    [Fact]
    public void The_follower_keeps_its_target_ahead_and_holds_still_while_its_body_is_kinematic()
    {
        using var world = new World();
        var circuit = world.CreateObject("Circuit").AddComponent<WaypointCircuit>();
        circuit.waypoints = Enumerable.Range(0, 20).Select(i =>
        {
            var t = world.CreateObject("P").Transform;
            var a = i * MathF.PI * 2f / 20f;
            t.Position = new Vector3(10f * MathF.Sin(a), 0, 10f * MathF.Cos(a));
            return t;
        }).ToArray();
        circuit.Recompute();
        var car = world.CreateObject("Car");
        car.Transform.Position = new Vector3(0, 0, 10);
        var body = car.AddComponent<Rigidbody>();
        body.isKinematic = true;
        var follower = car.AddComponent<WaypointProgressTracker>();
        follower.circuit = circuit;
        follower.lookAheadForTargetOffset = 3f;
        Steps(world, 2);
        var parkedTarget = follower.target!.Position;

        // Moved along while parked: nothing follows.
        car.Transform.Position = circuit.GetRoutePosition(8f);
        Steps(world, 10);
        Assert.Equal(0f, follower.progressDistance);
        Assert.Equal(parkedTarget, follower.target.Position);

        body.isKinematic = false;
        // With no gravity the freed car stays at the point 8 along the route, so progress has a
        // fixed goal to catch up to.
        body.useGravity = false;
        Steps(world, 30);
        Assert.InRange(follower.progressDistance, 7f, 8.5f);
        Assert.True(Vector3.Distance(follower.target.Position, circuit.GetRoutePosition(follower.progressDistance + 3f)) < 0.5f);

        follower.Reset();
        Assert.Equal(0f, follower.progressDistance);
    }
}
