using System.Collections.Concurrent;
using System.Diagnostics;
using SnapLoop.Game.Services;
using SnapLoop.Game.Timing;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Routines;
using SnapLoop.Testing;
using Reply = SnapLoop.Testing.FakeHttpService.Reply;

namespace SnapLoop.Game.Tests.Timing;

/// <summary>
/// The composed game against a fake web service on 127.0.0.1 that serves all the game's paths.
/// Each path answers as its route says; by default with a server day of the fifth of March 2027.
/// Frames are stepped with a short bounded pause between them (a real thread answers), and each
/// frame's work is timed so a test can tell that no frame waited on the network.
/// </summary>
internal sealed class ServiceBed : IDisposable
{
    public const string ServerTime = "\"2027-03-05 07:08:09.123456\"";
    public const string CarBody = """{"car":"Taxi","expiry":"2027-03-05 23:59:59"}""";
    public const string PackBody = """{"pack":"Track4","expiry":"2027-03-05 23:59:59"}""";
    public const string TrackBody = """{"piece":"Loop_Left","theme":"Candy","expiry":"2027-03-05 23:59:59"}""";
    public const string EmptySettings = """{"version":"empty","values":{}}""";
    public const string Settings = """{"version":"v1","values":{"ADPeriodInMinutes":5,"LevelNo_AddNewCarFeature_Unlocked":3,"StartingPack":"{\"StartingCoins\":250}","CarsInfo":"{\"Taxi\":{\"BaseSpeed\":12}}"}}""";

    private readonly ManualResetEventSlim pause = new(false);

    public ServiceBed(GameHost? host = null, bool configuration = true, IReachability? reachability = null, bool forceOffline = false, Action<ServiceBed>? configure = null)
    {
        Host = host ?? new GameHost();
        Service = new FakeHttpService(Answer);
        Routes[TimeManager.SystemTimePath] = _ => Reply.Json(ServerTime);
        Routes[CarTimerManager.FeedPath] = _ => Reply.Json(CarBody);
        Routes[PackTimeManager.FeedPath] = _ => Reply.Json(PackBody);
        Routes[TrackPieceTimeManager.FeedPath] = _ => Reply.Json(TrackBody);
        Routes[HttpRemoteConfigClient.SettingsPath] = _ => Reply.Json(Settings) with { Headers = [new("ETag", "\"v1\"")] };
        configure?.Invoke(this);
        Host.World.Web.ForceOffline = forceOffline;
        Game = SnapLoopGame.Compose(Host.World, new GameOptions
        {
            Configuration = configuration,
            Endpoints = ServiceEndpoints.AllAt(Service.BaseAddress),
            Reachability = reachability,
        });
    }

    public GameHost Host { get; }

    public World World => Host.World;

    public FakeHttpService Service { get; }

    public ComposedGame Game { get; }

    /// <summary>How each path answers; replace an entry to change it from the next request on.</summary>
    public ConcurrentDictionary<string, Func<FakeHttpService.Request, Reply>> Routes { get; } = new();

    /// <summary>The longest a single frame took since the last <see cref="ResetFrameTimes"/>.</summary>
    public TimeSpan LongestFrame { get; private set; }

    public int FramesStepped { get; private set; }

    public CarTimerManager Car => CarTimerManager.sharedInstance.Of(World)!;

    public PackTimeManager Pack => PackTimeManager.sharedInstance.Of(World)!;

    public TrackPieceTimeManager Track => TrackPieceTimeManager.sharedInstance.Of(World)!;

    public int RequestsTo(string path) => Service.Requests.Count(r => r.Path == path);

    public void ResetFrameTimes()
    {
        LongestFrame = TimeSpan.Zero;
        FramesStepped = 0;
    }

    /// <summary>Steps frames until the condition holds; false when it did not within <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 3000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            Step();
            pause.Wait(2);
        }

        return condition();
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            var clock = Stopwatch.StartNew();
            Host.Step();
            clock.Stop();
            FramesStepped++;
            if (clock.Elapsed > LongestFrame)
            {
                LongestFrame = clock.Elapsed;
            }
        }
    }

    /// <summary>Runs a routine on a throw-away component and reports when it has ended.</summary>
    public Func<bool> Run(IEnumerator<Wait> routine)
    {
        var runner = World.CreateObject("routine runner").AddComponent<Runner>();
        var started = runner.StartRoutine(routine);
        return () => started.IsDone;
    }

    public void Dispose()
    {
        Host.Dispose();
        Service.Dispose();
        pause.Dispose();
    }

    private Reply Answer(FakeHttpService.Request request) =>
        Routes.TryGetValue(request.Path, out var route) ? route(request) : new Reply(404, "{}");

    private sealed class Runner : Component
    {
    }
}
