using SnapLoop.Game.AR;
using SnapLoop.Game.Economy;
using SnapLoop.Game.Frontend;
using SnapLoop.Game.Progression;
using SnapLoop.Game.Track;
using SnapLoop.Platform.Core;
namespace SnapLoop.Game.Core;

/// <summary>
/// Base of the game's managers and most gameplay components: cached access to the nine
/// well-known managers, each cache this component's own. While active it empties six of the caches
/// after every scene load (the other three refresh only when their object is destroyed). A class
/// that overrides <see cref="OnEnable"/> without calling the base never subscribes.
/// </summary>
public abstract class GameSystem : Component
{
    private readonly CachedComponent<GameManager> _gameManager = new();
    private readonly CachedComponent<TrackWaypointsHandler> _trackWaypointHandler = new();
    private readonly CachedComponent<EventsManager> _eventsManager = new();
    private readonly CachedComponent<LevelsManager> _levelsManager = new();
    private readonly CachedComponent<CoinsManager> _coinsManager = new();
    private readonly CachedComponent<AudioManager> _audioManager = new();
    private readonly CachedComponent<ScenesManager> _scenesManager = new();
    private readonly CachedComponent<UIManager> _uiManager = new();
    private readonly CachedComponent<ARManager> _arManager = new();

    private Action<Scene>? sceneLoadedHandler;
    private SceneManager? subscribedTo;

    protected GameManager? gameManager => _gameManager.instance(this);

    protected TrackWaypointsHandler? trackWaypointHandler => _trackWaypointHandler.instance(this);

    protected EventsManager? eventsManager => _eventsManager.instance(this);

    protected LevelsManager? levelsManager => _levelsManager.instance(this);

    protected CoinsManager? coinsManager => _coinsManager.instance(this);

    protected AudioManager? audioManager => _audioManager.instance(this);

    protected ScenesManager? scenesManager => _scenesManager.instance(this);

    protected UIManager? uiManager => _uiManager.instance(this);

    protected ARManager? arManager => _arManager.instance(this);

    protected override void OnEnable() => SubscribeToSceneLoads();

    protected override void OnDisable() => UnsubscribeFromSceneLoads();

    /// <summary>The base's activation behaviour, for a subclass that wants it besides its own.</summary>
    protected void SubscribeToSceneLoads()
    {
        if (subscribedTo is not null)
        {
            return;
        }

        subscribedTo = World.Scenes;
        sceneLoadedHandler ??= OnSceneLoaded;
        subscribedTo.SceneLoaded += sceneLoadedHandler;
    }

    protected void UnsubscribeFromSceneLoads()
    {
        if (subscribedTo is null)
        {
            return;
        }

        subscribedTo.SceneLoaded -= sceneLoadedHandler;
        subscribedTo = null;
    }

    private void OnSceneLoaded(Scene scene)
    {
        // A subclass that replaced the unsubscribing keeps its subscription until it is destroyed.
        if (!this.IsAlive())
        {
            UnsubscribeFromSceneLoads();
            return;
        }

        _gameManager.clear();
        _eventsManager.clear();
        _levelsManager.clear();
        _audioManager.clear();
        _scenesManager.clear();
        _arManager.clear();
    }
}
