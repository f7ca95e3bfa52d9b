using System.Diagnostics;
using System.Globalization;
using SnapLoop.Game;
using SnapLoop.Game.Services;
using SnapLoop.Game.Timing;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Diagnostics;
using SnapLoop.Testing;

namespace SnapLoop.Bench;

/// <summary>
/// Frame time of the board with 40 cars racing (headless, fast frames) while every request the
/// game makes hangs on a service that accepts and never answers, against the same game offline,
/// where no request is made at all. Throughout the timed run the server clock, the three feeds
/// and the remote configuration are asked again every half second, so requests are always
/// in flight and keep timing out. The ratio of the two medians is the figure: about 1 means the
/// network never reaches the frame.
/// </summary>
public static class HangingServiceScenario
{
    /// <summary>How often every client is asked again: each half second of wall time, as a timed feature checking twice a second would.</summary>
    private static readonly TimeSpan AskEvery = TimeSpan.FromSeconds(0.5);

    /// <summary>Arguments: timed wall seconds per run (5: longer than the 3 s a request may take) and warm-up frames (15 000).</summary>
    [Scenario("hangingservice", "board with 40 cars while every request hangs, against offline: frame time ratio")]
    public static int Run(string[] args)
    {
        var seconds = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 5.0;
        var warmup = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 15_000;
        EngineLog.WriteToConsole = false;
        using var service = new FakeHttpService(_ => FakeHttpService.Reply.Hanging);

        var offline = Measure(service, online: false, seconds, warmup);
        var hanging = Measure(service, online: true, seconds, warmup);

        var ic = CultureInfo.InvariantCulture;
        EngineLog.Print(string.Create(ic, $"hangingservice: board with 40 cars, {seconds:0.#} s timed per run after {warmup} warm-up frames"));
        Print("offline", offline);
        Print("hanging", hanging);
        EngineLog.Print(string.Create(ic, $"  ratio hanging/offline: median {hanging.Median / offline.Median:0.00}, p99 {hanging.P99 / offline.P99:0.00}, mean {hanging.Mean / offline.Mean:0.00} (goal about 1)"));
        EngineLog.Print(string.Create(ic, $"  requests the service received: {service.RequestCount} (all while hanging; offline sends none), timed out in the timed run: {hanging.TimedOut}"));
        return offline.Sent == 0 && hanging.TimedOut > 0 ? 0 : 1;
    }

    private static void Print(string label, Figures f) =>
        EngineLog.Print(string.Create(CultureInfo.InvariantCulture,
            $"  {label,-8} frames {f.Frames}, median {f.Median:0.0} µs, p99 {f.P99:0.0} µs, max {f.Max:0.0} µs, mean {f.Mean:0.0} µs; fetches asked {f.Asked}"));

    private static Figures Measure(FakeHttpService service, bool online, double seconds, int warmup)
    {
        using var host = new GameHost(new GameHostOptions { ThrowOnComponentError = true });
        var world = host.World;
        world.Web.ForceOffline = !online;
        var requestsBefore = service.RequestCount;
        CarsScenario.StartRace(host, new GameOptions
        {
            Endpoints = ServiceEndpoints.AllAt(service.BaseAddress),
            Reachability = new FixedReachability(online),
        }, side: 14, cars: 40);
        var asker = world.CreateObject("asker").AddComponent<Asker>();

        for (var i = 0; i < warmup; i++)
        {
            host.Step();
        }

        var timedOutBefore = asker.TimedOut;
        var times = new double[4_000_000];
        var frames = 0;
        var asked = 0;
        var nextAsk = TimeSpan.Zero;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds && frames < times.Length)
        {
            // Asking is part of the frame it happens in, as in the game.
            var start = Stopwatch.GetTimestamp();
            if (clock.Elapsed >= nextAsk)
            {
                asker.AskAll();
                asked++;
                nextAsk += AskEvery;
            }

            host.Step();
            times[frames++] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }

        var sent = service.RequestCount - requestsBefore;
        var timed = times[..frames];
        var mean = timed.Average();
        Array.Sort(timed);
        return new Figures(frames, timed[frames / 2], timed[Math.Min(frames - 1, frames * 99 / 100)], timed[^1], mean, asked, sent, asker.TimedOut - timedOutBefore);
    }

    private readonly record struct Figures(int Frames, double Median, double P99, double Max, double Mean, int Asked, int Sent, int TimedOut);

    /// <summary>Asks every client again; counts the server-time fetches that ended without an answer.</summary>
    private sealed class Asker : Component
    {
        public int TimedOut { get; private set; }

        public void AskAll()
        {
            StartRoutine(TimeAndCount());
            Ask(CarTimerManager.sharedInstance.Of(World));
            Ask(PackTimeManager.sharedInstance.Of(World));
            Ask(TrackPieceTimeManager.sharedInstance.Of(World));
            GameServices.Of(World).RemoteConfig.RequestFetch();
        }

        private static void Ask(FeaturedItemFeed? feed) => feed?.StartRoutine(feed.getTime());

        private IEnumerator<Platform.Routines.Wait> TimeAndCount()
        {
            var inner = TimeManager.getTime(World);
            while (inner.MoveNext())
            {
                yield return inner.Current;
            }

            // The service never answers, so online every fetch that ends has run out of time.
            if (TimeManager._currentTime.Length == 0 && GameServices.Of(World).IsReachable)
            {
                TimedOut++;
            }
        }
    }
}
