/*
 * Checks how a GameSystem component finds and caches managers through its inherited gameManager
 * and coinsManager. Two small probe components expose those caches, and MakeWorld supplies a world
 * whose Board scene creates a GameManager on each load. The tests then add, destroy or reload
 * managers and watch which instance comes back and which warnings are logged. Order matters in
 * them: a cache has to be read once before the change, or there is nothing cached to go stale.
 */
using SnapLoop.Game.Core;
using SnapLoop.Game.Economy;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Diagnostics;
namespace SnapLoop.Game.Tests.Core;

public class CachedComponentTests
{
    /// <summary>A component that keeps the base's activation behaviour and exposes two caches.</summary>
    private sealed class Asker : GameSystem
    {
        public GameManager? Game => gameManager;

        public CoinsManager? Coins => coinsManager;
    }

    /// <summary>Defines its own activation behaviour, so it never hears scene loads.</summary>
    private sealed class OwnActivation : GameSystem
    {
        /// <summary>
        /// Counts activations, so a test can tell a refreshed cache from a component that was
        /// merely enabled again.
        /// </summary>
        public int enables;

        public GameManager? Game => gameManager;

        protected override void OnEnable() => enables++;
    }

    private static World MakeWorld()
    {
        var world = new World(new WorldOptions { ThrowOnComponentError = true });
        // The factory runs on each load of Board, so loading it again yields a different
        // GameManager.
        world.Scenes.Register("Board", 0, (w, _) => w.CreateObject("GameManager").AddComponent<GameManager>());
        world.Scenes.LoadSceneNow("Board");
        return world;
    }

    [Fact]
    public void Every_component_gets_the_one_manager_and_a_second_access_does_not_search()
    {
        using var world = MakeWorld();
        var a = world.CreateObject("A").AddComponent<Asker>();
        var b = world.CreateObject("B").AddComponent<Asker>();
        var first = a.Game;
        Assert.NotNull(first);
        Assert.Same(first, b.Game);

        // A second manager appears: a cache that does not search again never notices it.
        world.CreateObject("Second").AddComponent<GameManager>();
        // Capture starts after the second manager exists, so the only thing that could log is a
        // new search by the next read, which would find two managers and warn.
        using var log = EngineLog.Capture();
        Assert.Same(first, a.Game);
        Assert.Empty(log.CrashLines);
    }

    [Fact]
    public void Missing_and_duplicate_managers_log_their_warnings()
    {
        using var world = MakeWorld();
        var asker = world.CreateObject("Asker").AddComponent<Asker>();
        using var log = EngineLog.Capture();
        Assert.Null(asker.Coins);
        Assert.Equal(new[] { "WARNING: No 'CoinsManager' found when Asker searched for it." }, log.CrashLines);

        // Clearing leaves only the second search's lines for the comparison below. The earlier
        // null was not kept as an answer: the same asker searches again and finds the first of the
        // two.
        log.CrashLines.Clear();
        var c1 = world.CreateObject("Coins 1").AddComponent<CoinsManager>();
        world.CreateObject("Coins 2").AddComponent<CoinsManager>();
        Assert.Same(c1, asker.Coins);
        Assert.Equal(new[] { "WARNING: Multiple 'CoinsManager' found when Asker searched. Using the first one." }, log.CrashLines);
    }

    [Fact]
    public void A_scene_load_refreshes_the_game_manager_but_a_surviving_coins_manager_stays_cached()
    {
        using var world = MakeWorld();
        var coins = world.CreateObject("Coins").AddComponent<CoinsManager>();
        var asker = world.CreateObject("Asker").AddComponent<Asker>();
        var own = world.CreateObject("Own").AddComponent<OwnActivation>();
        // These three objects outlive the load. The GameManager is left unmarked, so it is
        // destroyed with its scene and its caches go stale while the coins cache stays valid.
        world.DontDestroyOnLoad(asker.SceneObject);
        world.DontDestroyOnLoad(coins.SceneObject);
        world.DontDestroyOnLoad(own.SceneObject);
        var oldManager = asker.Game!;
        Assert.Same(oldManager, own.Game);
        Assert.Same(coins, asker.Coins);

        world.Scenes.LoadScene("Board");
        // The step carries the requested load through; MakeWorld's LoadSceneNow needs none.
        world.Step(0.016);

        Assert.False(oldManager.IsAlive());
        var fresh = asker.Game;
        Assert.NotNull(fresh);
        Assert.NotSame(oldManager, fresh);
        Assert.Same(coins, asker.Coins);

        // Its own activation never subscribed, but a destroyed object is searched for again anyway.
        Assert.Same(fresh, own.Game);
        // One activation in total: the fresh manager was found without OnEnable running a second
        // time.
        Assert.Equal(1, own.enables);
    }

    [Fact]
    public void A_cache_whose_object_was_destroyed_searches_again()
    {
        using var world = MakeWorld();
        var asker = world.CreateObject("Asker").AddComponent<Asker>();
        var coins = world.CreateObject("Coins").AddComponent<CoinsManager>();
        Assert.Same(coins, asker.Coins);
        // Destruction takes effect at the end of the frame, so the old manager and its replacement
        // exist side by side until the step.
        world.Destroy(coins.SceneObject);
        var replacement = world.CreateObject("Coins 2").AddComponent<CoinsManager>();
        Assert.Same(coins, asker.Coins); // still there until the frame ends
        world.Step(0.016);
        Assert.Same(replacement, asker.Coins);
    }
}
