/*
 * Tests how rigid bodies move under gravity, velocity and forces, and which settings hold them
 * still. Each test sets up bodies, runs whole steps of 0.02 s and compares speed and position with
 * values worked out by hand. Velocity is updated before position within a step, and the expected
 * positions depend on that order.
 */
using System.Numerics;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Physics;
using static SnapLoop.Platform.Tests.Physics.PhysicsScene;

namespace SnapLoop.Platform.Tests.Physics;

public class RigidbodyTests
{
    [Fact]
    public void A_dynamic_body_falls_under_gravity_and_kinematic_or_weightless_ones_stay()
    {
        using var world = new World();
        var falling = world.CreateObject("falling").AddComponent<Rigidbody>();
        var kinematic = world.CreateObject("kinematic").AddComponent<Rigidbody>();
        kinematic.isKinematic = true;
        var weightless = world.CreateObject("weightless").AddComponent<Rigidbody>();
        weightless.useGravity = false;

        Steps(world, 50);

        // Semi-implicit Euler over 50 steps of 0.02 s: v = -9.81, y = -9.81 * 0.02² * (1 + ... + 50).
        Assert.Equal(-9.81f, falling.velocity.Y, 3);
        Assert.Equal(-9.81f * 0.0004f * 1275f, falling.Transform.Position.Y, 3);
        Assert.Equal(Vector3.Zero, kinematic.Transform.Position);
        Assert.Equal(Vector3.Zero, weightless.Transform.Position);
        // Gravity must not build up unseen in a kinematic body, or it would leap once turned
        // dynamic.
        Assert.Equal(Vector3.Zero, kinematic.velocity);
    }

    [Fact]
    public void A_body_turned_kinematic_stops_where_it_is_drops_its_pending_force_and_falls_again_when_turned_back()
    {
        using var world = new World();
        var rb = world.CreateObject("body").AddComponent<Rigidbody>();
        rb.useGravity = false;
        rb.velocity = new Vector3(1, 0, 0);
        Steps(world, 5);
        // Queued but not yet applied: left in place, it would add 50 × 0.02 = 1 to the Z speed at
        // the next dynamic step.
        rb.AddForce(new Vector3(0, 0, 50), ForceMode.Acceleration);
        rb.isKinematic = true;
        Steps(world, 5);
        // Five steps at speed 1 cover 5 × 0.02 = 0.1; the five kinematic steps add nothing.
        Assert.Equal(0.1f, rb.Transform.Position.X, 4);

        rb.isKinematic = false;
        // These steps must not move the body either, or the final X would be 0.3 instead of 0.2.
        rb.Enabled = false;
        Steps(world, 5);
        rb.Enabled = true;
        Steps(world, 5);

        // Moving again from x = 0.1 at the velocity it kept, without the force dropped while it was kinematic.
        Assert.Equal(0.2f, rb.Transform.Position.X, 4);
        Assert.Equal(0f, rb.Transform.Position.Z);
        Assert.Equal(new Vector3(1, 0, 0), rb.velocity);
    }

    /// <summary>
    /// With a push of 10 and mass 2: Force gives 10 / 2 × 0.02 = 0.1, Acceleration 10 × 0.02 = 0.2,
    /// Impulse 10 / 2 = 5, and VelocityChange 10.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 0.1f)]
    [InlineData(ForceMode.Acceleration, 0.2f)]
    [InlineData(ForceMode.Impulse, 5f)]
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void AddForce_changes_velocity_by_its_mode_and_a_force_lasts_one_step(ForceMode mode, float expectedSpeed)
    {
        using var world = new World();
        var rb = world.CreateObject("body").AddComponent<Rigidbody>();
        rb.useGravity = false;
        rb.mass = 2f;

        rb.AddForce(new Vector3(0, 0, 10), mode);
        // The second step shows that a force is used once; kept, it would double the first two
        // speeds. Both steps move at full speed, hence 0.04 s of travel.
        Steps(world, 2);

        Assert.Equal(expectedSpeed, rb.velocity.Z, 4);
        Assert.Equal(expectedSpeed * 0.04f, rb.Transform.Position.Z, 4);
    }

    [Fact]
    public void A_falling_body_drops_into_a_trigger_and_forces_on_a_kinematic_body_do_nothing()
    {
        using var world = new World();
        var floor = Box(world, "floor", new Vector3(0, -1, 0), new Vector3(4, 0.5f, 4), trigger: true);
        var log = Recorder(floor);
        var ball = Box(world, "ball", new Vector3(0, 2, 0), new Vector3(0.2f, 0.2f, 0.2f));
        ball.SceneObject.AddComponent<Rigidbody>();
        var parked = Box(world, "parked", new Vector3(5, 2, 0), Vector3.One);
        var parkedBody = Kinematic(parked);
        parkedBody.AddForce(new Vector3(0, 100, 0), ForceMode.VelocityChange);

        var steps = 0;
        // The cap ends the loop if no enter comes, and reading the first call below then fails the
        // test.
        while (log.Count("Enter") == 0 && steps++ < 200)
        {
            Steps(world, 1);
        }

        Assert.Same(ball, log.Calls[0].Other);
        // The floor's top is at -0.75 and the ball's half height is 0.1, so overlap begins at y =
        // -0.65. At roughly 7 m/s a step covers about 0.15, which the range allows for.
        Assert.InRange(ball.Transform.Position.Y, -0.9f, -0.5f);
        Assert.Equal(new Vector3(5, 2, 0), parked.Transform.Position);
    }
}
