using SnapLoop.Game.Ads;
using SnapLoop.Game.Analytics;
using SnapLoop.Game.Board;
using SnapLoop.Game.Cars;
using SnapLoop.Game.Content.Meshes;
using SnapLoop.Game.Core;
using SnapLoop.Game.Demos;
using SnapLoop.Game.Frontend;
using SnapLoop.Game.Frontend.MainMenu;
using SnapLoop.Game.Puzzle;
using SnapLoop.Game.Services;
using SnapLoop.Game.Timing;
using SnapLoop.Game.Track;
using SnapLoop.Game.WorldMap;
using SnapLoop.Platform.Core;
namespace SnapLoop.Game;

/// <summary>
/// The one place the game is wired: the executable, the scenarios, the benches and the test beds
/// all start a world through <see cref="Compose"/>, so what a test plays is what a player plays.
/// </summary>
public static class SnapLoopGame
{
    /// <summary>The scenes <see cref="Compose"/> registers, known before any world is built.</summary>
    public static readonly string[] SceneNames = [MenuScenes.LoadingSceneName, MenuScenes.MenuSceneName, PlayableBoard.SceneName, WorldMapScene.SceneName, ShowcaseScene.Name, UiGalleryScene.Name, Daily.DailyRewardsScene.Name, Prizes.PrizesScene.Name, AR.ARScene.SceneName, LevelSelectionScene.SceneName, PuzzleScene.SceneName, LevelDesignScene.SceneName, PhysicsTestScene.Name];

    /// <summary>
    /// Starts the game in a new world, in this order: the class-wide values back to a new
    /// install's, the outside services, the ads service and its manager, the
    /// welcome-back tracker, the configuration texts,
    /// the configuration manager, the featured-item feeds, the analytics manager and crash-reporter
    /// start-up, the event objects, the audio manager, the scenes, the piece and car templates. Nothing is
    /// loaded yet; the caller loads the scene it plays. A world is composed once.
    /// </summary>
    public static ComposedGame Compose(World world, GameOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        options ??= new GameOptions();
        if (world.FindService<ComposedGame>() is not null)
        {
            throw new InvalidOperationException("This world has been composed already.");
        }

        ClassWideState.Reset();

        // The configuration manager fetches as it wakes, so the services it fetches from come first.
        var services = GameServices.Of(world);
        if (options.RemoteConfig is { } remote)
        {
            services.RemoteConfig = remote;
        }

        if (options.Reachability is { } reachability)
        {
            services.Reachability = reachability;
        }

        var endpoints = options.Endpoints;
        services.Endpoints = endpoints;
        if (options.RemoteConfig is null && endpoints?.ConfigServiceBase is { } configBase)
        {
            services.RemoteConfig = new HttpRemoteConfigClient(world, configBase, HttpRemoteConfigClient.CacheFileOf(world));
        }

        TimeManager._url = GameServices.Address(endpoints?.TimeServiceBase, TimeManager.SystemTimePath);

        if (options.Texts is { } texts)
        {
            foreach (var (path, text) in texts)
            {
                world.Resources.Add(path, text);
            }
        }

        // Ads off, there is no network to load videos from: rewarded offers are paid without one.
        AdManager.Create(world, options.Ads ? LocalAdNetwork.Create(world) : null, options.Ads);

        world.SetService(new Economy.WelcomeBack.WelcomeBackSettings { OfflineEarningsCapHours = options.OfflineEarningsCapHours });
        Economy.WelcomeBack.WelcomeBackTracker.Create(world);
        Backups.BackupKeeper.Attach(world);
        GameResources.RegisterTexts(world);
        var config = options.Configuration ? RemoteConfigManager.Create(world) : null;
        CreateFeeds(world);
        AnalyticsManager.Create(world, options.Endpoints?.AnalyticsBase);
        AnalyticsRecorder.Of(world).Featured = new FeedFeaturedNames(world);
        var crashStartup = world.CreateObject(nameof(CrashReporterStartup));
        crashStartup.AddComponent<CrashReporterStartup>();
        world.DontDestroyOnLoad(crashStartup);
        var events = new GameEvents();
        var sounds = options.Sounds;
        var audio = sounds is null ? null : AudioManager.Create(world, sounds);

        ShowcaseScene.Register(world, sounds);
        UiGalleryScene.Register(world);
        Prizes.PrizesScene.Register(world);
        PhysicsTestScene.Register(world);
        PlayableBoard.RegisterScene(world, events);
        AR.ARScene.Register(world, events);
        WorldMapScene.Register(world);
        MenuScenes.Register(world, options.LoadingSeconds);
        Daily.DailyRewardsScene.Register(world);
        LevelSelectionScene.Register(world);
        PuzzleScene.Register(world, events);
        LevelDesignScene.Register(world, events);

        TrackPieceTemplates.Register(world, events, PieceMeshes.Build);
        CarTemplates.Register(world);
        Store.StoreArt.Register(world);

        var game = new ComposedGame(world, events, config, audio, sounds);
        world.SetService(game);
        return game;
    }

    /// <summary>
    /// The three featured-item feeds, each on an object of its own that outlives scene loads; each
    /// fetches on its first frame (when there is an offer service and a network) and the store
    /// reads them later.
    /// </summary>
    private static void CreateFeeds(World world)
    {
        world.CreateObject(nameof(CarTimerManager)).AddComponent<CarTimerManager>();
        world.CreateObject(nameof(PackTimeManager)).AddComponent<PackTimeManager>();
        world.CreateObject(nameof(TrackPieceTimeManager)).AddComponent<TrackPieceTimeManager>();
    }

    /// <summary>What <see cref="Compose"/> made for this world; null when it was never composed.</summary>
    public static ComposedGame? Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.FindService<ComposedGame>();
    }
}
