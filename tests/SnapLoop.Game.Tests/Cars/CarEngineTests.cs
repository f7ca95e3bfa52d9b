/*
 * Drives the physics car on small tracks and checks its throttle, its reset, its speedometer and
 * the boost pads, and also that stepping is free of allocation and repeatable. A test builds a
 * PhysicsTrack, starts the car with OnStartRacingOLD and advances it with Host.Step, which also
 * consumes the queued taps. The driver flag decides what is tested: with a driver the throttle
 * runs by itself, without one it depends on taps on the road. The track is disposed at the end of
 * each test.
 */
using System.Numerics;
using SnapLoop.Game.Cars;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Curves;
using SnapLoop.Platform.Mathematics;
using SnapLoop.Platform.Physics;
using SnapLoop.Platform.Rendering;
using SnapLoop.Platform.UI;
using SnapLoop.Tests.Shared;

namespace SnapLoop.Game.Tests.Cars;

/// <summary>The physics car's throttle, release and reset, its boost pads and its speedometer.</summary>
[Collection(BoardCollection.Name)]
public sealed class CarEngineTests
{
    private static readonly string[] Plain = ["Straight"];

    [Fact]
    public void Before_the_tutorial_has_ended_the_car_never_drives_whatever_the_taps()
    {
        using var track = new PhysicsTrack(Plain, driver: true, tutorialEnded: false);
        var road = track.RoadOnScreen();
        track.Car.OnStartRacingOLD();
        var start = track.Car.Transform.Position;
        track.Host.Input.Hold(road, 60).Release(road).Click(road).Click(road);
        var wheels = track.Car.SceneObject.GetComponentsInChildren<WheelCollider>();
        for (var i = 0; i < 120; i++)
        {
            // Torque is checked after each step, since a short burst of drive would be missed by
            // looking only at the end.
            track.Host.Step();
            Assert.All(wheels, w => Assert.Equal(0f, w.motorTorque));
        }

        Assert.Equal(0f, track.Car.currentAcc);

        // It settles on its springs (and may roll a hair off the paint of the start line), but is not driven.
        var moved = track.Car.Transform.Position - start;
        // Height is left out, because settling on the springs changes it without any driving.
        Assert.True(new Vector2(moved.X, moved.Z).Length() < 0.5f, $"the car moved to {track.Car.Transform.Position}");
    }

    [Fact]
    public void With_a_driver_the_throttle_settles_at_one_and_taps_are_ignored()
    {
        using var track = new PhysicsTrack(Plain, driver: true);
        var road = track.RoadOnScreen();
        track.Car.OnStartRacingOLD();
        track.Host.Input.Hold(road, 40).Release(road);
        // The peak is tracked over all the frames, as a throttle lifted by a tap could have sunk
        // back to one by the last of them.
        var highest = 0f;
        for (var i = 0; i < 60; i++)
        {
            track.Host.Step();
            highest = MathF.Max(highest, track.Car.currentAcc);
        }

        Assert.InRange(track.Car.currentAcc, 0.999f, 1f);
        Assert.True(highest <= 1f, $"a tap lifted the throttle to {highest}");
        Assert.True(track.Car.rb!.velocity.Length() > 3f, "full drive moves the car");
    }

    [Fact]
    public void Taps_on_the_track_lift_the_throttle_past_ten_only_until_the_cap_and_hand_the_uncapped_value_to_the_spline()
    {
        using var track = new PhysicsTrack(Plain, driver: false);
        var road = track.RoadOnScreen();
        track.Car.OnStartRacingOLD();
        track.Host.Step();
        // Set just below the cap, so that a single tap crosses it and the value handed on differs
        // from the value kept.
        track.Car.currentAcc = 9.5f;
        track.Host.Input.Press(road);
        track.Host.Step();

        // 9.5 + 10, decayed by a fifth: the spline follower is given 15.6, the throttle keeps 10.
        Assert.Equal(15.6f, track.Car.splineController!.speed, 3);
        Assert.Equal(CarEngine.MaxAcc, track.Car.currentAcc);
    }

    [Fact]
    public void Without_taps_the_throttle_decays_and_a_tap_beside_the_track_adds_nothing()
    {
        using var track = new PhysicsTrack(Plain, driver: false);
        track.RoadOnScreen();
        track.Car.OnStartRacingOLD();
        track.Car.currentAcc = 5f;
        // A point near the corner of the screen, so the finger is down but not on the road.
        track.Host.Input.Hold(new Vector2(5, 5), 3).Release(new Vector2(5, 5));
        track.Host.Step(5);

        // Five steps run, but the bound asks for only three decays of a fifth: 5 becomes 4, 3.2
        // and then 2.56. A tap that counted would add 10 and break it.
        Assert.InRange(track.Car.currentAcc, 0f, 5f * 0.8f * 0.8f * 0.8f);
    }

    [Fact]
    public void A_tap_over_a_button_does_not_accelerate_the_car()
    {
        using var track = new PhysicsTrack(Plain, driver: false);
        var road = track.RoadOnScreen();
        var canvas = UiFactory.CreateCanvas(track.World, "Canvas");
        // Made far larger than needed so that it covers the road point.
        UiFactory.CreateButton(canvas.Transform, "Pause", "Pause", Color.White, new Vector2(4000, 4000));
        track.Car.OnStartRacingOLD();
        track.Host.Input.Hold(road, 20).Release(road);
        track.Host.Step(25);

        // Exactly zero is a strict test: decay takes a fifth at a time, so a tap counted earlier
        // would still leave a remainder.
        Assert.Equal(0f, track.Car.currentAcc);
    }

    [Fact]
    public void A_reset_puts_the_car_back_where_its_first_frame_left_it()
    {
        using var track = new PhysicsTrack(Plain, driver: true);
        // Taken before racing starts, as this is the place the reset must return to.
        var placed = track.Car.Transform.Position;
        track.Car.OnStartRacingOLD();
        track.Host.Step(120);
        // Makes sure the car really left its place; otherwise the reset would have nothing to
        // prove.
        Assert.True(Vector3.Distance(placed, track.Car.Transform.Position) > 3f);

        track.Car.ResetCar(track.Car.SceneObject);

        Assert.Equal(placed, track.Car.Transform.Position);
        Assert.Equal(track.Car.startRotation, track.Car.Transform.Rotation);
        Assert.Equal(Vector3.Zero, track.Car.rb!.velocity);
        // The body must stay under the control of physics after the reset, ready to be driven
        // again.
        Assert.False(track.Car.rb.isKinematic);
        Assert.Equal(0f, track.Car.Follower!.progressDistance);
    }

    [Fact]
    public void The_physics_step_allocates_nothing_in_steady_state()
    {
        using var track = new PhysicsTrack(["Loop_Right", "Straight"]);

        // Only the car's scripts and the physics: the pieces' own scripts are no part of the step.
        foreach (var c in track.World.FindObjectsOfType<Component>())
        {
            // Switches off game scripts outside the car's own hierarchy. Platform components such
            // as colliders lie in another namespace and stay on, so the car still has a road.
            if (c.GetType().Namespace!.StartsWith("SnapLoop.Game", StringComparison.Ordinal) && c.Transform.Root != track.Car.Transform)
            {
                c.Enabled = false;
            }
        }

        track.Car.OnStartRacingOLD();
        // A warm-up, so that one-time allocations of the first steps are not counted in the
        // measurement.
        track.Host.Step(100);

        Assert.Equal(0, SteadyAllocation.Measure(() => track.Host.Step(100)));
        // Without this, a car that stood still would pass the allocation check for the wrong
        // reason.
        Assert.True(track.Car.Follower!.progressDistance > 10f, "the car drove while measured");
    }

    [Fact]
    public void Two_runs_of_the_same_lap_end_bit_for_bit_alike()
    {
        // A static local function can't capture anything, and each run builds and disposes its own
        // track, so the two laps share no objects from this test.
        static (Vector3, Quaternion, Vector3) Run()
        {
            using var track = new PhysicsTrack(["Tight_Loop_Left", "Straight"]);
            track.Car.OnStartRacingOLD();
            track.Host.Step(700);
            return (track.Car.Transform.Position, track.Car.Transform.Rotation, track.Car.rb!.velocity);
        }

        // Compared without tolerance, so any dependence on time, hashing order or leftover state
        // that reaches the car shows up.
        Assert.Equal(Run(), Run());
    }

    /// <summary>
    /// Speeds are in km/h divided by 3.6. The needle goes evenly from 200 degrees at rest to -20 at
    /// 50 km/h, so 25 km/h gives 200 - 110 = 90, and 90 km/h stays at the same stop as 50.
    /// </summary>
    [Theory]
    [InlineData(0f, 200f)]
    [InlineData(50f / 3.6f, -20f)]
    [InlineData(90f / 3.6f, -20f)]
    [InlineData(25f / 3.6f, 90f)]
    public void The_speedometer_needle_follows_the_speed(float metresPerSecond, float angle)
    {
        using var track = new PhysicsTrack(Plain);
        var needle = track.World.CreateObject("Needle");
        var meter = track.World.CreateObject("Speedometer").AddComponent<Speedometer>();
        meter.needleTranform = needle.Transform;
        // The test never assigns the car, so the speedometer has to find it by itself.
        Assert.Same(track.Car, meter.car);
        track.Car.rb!.velocity = new Vector3(0, 0, metresPerSecond);
        track.Host.Step();

        // Local angles are read back from 0 to 360, so the expected -20 must first become 340.
        Assert.Equal(Euler.Normalize360(angle), needle.Transform.LocalEulerAngles.Z, 2);
    }

    [Fact]
    public void A_boost_pad_pushes_once_per_entry_on_the_step_after()
    {
        using var track = new PhysicsTrack(Plain);
        var pad = track.World.CreateObject("Pad");
        pad.Transform.Position = new Vector3(20, 0, 0);
        var box = pad.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(2, 1, 2);
        var boost = pad.AddComponent<BoostSpeed>();
        boost.value = 3f;

        var sled = track.World.CreateObject("Sled");
        // The pad reaches from z = -1 to 1. The body is half a unit long, so starting at -3 it
        // first touches when the sled is at -1.25.
        sled.Transform.Position = new Vector3(20, 0, -3);
        var body = sled.AddComponent<Rigidbody>();
        // Without gravity the sled keeps its height and forward speed, so a jump in speed can only
        // come from the pad.
        body.useGravity = false;
        body.mass = 1.5f;
        var part = track.World.CreateObject("Body", sled.Transform);
        // The tag and the collider sit on a child, while the rigidbody to be pushed is on the
        // parent.
        part.Tag = CarEngine.CarBodyTag;
        part.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.5f, 0.5f);
        body.velocity = new Vector3(0, 0, 2f);

        var pushes = new List<int>();
        var entered = -1;
        for (var step = 0; step < 200; step++)
        {
            var before = body.velocity.Z;
            track.Host.Step();
            // Compares the speed just before and after one step. The restart below sets the speed
            // between steps, so it is never taken for a push.
            if (body.velocity.Z > before + 1f)
            {
                pushes.Add(step);
            }

            // Keeps only the first step in which the pad reports its force flag; the first push
            // must come exactly one step later.
            if (boost.appliedForce && entered < 0)
            {
                entered = step;
            }

            // Back round for a second entry once well past.
            if (sled.Transform.Position.Z > 3f)
            {
                // Place and speed are both restored, so the next entry repeats the first.
                sled.Transform.Position = new Vector3(20, 0, -3);
                body.velocity = new Vector3(0, 0, 2f);
            }
        }

        Assert.True(entered >= 0, "the pad never saw the car body");
        Assert.Equal(entered + 1, pushes[0]);
        Assert.True(pushes.Count >= 2, "a second entry pushes again");
        // Pairs each push with the next one. Pushes on neighbouring steps would mean the pad kept
        // pushing while the body was inside it.
        Assert.All(pushes.Zip(pushes.Skip(1)), p => Assert.True(p.Second - p.First > 20, "one push per entry"));
    }
}
