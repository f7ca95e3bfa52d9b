/*
 * Pins down the order and timing of lifecycle calls that a World makes on its components. Each
 * test builds its own world, mostly from Recorder components that write into one shared Journal,
 * drives it with Step, and compares the whole journal, so an extra, missing or reordered call
 * fails. Direct calls such as SetActive or Instantiate take effect between steps, while starts,
 * updates and destruction happen inside Step. Two tests leave that pattern: one counts physics
 * steps and clock values, and one measures allocated bytes.
 */
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Diagnostics;

namespace SnapLoop.Platform.Tests.Core;

public class LifecycleTests
{
    private const double Frame = 1.0 / 60.0;

    /// <summary>
    /// Outside a scene load, Awake and OnEnable have already been journaled when this returns,
    /// because the last SetActive triggers them. During a scene load they wait until the scene's
    /// build callback has finished. Tests rely on creation order too, since updates run in the
    /// order in which components were enabled.
    /// </summary>
    private static Recorder Add(World world, string name, Journal journal, Transform? parent = null)
    {
        // Built inactive so the journal is set before the component wakes.
        var obj = world.CreateObject(name, parent);
        obj.SetActive(false);
        var r = obj.AddComponent<Recorder>();
        r.journal = journal;
        obj.SetActive(true);
        return r;
    }

    /// <summary>
    /// A nested activation is the hard case here: inner is switched on from within outer's
    /// OnEnable, so the engine must handle a second enable pass while the first is still running,
    /// without allocating for it.
    /// </summary>
    [Fact]
    public void Showing_an_object_again_and_again_allocates_nothing_also_when_its_enable_shows_another()
    {
        using var world = new World(new WorldOptions { ThrowOnComponentError = true });
        var inner = world.CreateObject("Inner");
        // Added while inner is still active, so OnEnable runs once right here. That is the extra
        // enable in the expected 111.
        var innerCount = inner.AddComponent<EnableCounter>();
        inner.SetActive(false);
        var outer = world.CreateObject("Outer");
        outer.SetActive(false);
        var outerCount = outer.AddComponent<EnableCounter>();
        // Set while outer is inactive, so no OnEnable of outer runs before the link is in place.
        outerCount.alsoShow = inner;

        void Round()
        {
            outer.SetActive(true);
            outer.SetActive(false);
            // Inner is not a child of outer, so hiding outer leaves it shown. Without this line
            // the next round would find it active and its OnEnable would not run again.
            inner.SetActive(false);
        }

        // Warm-up rounds let first-call costs and growing buffers settle before the byte count is
        // read.
        for (var i = 0; i < 10; i++)
        {
            Round();
        }

        // The counter covers the current thread only, which is enough because the rounds run on
        // this thread.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            Round();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Outer is enabled once per round, 10 + 100 = 110. Inner gets the same 110 plus the one
        // from when its component was added.
        Assert.Equal((110, 111), (outerCount.enables, innerCount.enables));
    }

    private sealed class EnableCounter : Component
    {
        public int enables;
        public SceneObject? alsoShow;

        protected internal override void OnEnable()
        {
            enables++;
            alsoShow?.SetActive(true);
        }
    }

    [Fact]
    public void Scene_load_wakes_all_then_enables_all_then_starts_before_the_first_update()
    {
        using var world = new World(new WorldOptions { ThrowOnComponentError = true });
        var journal = new Journal();
        // The callback only builds the objects. Although Add activates each one, no Awake runs
        // until all three exist, so A.Awake could already find C.
        world.Scenes.Register("Board", 0, (w, _) =>
        {
            var a = Add(w, "A", journal);
            Add(w, "B", journal, a.Transform);
            Add(w, "C", journal);
        });
        // Subscribed before the load, so its entry shows that the event falls after every OnEnable
        // and before the first Start.
        world.Scenes.SceneLoaded += s => journal.Add("loaded " + s.Name);

        world.Scenes.LoadSceneNow("Board");
        world.Step(Frame);

        Assert.Equal(
            new[]
            {
                "A.Awake", "B.Awake", "C.Awake",
                "A.OnEnable", "B.OnEnable", "C.OnEnable",
                "loaded Board",
                "A.Start", "B.Start", "C.Start",
                "A.Update", "B.Update", "C.Update",
            },
            journal);
    }

    [Fact]
    public void Instantiate_wakes_and_enables_the_copy_at_once_and_starts_it_next_frame()
    {
        using var world = new World(new WorldOptions { ThrowOnComponentError = true });
        var journal = new Journal();
        var template = world.Resources.CreateTemplate("Things/Car");
        template.AddComponent<Recorder>().journal = journal;
        // Parented under the template, so it is dormant as well and becomes part of what
        // Instantiate copies.
        var wheel = world.CreateObject("Wheel", template.Transform);
        wheel.AddComponent<Recorder>().journal = journal;
        Assert.Empty(journal); // templates never run

        var copy = world.Instantiate(template);
        // Both objects wake before either is enabled, parent first. The entries land in this
        // journal because the copied components refer to the same Journal instance.
        Assert.Equal(new[] { "Car.Awake", "Wheel.Awake", "Car.OnEnable", "Wheel.OnEnable" }, journal);
        Assert.True(copy.ActiveInHierarchy);
        Assert.Equal("Car", copy.Name);

        journal.Clear();
        world.Step(Frame);
        Assert.Equal(new[] { "Car.Start", "Wheel.Start", "Car.Update", "Wheel.Update" }, journal);
    }

    [Fact]
    public void An_inactive_object_wakes_only_when_first_activated_and_starts_once()
    {
        using var world = new World(new WorldOptions { ThrowOnComponentError = true });
        var journal = new Journal();
        var obj = world.CreateObject("Panel");
        obj.SetActive(false);
        // On an inactive object even Awake is held back, so the journal can be set after
        // AddComponent without losing an entry.
        obj.AddComponent<Recorder>().journal = journal;
        world.Step(Frame);
        Assert.Empty(journal);

        obj.SetActive(true);
        world.Step(Frame);
        obj.SetActive(false);
        world.Step(Frame);
        obj.SetActive(true);
        world.Step(Frame);

        // The first activation brings Awake, OnEnable, Start and Update. Hiding adds only
        // OnDisable, and the step while hidden adds nothing. The second activation brings OnEnable
        // and Update, with no second Awake or Start.
        Assert.Equal(
            new[]
            {
                "Panel.Awake", "Panel.OnEnable", "Panel.Start", "Panel.Update",
                "Panel.OnDisable",
                "Panel.OnEnable", "Panel.Update",
            },
            journal);
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_stops_their_routines()
    {
        using var world = new World(new WorldOptions { ThrowOnComponentError = true });
        var journal = new Journal();
        var root = Add(world, "Root", journal);
        var child = Add(world, "Child", journal, root.Transform);
        var ticks = 0;
        var routine = child.StartRoutine(Count());
        world.Step(Frame);
        // One tick comes from StartRoutine, which runs the body up to its first yield, and one
        // from the step.
        Assert.Equal(2, ticks);

        journal.Clear();
        root.SceneObject.SetActive(false);
        Assert.Equal(new[] { "Root.OnDisable", "Child.OnDisable" }, journal);
        Assert.True(routine.IsDone);
        // The child was not switched off itself; it is inactive because its parent is.
        Assert.False(child.SceneObject.ActiveInHierarchy);
        world.Step(Frame);
        world.Step(Frame);
        Assert.Equal(2, ticks);

        IEnumerator<Routines.Wait> Count()
        {
            while (true)
            {
                ticks++;
                yield return Routines.Wait.NextFrame;
            }
        }
    }

    /// <summary>
    /// Killer is added first and so updates first, which means Victim's update runs after the
    /// Destroy call in the same frame.
    /// </summary>
    [Fact]
    public void Destroy_during_update_lets_the_rest_of_the_frame_see_the_object_then_removes_it()
    {
        using var world = new World(new WorldOptions { ThrowOnComponentError = true });
        var journal = new Journal();
        var killer = Add(world, "Killer", journal);
        var victim = Add(world, "Victim", journal);
        var sawVictim = new List<bool>();
        killer.onUpdate = _ => world.Destroy(victim.SceneObject);
        // Checks both the reference and the lookup by name, since the two must agree until the
        // frame ends.
        victim.onUpdate = v => sawVictim.Add(v.SceneObject.IsAlive() && world.Find("Victim") is not null);
        world.Step(Frame);

        Assert.Equal(new[] { true }, sawVictim);
        Assert.False(victim.SceneObject.IsAlive());
        Assert.False(victim.IsAlive());
        Assert.Null(world.Find("Victim"));
        // The prefix "Victim.OnD" picks out OnDisable and OnDestroy but not OnEnable, which shows
        // that the object is disabled before it is destroyed.
        Assert.Equal(new[] { "Victim.OnDisable", "Victim.OnDestroy" }, journal.Where(j => j.StartsWith("Victim.OnD", StringComparison.Ordinal)));

        journal.Clear();
        killer.onUpdate = null;
        world.Step(Frame);
        Assert.Equal(new[] { "Killer.Update" }, journal);
    }

    [Fact]
    public void Destroying_a_parent_destroys_children_and_a_null_reference_is_not_alive()
    {
        using var world = new World(new WorldOptions { ThrowOnComponentError = true });
        var journal = new Journal();
        var root = Add(world, "Root", journal);
        var child = Add(world, "Child", journal, root.Transform);
        world.Destroy(root.SceneObject);
        // Destroy only marks the object; this step carries it out, together with its child.
        world.Step(Frame);

        Assert.False(child.SceneObject.IsAlive());
        Assert.Contains("Child.OnDestroy", journal);
        Assert.Equal(0, world.Scenes.ActiveScene.RootCount);
        SceneObject? nothing = null;
        // This call on null works only because IsAlive is an extension method; an instance method
        // would throw here.
        Assert.False(nothing.IsAlive());
    }

    [Fact]
    public void A_component_added_during_update_starts_on_the_next_frame_before_its_update()
    {
        using var world = new World(new WorldOptions { ThrowOnComponentError = true });
        var journal = new Journal();
        var spawner = Add(world, "Spawner", journal);
        spawner.onUpdate = s =>
        {
            // Cleared on first use, otherwise the second step would spawn another object and add
            // more entries.
            s.onUpdate = null;
            Add(world, "Late", journal);
        };
        world.Step(Frame);
        world.Step(Frame);

        // Late wakes inside the first step but misses its starts and updates. In the second step
        // pending starts run before all updates, so Late.Start precedes Spawner.Update.
        Assert.Equal(
            new[]
            {
                "Spawner.Awake", "Spawner.OnEnable", "Spawner.Start", "Spawner.Update",
                "Late.Awake", "Late.OnEnable",
                "Late.Start", "Spawner.Update", "Late.Update",
            },
            journal);
    }

    [Fact]
    public void A_disabled_component_gets_no_updates_and_a_destroyed_component_leaves_its_object()
    {
        using var world = new World(new WorldOptions { ThrowOnComponentError = true });
        var journal = new Journal();
        var r = Add(world, "R", journal);
        world.Step(Frame);
        r.Enabled = false;
        world.Step(Frame);
        r.Enabled = true;
        world.Step(Frame);
        world.Destroy(r);
        world.Step(Frame);

        // Re-enabling gives OnEnable without another Start. The last line shows that a component
        // destroyed between frames still gets one Update, because removal waits for the end of the
        // step.
        Assert.Equal(
            new[]
            {
                "R.Awake", "R.OnEnable", "R.Start", "R.Update",
                "R.OnDisable",
                "R.OnEnable", "R.Update",
                "R.Update", "R.OnDisable", "R.OnDestroy",
            },
            journal);
        Assert.True(r.SceneObject.IsAlive());
        Assert.Null(r.SceneObject.GetComponent<Recorder>());
    }

    [Fact]
    public void Physics_steps_run_every_fixed_step_and_a_stall_is_capped()
    {
        using var world = new World();
        for (var i = 0; i < 60; i++)
        {
            world.Step(Frame);
        }

        // 60 frames of 1/60 s make one second, and 50 steps in it means a fixed step of 0.02 s.
        Assert.Equal(50, world.Time.FixedStepCount);
        Assert.Equal(1.0, world.Time.TimeAsDouble, 5);

        world.Step(10.0); // a ten-second hitch
        // The hitch counts as only 1/3 s of game time: 1.3333 / 0.02 = 66.67, so 66 whole steps in
        // total, 16 of them new. Real time still advances by the full ten seconds.
        Assert.Equal(50 + 16, world.Time.FixedStepCount);
        Assert.Equal(11.0, world.Time.RealtimeAsDouble, 5);
        Assert.Equal(1.0 + (1.0 / 3.0), world.Time.TimeAsDouble, 4);
    }

    [Fact]
    public void A_failing_component_is_logged_and_the_frame_goes_on()
    {
        // Built without ThrowOnComponentError, since with it set the exception would be meant to
        // leave Step instead of being logged.
        using var world = new World();
        var journal = new Journal();
        var bad = Add(world, "Bad", journal);
        Add(world, "Good", journal);
        bad.onUpdate = _ => throw new InvalidOperationException("boom");
        using var log = EngineLog.Capture();
        world.Step(Frame);

        Assert.Equal(1, world.ErrorCount);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("boom", StringComparison.Ordinal));
        // Good updates after Bad, so its entry proves that the pass went on beyond the exception.
        Assert.Contains("Good.Update", journal);
    }
}
