/*
 * Checks what UpdatesEnabled does to a component's place in the update order, through Ticker
 * components that write their label into a shared log on each update. Tests run one step first so
 * that everything has started, then pause or resume tickers, clear the log and compare the next
 * frames. A ticker can also resume another from inside its own Update, which puts the change in
 * the middle of a pass. The last test repeats the switching and requires that it allocates
 * nothing.
 */
using SnapLoop.Platform.Core;

namespace SnapLoop.Platform.Tests.Core;

/// <summary>
/// A component can stop its per-frame update without being disabled: it stays enabled, keeps its
/// place in the update order for when it resumes, and a pass never runs it twice or out of turn.
/// </summary>
public class PausedUpdateTests
{
    private const double Frame = 1.0 / 60.0;

    [Fact]
    public void A_paused_component_stays_enabled_gets_its_late_updates_and_resumes_in_its_own_place()
    {
        using var world = new World(new WorldOptions { ThrowOnComponentError = true });
        var log = new List<string>();
        var a = Ticker.Make(world, "a", log);
        var b = Ticker.Make(world, "b", log);
        var c = Ticker.Make(world, "c", log);
        world.Step(Frame);

        b.UpdatesEnabled = false;
        log.Clear();
        world.Step(Frame);
        // Only Update is paused: b is missing from the updates, yet its LateUpdate still runs.
        Assert.Equal(["a", "c", "late b"], log);
        Assert.True(b.IsActiveAndEnabled);
        // Counts the components that take part in updates, so of three tickers the paused one is
        // left out.
        Assert.Equal(2, world.UpdateCount);

        b.UpdatesEnabled = true;
        log.Clear();
        world.Step(Frame);
        Assert.Equal(["a", "b", "c", "late b"], log);
        Assert.True(a.UpdateOrder < b.UpdateOrder && b.UpdateOrder < c.UpdateOrder);
    }

    /// <summary>
    /// Pausing alone keeps the place, but disabling gives it up. Enabling a again while paused
    /// assigns a new place behind b, and that place counts once its updates resume.
    /// </summary>
    [Fact]
    public void Paused_through_a_disable_and_enable_it_stays_paused_and_resumes_behind_what_was_enabled_meanwhile()
    {
        using var world = new World(new WorldOptions { ThrowOnComponentError = true });
        var log = new List<string>();
        var a = Ticker.Make(world, "a", log);
        var b = Ticker.Make(world, "b", log);
        world.Step(Frame);
        a.UpdatesEnabled = false;
        a.Enabled = false;
        a.Enabled = true;
        log.Clear();
        world.Step(Frame);
        Assert.Equal(["b", "late b"], log);

        a.UpdatesEnabled = true;
        log.Clear();
        world.Step(Frame);
        Assert.Equal(["b", "a", "late b"], log);
    }

    /// <summary>
    /// In the true case last is woken before its turn and runs in both frames, giving six entries.
    /// In the false case first has its turn behind it when waker runs, so it waits for the second
    /// frame, giving five.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { "first", "waker", "last", "first", "waker", "last" })]
    [InlineData(false, new[] { "waker", "last", "first", "waker", "last" })]
    public void Resumed_during_the_updates_it_runs_that_frame_only_if_its_place_is_still_ahead(bool wakesALaterOne, string[] expected)
    {
        using var world = new World(new WorldOptions { ThrowOnComponentError = true });
        var log = new List<string>();
        var first = Ticker.Make(world, "first", log);
        var waker = Ticker.Make(world, "waker", log);
        var last = Ticker.Make(world, "last", log);
        world.Step(Frame);
        var sleeper = wakesALaterOne ? last : first;
        sleeper.UpdatesEnabled = false;
        waker.wake = sleeper;
        log.Clear();
        world.Step(Frame);
        world.Step(Frame);

        Assert.Equal(expected, log.Where(l => l != "late b"));
    }

    [Fact]
    public void Pausing_and_resuming_again_and_again_allocates_nothing()
    {
        using var world = new World(new WorldOptions { ThrowOnComponentError = true });
        // Room for 64 entries is more than the 20 tickers write in a round, and Clear keeps the
        // capacity, so the log itself does not grow during the measurement.
        var log = new List<string>(64);
        var tickers = Enumerable.Range(0, 20).Select(i => Ticker.Make(world, $"t{i}", log)).ToList();
        void Round()
        {
            // Flips every third ticker, 7 of the 20 (0, 3, 6 up to 18), so the changed places are
            // spread through the order and the log gets 13 or 20 entries by turns.
            for (var i = 0; i < tickers.Count; i += 3)
            {
                tickers[i].UpdatesEnabled = !tickers[i].UpdatesEnabled;
            }

            world.Step(Frame);
            log.Clear();
        }

        for (var i = 0; i < 10; i++)
        {
            Round();
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            Round();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private sealed class Ticker : Component
    {
        public List<string> log = null!;
        public Ticker? wake;
        private string label = "";

        /// <summary>
        /// Log and label are set while the object is inactive, so they are in place before the
        /// component can run.
        /// </summary>
        public static Ticker Make(World world, string name, List<string> log)
        {
            var obj = world.CreateObject(name);
            obj.SetActive(false);
            var t = obj.AddComponent<Ticker>();
            t.log = log;
            t.label = name;
            obj.SetActive(true);
            return t;
        }

        protected internal override void Update()
        {
            log.Add(label);
            if (wake is not null)
            {
                wake.UpdatesEnabled = true;
                // Wakes once only; a later pause of the same ticker is not undone.
                wake = null;
            }
        }

        protected internal override void LateUpdate()
        {
            // Limited to one label to keep the expected lists short while still showing where late
            // updates fall.
            if (label == "b")
            {
                log.Add("late b");
            }
        }
    }
}
