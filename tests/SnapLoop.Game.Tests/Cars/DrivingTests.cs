/*
 * Checks how a car's speed, distance and laps develop on a completed loop, mostly by predicting
 * them from the number of physics steps taken. Frames and physics steps do not run one to one, so
 * the tests read FixedStepCount before and after a frame and scale the expected change by the
 * difference. Cars without a driver are moved by scripted presses or by setting currentSpeed; cars
 * with one get it from a preference written before they are placed. Settle has to run before
 * driving is measured, since it steps past the driver check.
 */
using System.Numerics;
using SnapLoop.Game.Cars;
using SnapLoop.Game.Core;
using SnapLoop.Game.Frontend;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Tests.Cars;

/// <summary>A board car on a completed loop, driven through scripted pointer input.</summary>
[Collection(BoardCollection.Name)]
public sealed class DrivingTests
{
    /// <summary>
    /// Seconds in one physics step, as the predictions assume. It has to agree with the world's own
    /// fixed step, or the expected speeds and distances drift from the real ones.
    /// </summary>
    private const float Step = 0.02f;

    [Fact]
    public void Without_input_a_moving_car_slows_by_its_deceleration_and_stops_never_going_backwards()
    {
        using var t = new CarTrack();
        var car = t.Place("Basic");
        t.Settle();
        Assert.False(car.IsDriverAdded);
        // Set directly, so that no press is involved and deceleration is the only thing acting on
        // the car.
        car.currentSpeed = 2f;
        var follower = car.splineController!;
        var distance = follower.distance;
        var stepsSoFar = t.World.Time.FixedStepCount;
        var stopped = false;
        for (var frame = 0; frame < 120; frame++)
        {
            var before = car.currentSpeed;
            var steps = t.World.Time.FixedStepCount;
            t.Host.Step();
            var taken = t.World.Time.FixedStepCount - steps;
            // A frame may run no step, one or several, so the loss is scaled by the steps taken.
            // The floor at zero covers the frame in which the car stops.
            Assert.Equal(Math.Max(0f, before - (car.myDecelleration * Step * taken)), car.currentSpeed, 4);
            Assert.True(follower.distance >= distance, "the car never goes backwards");
            distance = follower.distance;
            stopped |= car.currentSpeed == 0f;
        }

        Assert.True(stopped);
        Assert.Equal(0f, car.currentSpeed);
        Assert.Equal(0f, follower.speed);
        // Guards against stopping too early. With a deceleration of 1, for example, losing a speed
        // of 2 takes 2 / 0.02 = 100 steps; the count also includes the steps spent at rest.
        Assert.True(t.World.Time.FixedStepCount - stepsSoFar > 2f / (car.myDecelleration * Step), "it took as many steps as the deceleration gives");
        // A car at rest must stay exactly where it is, without creeping.
        t.Host.Step(30);
        Assert.Equal(distance, follower.distance);
        Assert.Equal(0, t.Laps);
    }

    [Fact]
    public void A_held_press_on_the_track_accelerates_every_physics_step_up_to_the_top_speed()
    {
        using var t = new CarTrack();
        var car = t.Place("Basic");
        t.Settle();
        var point = t.TrackPoint();
        // The hold of 200 frames outlasts the at most 161 frames stepped below, so the press never
        // ends during the measurement.
        t.Host.Input.Press(point).Hold(point, 200);
        var reachedTop = false;
        // Lets the press arrive before the first prediction, which already assumes acceleration.
        t.Host.Step();
        for (var frame = 0; frame < 150 && !reachedTop; frame++)
        {
            var before = car.currentSpeed;
            var steps = t.World.Time.FixedStepCount;
            t.Host.Step();
            var taken = t.World.Time.FixedStepCount - steps;
            // Deceleration works during a press too, so the gain per step is the difference of the
            // two rates, capped at the top speed.
            var expected = Math.Min(car.currentMaxSpeed, before + ((car.myAcceleration - car.myDecelleration) * Step * taken));
            Assert.Equal(expected, car.currentSpeed, 4);
            reachedTop = car.currentSpeed == car.currentMaxSpeed;
        }

        Assert.True(reachedTop, "a held press reaches the top speed");
        t.Host.Step(10);
        Assert.Equal(car.currentMaxSpeed, car.currentSpeed);
        Assert.Equal(car.currentMaxSpeed, car.splineController!.speed);
    }

    public static TheoryData<string, bool> Presses() => new()
    {
        { "on the track", true },
        { "on a button over the track", false },
        { "on the sky", false },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void Only_a_press_that_reaches_the_track_drives_the_car(string where, bool drives)
    {
        using var t = new CarTrack();
        var car = t.Place("Basic");
        t.Settle();
        var point = t.TrackPoint();
        if (where == "on a button over the track")
        {
            var canvas = t.World.FindObjectOfType<Canvas>()!;
            var button = Theme.Button(canvas.Transform, "Over Track", "Hi", Theme.Blue, new Vector2(160, 90));
            var rect = button.GetComponent<RectTransform>()!;
            // The button needs one frame before its drawn rectangle can be read, and another after
            // the move before it is tested.
            t.Host.Step();
            // Shifts the button by the distance from its drawn centre to the track point, so that
            // it covers the very spot that would otherwise drive the car.
            rect.anchoredPosition += point - rect.ScreenRect.Center;
            t.Host.Step();
            Assert.True(rect.ScreenRect.Contains(point));
        }
        else if (where == "on the sky")
        {
            point = new Vector2(t.World.Screen.Width / 2f, 2f);
        }

        t.Host.Input.Press(point).Hold(point, 30).Release(point);
        t.Host.PlayInput(extraFrames: 1);

        // Looked at one frame after the release, while a driven car is still rolling.
        Assert.Equal(drives, car.currentSpeed > 0f);
        Assert.Equal(drives, car.splineController!.distance > 0f);
    }

    [Fact]
    public void A_tap_on_the_track_adds_one_physics_step_of_acceleration_whatever_the_frame_rate()
    {
        using var t = new CarTrack();
        var car = t.Place("Basic");
        t.Settle();
        var point = t.TrackPoint();

        // Frames shorter than a physics step: the release frame may run no step at all.
        t.Host.FrameSeconds = 1.0 / 144.0;
        var gains = new List<float>();
        for (var tap = 0; tap < 6; tap++)
        {
            // Starts each tap from rest, and again after the idle frames, so that no speed carries
            // over from the tap before.
            car.currentSpeed = 0f;
            t.Host.Input.MoveTo(point).Idle(3);
            t.Host.PlayInput(0);
            var steps = t.World.Time.FixedStepCount;
            car.currentSpeed = 0f;
            t.Host.Input.Press(point).Release(point);
            t.Host.PlayInput(0);
            t.Host.Step(3);
            // Adds back what deceleration took during the counted steps, so the figure is the
            // acceleration gained by the tap alone.
            gains.Add(car.currentSpeed + (car.myDecelleration * Step * (t.World.Time.FixedStepCount - steps)));
        }

        // A press held over n steps adds n steps' worth, and the tap itself one more.
        Assert.All(gains, g => Assert.True(g >= car.myAcceleration * Step - 1e-4f, $"the tap counted ({g})"));
        // Three steps' worth leaves room for two steps under the held press plus the one for the
        // tap; the small margin is for float rounding.
        Assert.All(gains, g => Assert.True(g <= car.myAcceleration * Step * 3 + 1e-4f, $"the tap counted once ({g})"));
    }

    [Fact]
    public void A_driver_holds_the_top_speed_also_while_a_dialogue_is_open_and_a_car_without_one_waits()
    {
        using var t = new CarTrack();
        t.World.Prefs.SetInt(PlayerPrefNames.DriverOnMap("Taxi", GameManager.MapName), 1);
        var driven = t.Place("Taxi");
        var walked = t.Place("Basic");
        t.Settle();
        Assert.True(driven.IsDriverAdded);
        Assert.False(walked.IsDriverAdded);
        walked.currentSpeed = 1f;
        // A static flag shared by whatever runs next, so the finally block clears it even after a
        // failed assertion.
        GameManager.IsDialogue = true;
        try
        {
            var follower = driven.splineController!;
            for (var frame = 0; frame < 30; frame++)
            {
                var d = follower.distance;
                var steps = t.World.Time.FixedStepCount;
                t.Host.Step();
                var taken = t.World.Time.FixedStepCount - steps;
                Assert.Equal(driven.currentMaxSpeed, driven.currentSpeed);
                // The distance starts again at the line, so a plain difference can be negative. On
                // a loop of 50, going from 49.9 to 0.1 gives -49.8, which wraps to the 0.2 really
                // travelled.
                Assert.Equal(driven.currentMaxSpeed * Step * taken, t.Spline.WrapDistance(follower.distance - d), 3);
            }

            // The open dialogue holds back deceleration as well: the car without a driver keeps
            // its speed of 1 exactly.
            Assert.Equal(1f, walked.currentSpeed);
        }
        finally
        {
            GameManager.IsDialogue = false;
        }

    }

    /// <summary>
    /// No stored level counts as level 1, so the first two rows agree: 5 + 0.5 × 1 = 5.5. Level 3
    /// gives 5 + 0.5 × 3 = 6.5.
    /// </summary>
    public static TheoryData<int, float, int?, float> TopSpeeds() => new()
    {
        { 5, 0.5f, null, 5.5f },
        { 5, 0.5f, 1, 5.5f },
        { 5, 0.5f, 3, 6.5f },
        { 4, 0.3f, 2, 4.6f },
    };

    [Theory]
    [MemberData(nameof(TopSpeeds))]
    public void The_top_speed_is_the_base_plus_the_increment_times_the_islands_speed_level(int baseSpeed, float increment, int? level, float expected)
    {
        // Nothing is driven here, so no loop is built. The settings and the level are written
        // before Place, because the top speed is read straight after it.
        using var t = new CarTrack(build: false);
        t.Config.CarsInfo.Basic.BaseSpeed = baseSpeed;
        t.Config.CarsInfo.Basic.SpeedIncrement = increment;
        if (level is { } l)
        {
            t.World.Prefs.SetInt(PlayerPrefNames.ForMap(PlayerPrefNames.NumberOfSpeedUpgradesBought, GameManager.MapName), l);
        }

        var car = t.Place("Basic");
        Assert.Equal(expected, car.currentMaxSpeed, 4);
        Assert.Same(t.Config.CarsInfo.Basic, car.myInfo);
    }

    [Fact]
    public void Every_pass_over_the_line_is_one_lap_signalled_once_per_car()
    {
        using var t = new CarTrack();
        t.World.Prefs.SetInt(PlayerPrefNames.DriverOnMap("Police", GameManager.MapName), 1);
        var car = t.Place("Police");
        t.Settle();
        var length = t.Spline.Length;
        var lapSteps = new List<long>();
        var seen = 0;
        // Time for 3.2 rounds at top speed, turned into frames: enough for three passes over the
        // line, with a fourth allowed for below.
        var frames = (int)(3.2f * length / car.currentMaxSpeed / t.Host.FrameSeconds);
        for (var i = 0; i < frames; i++)
        {
            t.Host.Step();
            if (t.Laps > seen)
            {
                // A frame may add one lap at most, so a pass signalled twice fails here.
                Assert.Equal(seen + 1, t.Laps);
                seen = t.Laps;
                lapSteps.Add(t.World.Time.FixedStepCount);
            }
        }

        Assert.Equal(car.splineController!.PassCount, t.Laps);
        Assert.InRange(t.Laps, 3, 4);
        for (var i = 1; i < lapSteps.Count; i++)
        {
            var travelled = (lapSteps[i] - lapSteps[i - 1]) * Step * car.currentMaxSpeed;
            // Steps between two laps times the distance per step must give one loop length. The
            // line is crossed somewhere within a step, so either side may be off by one step's
            // travel. The first lap has no earlier one to measure from and is left out.
            Assert.InRange(travelled, length - (car.currentMaxSpeed * Step), length + (car.currentMaxSpeed * Step));
        }
    }
}
