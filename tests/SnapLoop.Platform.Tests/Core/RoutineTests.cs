/*
 * Tests when a routine started on a component resumes after each kind of wait, and what ends it.
 * The routines are local iterator functions that write to a journal or count ticks, so the test
 * sees exactly how far each has come after every Step. Frames last 0.1 s, which turns waits in
 * seconds into whole frame counts. Make supplies a fresh world with one active host, and the
 * calling test disposes the world.
 */
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Diagnostics;
using SnapLoop.Platform.Routines;

namespace SnapLoop.Platform.Tests.Core;

public class RoutineTests
{
    private const double Frame = 0.1;

    /// <summary>
    /// Stands for a request that finishes when the test says so; the routine sees the change at its
    /// next check, during a step.
    /// </summary>
    private sealed class Flag : IRoutineAwaitable
    {
        public bool IsDone { get; set; }
    }

    private sealed class Host : Component
    {
    }

    private static (World World, Host Host) Make()
    {
        var world = new World(new WorldOptions { ThrowOnComponentError = true });
        var host = world.CreateObject("Host").AddComponent<Host>();
        return (world, host);
    }

    /// <summary>Steps until the journal has the entry; returns the frame on which it appeared.</summary>
    private static int FrameOf(World world, List<string> journal, string entry, int max = 200)
    {
        // The limit keeps a routine that does not resume from looping forever; the assertion below
        // then fails instead.
        for (var i = 0; i < max && !journal.Contains(entry); i++)
        {
            world.Step(Frame);
        }

        Assert.Contains(entry, journal);
        return world.Time.FrameCount;
    }

    [Fact]
    public void The_first_step_runs_at_once_and_the_next_frame_wait_resumes_one_frame_later()
    {
        var (world, host) = Make();
        using var _ = world;
        var journal = new List<string>();
        host.StartRoutine(Steps());
        Assert.Equal(new[] { "first" }, journal);
        world.Step(Frame);
        Assert.Equal(new[] { "first", "second" }, journal);
        world.Step(Frame);
        Assert.Equal(new[] { "first", "second", "third" }, journal);

        IEnumerator<Wait> Steps()
        {
            journal.Add("first");
            yield return Wait.NextFrame;
            journal.Add("second");
            // Even a wait of zero seconds gives up the rest of the frame, so "third" appears one
            // step later and not together with "second".
            yield return Wait.Seconds(0);
            journal.Add("third");
        }
    }

    [Fact]
    public void Game_seconds_follow_the_time_scale_and_real_seconds_do_not()
    {
        var (world, host) = Make();
        using var _ = world;
        world.Time.TimeScale = 0.5f;
        var journal = new List<string>();
        host.StartRoutine(Game());
        host.StartRoutine(Real());

        // The shorter wait must be asked for first: FrameOf returns the current frame, so asking
        // for "game" first would step to frame 20 and report 20 for "real" as well.
        var real = FrameOf(world, journal, "real");
        var game = FrameOf(world, journal, "game");
        Assert.Equal(10, real); // 1 s of wall time at 0.1 s a frame
        Assert.Equal(20, game); // 1 s of game time at half speed

        IEnumerator<Wait> Game()
        {
            yield return Wait.Seconds(1f);
            journal.Add("game");
        }

        IEnumerator<Wait> Real()
        {
            yield return Wait.RealSeconds(1f);
            journal.Add("real");
        }
    }

    [Fact]
    public void A_routine_waits_for_a_request_another_routine_and_a_condition()
    {
        var (world, host) = Make();
        using var _ = world;
        var request = new Flag();
        var journal = new List<string>();
        // Inner is started before Outer, and the same-frame result below depends on that order.
        var inner = host.StartRoutine(Inner());
        host.StartRoutine(Outer());
        world.Step(Frame);
        world.Step(Frame);
        // Two frames pass without progress, since the request is open and Outer depends on Inner.
        Assert.Empty(journal);

        request.IsDone = true;
        world.Step(Frame);
        Assert.Equal(new[] { "request done" }, journal);
        world.Step(Frame);

        // The waiting routine comes after the one it waits for, so it goes on in the same frame.
        Assert.Equal(new[] { "request done", "inner done", "outer done" }, journal);
        Assert.True(inner.IsDone);

        IEnumerator<Wait> Inner()
        {
            yield return Wait.For(request);
            journal.Add("request done");
            // This wait begins on frame 3, where the condition is still false. It holds on frame
            // 4, so "inner done" comes one step after "request done".
            yield return Wait.Until(() => world.Time.FrameCount >= 4);
            journal.Add("inner done");
        }

        IEnumerator<Wait> Outer()
        {
            yield return Wait.For(inner);
            journal.Add("outer done");
        }
    }

    [Fact]
    public void Stopping_or_deactivating_ends_routines_and_an_inactive_object_cannot_start_one()
    {
        var (world, host) = Make();
        using var _ = world;
        var ticks = 0;
        var a = host.StartRoutine(Forever());
        var b = host.StartRoutine(Forever());
        world.Step(Frame);
        host.StopRoutine(a);
        world.Step(Frame);
        // A stopped routine also counts as done, so anything waiting on IsDone is released;
        // WasStopped tells the two endings apart.
        Assert.True(a.IsDone && a.WasStopped);
        Assert.Equal(5, ticks); // 2 starts, 2 on frame one, 1 on frame two

        host.SceneObject.SetActive(false);
        Assert.True(b.IsDone);
        // Capturing starts after the deactivation, so the single warning expected below comes from
        // the refused start alone.
        using var log = EngineLog.Capture();
        var c = host.StartRoutine(Forever());
        // The caller gets a finished routine rather than null, and the tick count below shows that
        // its body did not run even up to the first yield.
        Assert.True(c.IsDone);
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning);
        Assert.Equal(5, ticks);

        IEnumerator<Wait> Forever()
        {
            while (true)
            {
                ticks++;
                yield return Wait.NextFrame;
            }
        }
    }
}
