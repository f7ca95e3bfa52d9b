/*
 * Drives a SplineFollower round closed curves by stepping a World, and checks where it ends up and
 * how often EndReached fires. Each test builds its own World, puts the component on an object or
 * template, sets its public fields, subscribes to the event where laps matter, and then calls Step
 * in a loop. Movement happens in physics steps, so expectations come from the fixed step count or
 * from distance summed in FixedUpdate. The two small components at the end supply a changing speed
 * and a per-object lap count.
 */
using System.Numerics;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Curves;
using static SnapLoop.Platform.Tests.Curves.TestCurves;

namespace SnapLoop.Platform.Tests.Curves;

public class SplineFollowerTests
{
    /// <summary>
    /// Seconds per call to Step. Physics has its own step length, so lap arithmetic must use
    /// FixedStepCount and FixedDeltaTime, not the number of frames.
    /// </summary>
    private const double Frame = 1.0 / 60.0;

    [Theory]
    [InlineData(7.3f, 3000)] // a lap every few seconds
    [InlineData(400f, 600)] // a lap every few physics steps
    [InlineData(4321f, 300)] // several laps in every physics step
    public void End_reached_is_reported_once_for_every_lap_run(float speed, int frames)
    {
        using var world = new World(new WorldOptions { ThrowOnComponentError = true });
        var spline = TestCurves.TrackSpline();
        var follower = world.CreateObject("car").AddComponent<SplineFollower>();
        follower.spline = spline;
        follower.speed = speed;
        var passSteps = new List<long>();
        // Records the physics step of every report, so several laps run within one step add the
        // same number several times.
        follower.EndReached.AddListener(() => passSteps.Add(world.Time.FixedStepCount));

        for (var i = 0; i < frames; i++)
        {
            world.Step(Frame);
        }

        // The cast makes the whole product double, which keeps rounding over thousands of steps
        // well below the margin checked against a lap boundary.
        var run = (double)speed * world.Time.FixedDeltaTime * world.Time.FixedStepCount;
        var laps = run / spline.Length;
        var whole = Math.Floor(laps);
        Assert.InRange(laps - whole, 0.01, 0.99); // keep the expectation clear of a lap boundary
        Assert.Equal((int)whole, passSteps.Count);
        Assert.Equal(passSteps.Count, follower.PassCount);
        // The distance wraps at the curve's length, so what is left after the whole laps must
        // equal the fraction of the lap still under way.
        Assert.Equal(laps - whole, follower.distance / spline.Length, 1e-3);

        // Every pass lands on the step whose run crosses a multiple of the length.
        var stepLength = speed * world.Time.FixedDeltaTime;
        for (var n = 0; n < passSteps.Count; n++)
        {
            // Pass n, counted from zero, needs n + 1 lengths. With a length of 40 and 100 units
            // per step, the quotients 0.4, 0.8 and 1.2 round up to steps 1, 1 and 2, so two passes
            // share the first step.
            var expectedStep = (long)Math.Ceiling((n + 1) * spline.Length / stepLength);
            // One step of slack either way absorbs float rounding when a pass falls almost exactly
            // on a step boundary.
            Assert.InRange(passSteps[n], expectedStep - 1, expectedStep + 1);
        }
    }

    /// <summary>
    /// Zero, negative and NaN speeds must all leave the distance alone. The start at 0.999 of the
    /// curve would show a false report at the slightest forward drift, and the NaN case shows that
    /// a bad speed does not spread into the distance.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0f, 0.999f)]
    [InlineData(-25f, 0.5f)]
    [InlineData(float.NaN, 0.2f)]
    public void A_follower_that_does_not_move_forward_never_reports(float speed, float startFraction)
    {
        using var world = new World(new WorldOptions { ThrowOnComponentError = true });
        var spline = TestCurves.TrackSpline();
        var follower = world.CreateObject("car").AddComponent<SplineFollower>();
        follower.spline = spline;
        follower.distance = spline.Length * startFraction;
        follower.speed = speed;
        var reports = 0;
        follower.EndReached.AddListener(() => reports++);

        for (var i = 0; i < 600; i++)
        {
            world.Step(Frame);
        }

        Assert.Equal(0, reports);
        Assert.Equal(spline.Length * startFraction, follower.distance, 3);
        // The object must sit on its start point although it never advanced, so placing it on the
        // curve cannot depend on having moved.
        Assert.True(Vector3.Distance(spline.GetPointAtDistance(spline.Length * startFraction), follower.Transform.Position) < 1e-4f);
    }

    [Fact]
    public void A_car_setting_the_speed_every_physics_step_is_carried_the_distance_it_asked_for()
    {
        using var world = new World(new WorldOptions { ThrowOnComponentError = true });
        var spline = TestCurves.TrackSpline();
        var obj = world.CreateObject("car");
        // The driver has to be added before the follower. In the other order the follower would
        // move with the previous step's speed and fall out of line with the driver's sum.
        var driver = obj.AddComponent<AcceleratingDriver>();
        var follower = obj.AddComponent<SplineFollower>();
        follower.spline = spline;
        driver.follower = follower;
        var reports = 0;
        follower.EndReached.AddListener(() => reports++);

        for (var i = 0; i < 1200; i++)
        {
            world.Step(Frame);
            var onCurve = spline.GetPointAtDistance(follower.distance);
            Assert.True(Vector3.Distance(onCurve, follower.Transform.Position) < 1e-4f, $"frame {i}");
        }

        // Run is summed by the driver alone, so it checks the follower independently. Over 20
        // seconds the speed rises from 2 to about 12, giving roughly 140 units, a little under
        // four laps of this track.
        var laps = driver.Run / spline.Length;
        Assert.InRange(laps - Math.Floor(laps), 0.01, 0.99);
        Assert.Equal((int)Math.Floor(laps), reports);
        AssertClose(spline.GetTangentAtDistance(follower.distance), follower.Transform.Forward, 1e-4f);
    }

    [Fact]
    public void Moving_the_follower_or_rebuilding_its_curve_is_not_a_lap()
    {
        using var world = new World(new WorldOptions { ThrowOnComponentError = true });
        var spline = TestCurves.TrackSpline();
        var follower = world.CreateObject("car").AddComponent<SplineFollower>();
        follower.spline = spline;
        follower.speed = 1f;
        var reports = 0;
        follower.EndReached.AddListener(() => reports++);
        world.Step(0.02);

        // Crosses three multiples of the length by assignment. The follower must fold this back to
        // about 1 and add only its own 0.02 of travel, without reporting anything.
        follower.distance = (spline.Length * 3f) + 1f;
        world.Step(0.02);
        Assert.Equal(0, reports);
        Assert.InRange(follower.distance, 1f, 1.1f);

        follower.distance = spline.Length * 0.9f;
        // The new circle is only about 6 units round, so the old distance of about 33 lies far
        // beyond its end. It must be brought into range without counting as a lap.
        spline.SetPoints(TestCurves.Circle(8, 1f));
        world.Step(0.02);
        Assert.Equal(0, reports);
        Assert.InRange(follower.distance, 0f, spline.Length);

        // And it still counts the next real pass.
        follower.distance = spline.Length - 0.001f;
        // At speed 1 this step covers 0.02, more than the 0.001 left, so it is a pass the follower
        // really ran.
        world.Step(0.02);
        Assert.Equal(1, reports);
    }

    /// <summary>
    /// The labels are also the keys the test compares against. One renamed only here would fall
    /// through to a plain start at distance 0 and lose its special setup.
    /// </summary>
    public static TheoryData<string, bool[]> Starts => new()
    {
        // how the lap began, whether each of the first three passes ended a whole lap
        { "on the start", [true, true, true] },
        { "a little past the start", [true, true, true] },
        { "half way round", [false, true, true] },
        { "just short of the start", [false, true, true] },
        { "moved on by hand after the first lap", [true, false, true] },
        { "on a curve rebuilt half way round", [false, true, true] },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void A_pass_is_a_whole_lap_only_when_the_follower_carried_it_round_from_the_start(string start, bool[] whole)
    {
        using var world = new World(new WorldOptions { ThrowOnComponentError = true });
        var spline = TestCurves.TrackSpline();
        var follower = world.CreateObject("car").AddComponent<SplineFollower>();
        follower.spline = spline;
        follower.distance = start switch
        {
            "a little past the start" => SplineFollower.StartTolerance * 0.5f,
            "half way round" => spline.Length * 0.5f,
            "just short of the start" => spline.Length - 0.05f,
            _ => 0f,
        };
        // A third of the curve per second makes a lap last three seconds, so three passes fit
        // easily within the loop's limit of 30 seconds.
        follower.speed = spline.Length / 3f;
        var seen = new List<bool>();
        follower.EndReached.AddListener(() =>
        {
            // WholeLap has to be read inside the listener, because it is false again by the time
            // Step returns.
            seen.Add(follower.WholeLap);
            if (seen.Count == 1 && start == "moved on by hand after the first lap")
            {
                // Jumping 0.4 of a lap ahead from within the report spoils the lap that has just
                // begun. The second pass is therefore not whole, while the third, run from the
                // start again, is.
                follower.distance += spline.Length * 0.4f;
            }
        });

        for (var i = 0; i < 60 * 30 && seen.Count < whole.Length; i++)
        {
            world.Step(Frame);
            // After 91 frames, about 1.5 seconds, the follower is half way round its three-second
            // lap.
            if (i == 90 && start == "on a curve rebuilt half way round")
            {
                spline.SetPoints(TestCurves.Circle(8, 2f));
            }
        }

        Assert.Equal(whole, seen.Take(whole.Length));
        Assert.False(follower.WholeLap, "the flag belongs to the pass being reported");
    }

    [Fact]
    public void Without_follow_rotation_the_object_keeps_its_own_rotation()
    {
        using var world = new World(new WorldOptions { ThrowOnComponentError = true });
        var spline = new BezierSpline(TestCurves.Circle(8, 4f));
        var obj = world.CreateObject("marker");
        // A tilt about X is something that following a flat circle would not produce, so any
        // turning by the follower would show in the final comparison.
        var own = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.7f);
        obj.Transform.Rotation = own;
        var follower = obj.AddComponent<SplineFollower>();
        follower.spline = spline;
        follower.followRotation = false;
        follower.speed = 3f;

        for (var i = 0; i < 100; i++)
        {
            world.Step(Frame);
        }

        Assert.True(Vector3.Distance(spline.GetPointAtDistance(follower.distance), obj.Transform.Position) < 1e-4f);
        Assert.True(Quaternion.Dot(own, obj.Transform.Rotation) > 0.99999f);
    }

    [Fact]
    public void A_copied_car_reports_its_laps_to_its_own_counter()
    {
        using var world = new World(new WorldOptions { ThrowOnComponentError = true });
        var spline = new BezierSpline(TestCurves.Circle(8, 2f));
        var template = world.Resources.CreateTemplate("Cars/Test");
        var counter = template.AddComponent<LapCounter>();
        var follower = template.AddComponent<SplineFollower>();
        follower.spline = spline;
        // Over five seconds, 0.98 laps per second gives 4.9 laps and so 4 reports, while 2.05
        // gives 10.25 and so 10. Both stay clear of a boundary.
        follower.speed = spline.Length * 0.98f;
        // The listener is registered as a target and a method name, and each copy must end up
        // calling its own counter. The template's counter staying at 0 shows that the copies do
        // not report back to it.
        follower.EndReached.Add(counter, nameof(LapCounter.CountLap));

        var first = world.Instantiate(template);
        var second = world.Instantiate(template);
        second.GetComponent<SplineFollower>()!.speed = spline.Length * 2.05f;
        for (var i = 0; i < 60 * 5; i++)
        {
            world.Step(Frame);
        }

        Assert.Equal(0, counter.laps);
        Assert.Equal(4, first.GetComponent<LapCounter>()!.laps);
        Assert.Equal(10, second.GetComponent<LapCounter>()!.laps);
    }

    [Fact]
    public void Following_and_reporting_laps_allocates_nothing_per_frame()
    {
        using var world = new World(new WorldOptions { ThrowOnComponentError = true });
        var follower = world.CreateObject("car").AddComponent<SplineFollower>();
        follower.spline = TestCurves.TrackSpline();
        follower.speed = 300f;
        var reports = 0;
        follower.EndReached.AddListener(() => reports++);
        // Warm-up frames, so that one-time costs such as JIT compilation and first-use buffers
        // fall outside the measured stretch.
        for (var i = 0; i < 60; i++)
        {
            world.Step(Frame);
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        var reportsBefore = reports;
        for (var i = 0; i < 120; i++)
        {
            world.Step(Frame);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Proves that laps were reported while measuring; otherwise the zero would say nothing
        // about the cost of raising the event.
        Assert.True(reports > reportsBefore);
    }

    private sealed class AcceleratingDriver : Component
    {
        public SplineFollower? follower;

        public double Run { get; private set; }

        protected internal override void FixedUpdate()
        {
            // Runs before the follower (added first), so this step's speed moves this step.
            var speed = 2f + (0.5f * Time.FixedTime);
            follower!.speed = speed;
            // Adds exactly what the follower was asked to travel in this step, which relies on
            // DeltaTime being the physics step inside FixedUpdate.
            Run += speed * Time.DeltaTime;
        }
    }

    private sealed class LapCounter : Component
    {
        public int laps;

        public void CountLap() => laps++;
    }
}
