/*
 * Checks how a GameEvent reaches its listeners: in what order, what it logs, and what happens when
 * the list changes during a raise. Listen builds an object holding an EventListener whose response
 * calls Ear.Hear, and each Ear adds its object's name to a journal shared by the test. The order
 * of names in that journal is what most assertions compare. An Ear's follow-up action lets a test
 * switch listeners on or off from inside a response.
 */
using SnapLoop.Game.Core;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Diagnostics;
namespace SnapLoop.Game.Tests.Core;

public class GameEventTests
{
    /// <summary>Writes its name into a shared journal when its response calls <see cref="Hear"/>.</summary>
    public sealed class Ear : Component
    {
        /// <summary>
        /// Must be set before the first raise, since Hear writes to it without a null check; Listen
        /// does so while the object is still inactive.
        /// </summary>
        public List<string>? journal;
        /// <summary>
        /// Runs after the name is written, so an ear that deactivates its own object still appears
        /// in the journal.
        /// </summary>
        public Action? then;

        public void Hear()
        {
            journal!.Add(Name);
            then?.Invoke();
        }
    }

    private static (EventListener Listener, Ear Ear) Listen(World world, string name, List<string> journal, params GameEvent[] events)
    {
        var obj = world.CreateObject(name);
        // The object stays inactive while it is wired, because a listener registers with its
        // events on activation. Activated earlier, it would do so before Events was filled in.
        obj.SetActive(false);
        var ear = obj.AddComponent<Ear>();
        ear.journal = journal;
        var listener = obj.AddComponent<EventListener>();
        listener.Events = events;
        listener.Response.Add(ear, nameof(Ear.Hear));
        obj.SetActive(true);
        return (listener, ear);
    }

    [Fact]
    public void Listeners_run_in_registration_order_and_log_each_step()
    {
        using var world = new World(new WorldOptions { ThrowOnComponentError = true });
        var journal = new List<string>();
        var lap = new GameEvent("OnCompletedLapEvent");
        Listen(world, "UIManager", journal, lap);
        Listen(world, "LevelsManager", journal, lap);
        using var log = EngineLog.Capture();

        lap.Raise();

        Assert.Equal(new[] { "UIManager", "LevelsManager" }, journal);
        Assert.Equal(
            new[]
            {
                "DEBUG LOGGER: OnCompletedLapEvent Raised",
                "DEBUG LOGGER: Triggering OnCompletedLapEvent on: UIManager",
                "DEBUG LOGGER: Triggered OnCompletedLapEvent on: UIManager",
                "DEBUG LOGGER: Triggering OnCompletedLapEvent on: LevelsManager",
                "DEBUG LOGGER: Triggered OnCompletedLapEvent on: LevelsManager",
            },
            log.Lines.Select(l => l.Text));
        // The crash lines carry the same message under a shorter prefix, "DEBUG: " in place of
        // "DEBUG LOGGER: ".
        Assert.Equal("DEBUG: OnCompletedLapEvent Raised", log.CrashLines[0]);
    }

    [Fact]
    public void A_raise_without_listeners_only_logs_that_it_was_raised()
    {
        var e = new GameEvent("OnGameOverEvent");
        using var log = EngineLog.Capture();
        e.Raise();
        Assert.Equal(new[] { "DEBUG LOGGER: OnGameOverEvent Raised" }, log.Lines.Select(l => l.Text));
    }

    [Fact]
    public void An_event_named_twice_is_heard_once_and_a_deactivated_listener_not_at_all()
    {
        using var world = new World(new WorldOptions { ThrowOnComponentError = true });
        var journal = new List<string>();
        var e = new GameEvent("OnTrackCompletedEvent");
        // The event is passed twice, so the listener registers twice on activation; the second
        // registration must not add a second entry.
        var (listener, _) = Listen(world, "Twice", journal, e, e);
        Assert.Single(e.eventListeners);
        e.Raise();
        Assert.Equal(new[] { "Twice" }, journal);

        // Deactivation removes the listener from the event's list, so the next raise adds nothing
        // and the journal keeps its single entry.
        listener.SceneObject.SetActive(false);
        Assert.Empty(e.eventListeners);
        e.Raise();
        Assert.Single(journal);
        e.DeRegister(listener); // removing one that is not there is ignored
    }

    [Fact]
    public void A_listener_activated_by_a_response_is_reached_in_the_same_raise()
    {
        using var world = new World(new WorldOptions { ThrowOnComponentError = true });
        var journal = new List<string>();
        var e = new GameEvent("OnSelectedCarEvent");
        var (late, _) = Listen(world, "Panel", journal, e);
        // Panel has registered and left again, so the raise begins with Opener alone in the list.
        late.SceneObject.SetActive(false);
        var (_, opener) = Listen(world, "Opener", journal, e);
        // Activation during the raise appends Panel: the list grows from [Opener] to [Opener,
        // Panel], and the walk must see the new length to reach it. Walking a copy taken at the
        // start would miss Panel.
        opener.then = () => late.SceneObject.SetActive(true);

        e.Raise();

        Assert.Equal(new[] { "Opener", "Panel" }, journal);
    }

    [Fact]
    public void A_listener_removed_during_a_raise_moves_the_later_ones_up_under_the_walk()
    {
        using var world = new World(new WorldOptions { ThrowOnComponentError = true });
        var journal = new List<string>();
        var e = new GameEvent("OnStartRacingEvent");
        var (_, first) = Listen(world, "First", journal, e);
        Listen(world, "Second", journal, e);
        Listen(world, "Third", journal, e);
        // The walk goes by index. After slot 0 has run the list is [Second, Third], so slot 1 now
        // holds Third. Walking a copy or walking backwards would change which listeners are heard,
        // and this test pins the present result.
        first.then = () => first.SceneObject.SetActive(false);

        e.Raise();

        // First leaves during its own response: Second slides into its place and is skipped.
        Assert.Equal(new[] { "First", "Third" }, journal);
    }

    [Fact]
    public void Invoker_and_manager_raise_exactly_like_code()
    {
        using var world = new World(new WorldOptions { ThrowOnComponentError = true });
        var journal = new List<string>();
        var events = new GameEvents();
        Listen(world, "Ear", journal, events.OnGameOverEvent);
        var manager = world.CreateObject("EventsManager").AddComponent<EventsManager>();
        // Assign must come before the manager's event is used, since it hands over the events that
        // Ear listens to.
        manager.Assign(events);
        var invoker = world.CreateObject("Button").AddComponent<EventInvoker>();
        invoker.Event = events.OnGameOverEvent;

        manager.Invoke(manager.OnGameOverEvent!);
        invoker.Raise();
        events.OnGameOverEvent.Raise();

        // One entry per route: the manager, the invoker and the direct call each raise the same
        // event exactly once.
        Assert.Equal(new[] { "Ear", "Ear", "Ear" }, journal);
    }
}
