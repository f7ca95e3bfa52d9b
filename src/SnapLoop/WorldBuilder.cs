using System.Runtime.ExceptionServices;
using SnapLoop.Game.Content.Sound;
using SnapLoop.Game.Services;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Diagnostics;
using SnapLoop.Platform.Storage;
using SnapLoop.Server;

namespace SnapLoop;

/// <summary>
/// Opens the store and composes the game on a thread of its own while the main thread opens the
/// window. Nothing else touches the world until <see cref="Finish"/> has joined that thread, so
/// the world is handed over whole, as if it had been built on the main thread; its log lines
/// reach whatever capture the starting thread had open.
/// Unless the settings name all of the clock, offer and config services, the game's own web
/// service starts in-process meanwhile, on a loopback port, on the thread pool; the world waits
/// for its address only when it is composed, and <see cref="StopService"/> stops it at the end.
/// </summary>
internal sealed class WorldBuilder
{
    private readonly GameSettings settings;
    private readonly LogCapture? capture;
    private readonly Thread thread;
    private readonly Task<RunningService>? service;
    private readonly TimeProvider clock;
    private World? world;
    private ExceptionDispatchInfo? failure;

    // The store scenario moves the service's clock past midnight; every other run keeps the system's.
    private readonly Platform.Time.ManualTimeProvider? serviceClock;

    private readonly int seed;

    private WorldBuilder(GameSettings settings, bool withService, TimeProvider? replayClock, int seed)
    {
        this.settings = settings;
        this.seed = seed;

        // The newcomer's scripted game waits out an island's construction on a clock it moves
        // itself; the embedded service answers with the same clock, so the server time moves too.
        clock = replayClock ?? (settings.Scenario == Game.Scenarios.NewcomerScenario.ScenarioName
            ? new Platform.Time.ManualTimeProvider(TimeProvider.System.GetUtcNow(), TimeZoneInfo.Local)
            : TimeProvider.System);
        capture = EngineLog.CurrentCapture;
        thread = new Thread(Build) { IsBackground = true, Name = "SnapLoop world builder" };
        if (withService && NeedsEmbeddedService(settings))
        {
            if (settings.Scenario == Game.Scenarios.StoreScenario.ScenarioName)
            {
                serviceClock = new Platform.Time.ManualTimeProvider(Game.Scenarios.ServerTestClock.Start);
            }

            var options = EmbeddedServiceOptions(settings, serviceClock ?? clock);
            service = Task.Run(() => SnapLoopService.StartAsync(options));
        }
    }

    /// <summary>The folder of the embedded service's data (its analytics database and config file), inside the data folder.</summary>
    public const string ServiceFolderName = "service";

    /// <param name="withService">False for a tool run (track export or import) that asks no service anything.</param>
    /// <param name="replayClock">A recorded or replayed run's clock, which its frames move; null keeps the usual one.</param>
    /// <param name="seed">The seed every random source of the world derives from.</param>
    public static WorldBuilder Start(GameSettings settings, bool withService = true, TimeProvider? replayClock = null, int seed = 1)
    {
        var builder = new WorldBuilder(settings, withService, replayClock, seed);
        builder.thread.Start();
        return builder;
    }

    /// <summary>True unless the settings point the clock, the offers and the config at services elsewhere.</summary>
    public static bool NeedsEmbeddedService(GameSettings settings) =>
        settings.TimeServiceBase is null || settings.OfferServiceBase is null || settings.ConfigServiceBase is null;

    /// <summary>
    /// The addresses the game asks: each one the settings name, the rest at the embedded service
    /// (when it runs); the analytics intake defaults to the config service's.
    /// </summary>
    public static ServiceEndpoints? EndpointsFor(GameSettings settings, Uri? embedded)
    {
        var time = SettingsReader.ServiceAddress(settings.TimeServiceBase) ?? embedded;
        var offer = SettingsReader.ServiceAddress(settings.OfferServiceBase) ?? embedded;
        var config = SettingsReader.ServiceAddress(settings.ConfigServiceBase) ?? embedded;
        var analytics = SettingsReader.ServiceAddress(settings.AnalyticsServiceBase);
        if (time is null && offer is null && config is null && analytics is null)
        {
            return null;
        }

        return new ServiceEndpoints { TimeServiceBase = time, OfferServiceBase = offer, ConfigServiceBase = config, AnalyticsServiceBase = analytics };
    }

    /// <summary>
    /// Stops the embedded service (if it started), letting requests in flight finish. Called once
    /// the world is closed; blocks the calling thread for at most the service's shutdown limit.
    /// </summary>
    public void StopService()
    {
        if (service is null)
        {
            return;
        }

        try
        {
            // At exit nothing else runs on this thread; the stop is bounded by the service's own limit.
            service.GetAwaiter().GetResult().DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Its start already failed and was reported (or the stop did): nothing more to do at exit.
            EngineLog.WriteToLogOnly(LogLevel.Warning, $"The game's web service did not stop cleanly: {e.GetType().Name}: {e.Message}");
        }
    }

    private static ServiceOptions EmbeddedServiceOptions(GameSettings settings, TimeProvider clock) => new()
    {
        Clock = clock,
        DataFolder = Path.Combine(settings.DataDir, ServiceFolderName),
        LogSink = (level, line) =>
        {
            var game = level switch
            {
                Microsoft.Extensions.Logging.LogLevel.Error or Microsoft.Extensions.Logging.LogLevel.Critical => LogLevel.Error,
                Microsoft.Extensions.Logging.LogLevel.Warning => LogLevel.Warning,
                _ => LogLevel.Info,
            };
            EngineLog.Write(game, line);
        },
    };

    /// <summary>The embedded service's address, once it listens; null (after a warning) when it could not start.</summary>
    private Uri? EmbeddedAddress()
    {
        if (service is null)
        {
            return null;
        }

        try
        {
            // The world builder's own thread: the window opens meanwhile on the main one.
            var address = service.GetAwaiter().GetResult().BaseAddress;
            EngineLog.Info($"The game's web service answers at {address}");
            return address;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            EngineLog.Warning($"The game's web service could not start ({e.GetType().Name}: {e.Message}); the game asks only the services the settings name.");
            return null;
        }
    }

    /// <summary>Waits for the world; an exception thrown while building it is thrown here, as it was.</summary>
    public World Finish()
    {
        thread.Join();
        failure?.Throw();
        return world!;
    }

    private void Build()
    {
        EngineLog.JoinCapture(capture);
        World? made = null;
        try
        {
            made = new World(new WorldOptions
            {
                DataFolder = settings.DataDir,
                Clock = clock,
                Seed = seed,
                Prefs = Game.Backups.StoreOpener.Open(settings.DataDir, clock),
            });
            made.Web.ForceOffline = settings.Offline;
            Game.SnapLoopGame.Compose(made, new Game.GameOptions
            {
                Sounds = new SoundBank(),
                Reachability = new FixedReachability(!settings.Offline),
                Endpoints = EndpointsFor(settings, EmbeddedAddress()),
                Ads = settings.Ads,
                OfflineEarningsCapHours = settings.OfflineEarningsCapHours,
                LoadingSeconds = settings.LoadingSeconds,
            });
            if (serviceClock is not null)
            {
                made.SetService(new Game.Scenarios.ServerTestClock(serviceClock));
            }

            world = made;
        }
        catch (Exception e)
        {
            made?.Dispose();
            failure = ExceptionDispatchInfo.Capture(e);
        }
    }
}
