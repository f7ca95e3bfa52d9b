/*
 * Covers scene loading and the searches over a world's objects. MakeWorld registers two scenes by
 * name and build index, each with a callback that builds its content, but loads neither.
 * LoadSceneNow switches at once, while LoadScene only records the wish and the next Step carries
 * it out. Marker components serve as things to find and count their OnDestroy calls, so tests can
 * tell which objects a load removed.
 */
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Diagnostics;

namespace SnapLoop.Platform.Tests.Core;

public class SceneTests
{
    private sealed class Marker : Component
    {
        public int destroyCalls;

        protected internal override void OnDestroy() => destroyCalls++;
    }

    /// <summary>
    /// The caller disposes the world. The build callbacks run on each load, so going back to a
    /// scene creates new objects.
    /// </summary>
    private static World MakeWorld()
    {
        var world = new World(new WorldOptions { ThrowOnComponentError = true });
        world.Scenes.Register("Loading", 0, (w, _) => w.CreateObject("Splash").AddComponent<Marker>());
        world.Scenes.Register("Non-AR", 1, (w, _) =>
        {
            var board = w.CreateObject("Board");
            board.Tag = "StartPoint";
            board.AddComponent<Marker>();
        });
        return world;
    }

    [Fact]
    public void A_load_asked_for_during_a_frame_happens_at_its_end_and_keeps_the_survivors()
    {
        using var world = MakeWorld();
        world.Scenes.LoadSceneNow("Loading");
        var splash = world.FindObjectOfType<Marker>()!;
        var keeper = world.CreateObject("Config").AddComponent<Marker>();
        // Applies to the whole object, so keeper outlives the coming load while splash, left in
        // the scene, does not.
        world.DontDestroyOnLoad(keeper.SceneObject);
        var loaded = new List<string>();
        world.Scenes.SceneLoaded += s => loaded.Add(s.Name);

        world.Scenes.LoadScene("Non-AR");
        Assert.True(splash.IsAlive()); // not before the frame ends
        world.Step(0.016);

        Assert.Equal(new[] { "Non-AR" }, loaded);
        Assert.False(splash.IsAlive());
        // Exactly one call shows that the load destroyed splash properly and did not do it twice.
        Assert.Equal(1, splash.destroyCalls);
        Assert.True(keeper.IsAlive());
        Assert.Equal(1, world.Scenes.ActiveScene.BuildIndex);
        Assert.NotNull(world.FindWithTag("StartPoint"));
        // The two are the kept Config marker and the one on the new Board.
        Assert.Equal(2, world.FindObjectsOfType<Marker>().Count);

        // Loads by build index this time; 0 was registered for "Loading".
        world.Scenes.LoadScene(0);
        world.Step(0.016);
        Assert.Equal("Loading", world.Scenes.ActiveScene.Name);
        Assert.Null(world.FindWithTag("StartPoint"));
    }

    [Fact]
    public void Unknown_scenes_are_reported_not_loaded()
    {
        using var world = MakeWorld();
        world.Scenes.LoadSceneNow("Loading");
        using var log = EngineLog.Capture();
        // Neither this name nor index 7 is registered. Each request logs one error and leaves the
        // active scene as it is, and no exception reaches the caller.
        world.Scenes.LoadScene("Nowhere");
        world.Scenes.LoadScene(7);
        world.Step(0.016);
        Assert.Equal("Loading", world.Scenes.ActiveScene.Name);
        Assert.Equal(2, log.Lines.Count(l => l.Level == LogLevel.Error));
    }

    [Fact]
    public void Searches_skip_inactive_objects_and_disabled_components_unless_asked()
    {
        using var world = MakeWorld();
        var a = world.CreateObject("A").AddComponent<Marker>();
        var b = world.CreateObject("B").AddComponent<Marker>();
        var c = world.CreateObject("C").AddComponent<Marker>();
        // B is hidden through its object and C through its component, the two separate reasons for
        // a search to pass over a marker.
        b.SceneObject.SetActive(false);
        c.Enabled = false;

        Assert.Same(a, world.FindFirstObjectOfType<Marker>(out var count));
        Assert.Equal(1, count);
        // The flag lifts both limits: it brings back B on its inactive object and C with its
        // disabled component.
        Assert.Equal(3, world.FindObjectsOfType<Marker>(includeInactive: true).Count);
        Assert.Null(world.Find("B"));
        Assert.Same(b, b.SceneObject.GetComponentInChildren<Marker>(includeInactive: true));
    }
}
