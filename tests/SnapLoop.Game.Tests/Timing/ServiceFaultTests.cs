/*
 * Puts a game that started well in front of a service that then fails, and checks that the clock,
 * the feeds and the configuration keep their values. Each test waits in SettleAfterStart for good
 * values, changes the routes or stops the service, then has FetchEverythingAgain ask all five
 * clients at once. The snapshots from before and after must be equal, the error lines must be
 * logged, and the longest frame must stay short. The tests own the log capture they get back and
 * dispose it.
 */
using System.Diagnostics;
using SnapLoop.Game.Services;
using SnapLoop.Game.Timing;
using SnapLoop.Platform.Diagnostics;
using SnapLoop.Testing;
using Reply = SnapLoop.Testing.FakeHttpService.Reply;

namespace SnapLoop.Game.Tests.Timing;

/// <summary>
/// A service that was fine at start and then fails in one way or another: every client keeps what
/// it had, writes its line, and no frame waits for the network.
/// </summary>
[Collection(TimingCollection.Name)]
public sealed class ServiceFaultTests : IDisposable
{
    /// <summary>Far below the 3 s a blocking request would hold a frame for, far above a frame's real work.</summary>
    private static readonly TimeSpan LongestAllowedFrame = TimeSpan.FromMilliseconds(250);

    /// <summary>
    /// One line each for the clock and the three feeds. The configuration client has none here; its
    /// failure shows in the origin it reports.
    /// </summary>
    private static readonly string[] ErrorLines =
    [
        "DEBUG LOGGER: Error: Unable to get Server Time",
        "DEBUG LOGGER: Error not loading Car time manager",
        "DEBUG LOGGER: Error not loading Pack time manager",
        "DEBUG LOGGER: Error not loading Track Piece time manager",
    ];

    /// <summary>
    /// Built with the good default routes before the test body runs, so the faults meet only later
    /// fetches.
    /// </summary>
    private readonly ServiceBed bed = new();

    public void Dispose() => bed.Dispose();

    [Theory]
    [InlineData("stopped")]
    [InlineData("late")]
    [InlineData("500")]
    [InlineData("garbage")]
    [InlineData("cut")]
    public void A_failing_service_leaves_every_value_as_it_was(string fault)
    {
        var before = SettleAfterStart();
        // Shortened only after the start-up fetches are done. The "late" answer takes 10 s, so
        // every client gives up long before it comes.
        GameServices.Of(bed.World).RequestTimeout = TimeSpan.FromSeconds(1);
        if (fault == "stopped")
        {
            bed.Service.StopListening();
        }
        else
        {
            // Keys of a ConcurrentDictionary is a snapshot, so replacing entries inside the loop
            // is allowed.
            foreach (var path in bed.Routes.Keys)
            {
                // The late and cut bodies hold believable data, such as the car "Police" and
                // version "v9", so a client that used them would show up in the snapshot or the
                // origin. The cut one ends after 12 bytes.
                bed.Routes[path] = fault switch
                {
                    "late" => _ => Reply.Json(ServiceBed.ServerTime) with { Delay = TimeSpan.FromSeconds(10) },
                    "500" => _ => new Reply(500, "{\"error\":\"down\"}"),
                    "garbage" => _ => Reply.Json("<html><body>Gateway says hello</body></html>"),
                    _ => _ => Reply.Json("{\"car\":\"Police\",\"expiry\":\"2027-03-06 23:59:59\",\"version\":\"v9\",\"values\":{}}") with { CutAfterBytes = 12 },
                };
            }
        }

        var (log, configOrigins) = FetchEverythingAgain();

        Assert.Equal(before, Snapshot());
        foreach (var line in ErrorLines)
        {
            Assert.Contains(line, log.Lines.Select(l => l.Text));
        }

        // Fetched earlier this run, so the configuration answers "cached": the manager changes nothing.
        Assert.Equal([ConfigOrigin.Cached], configOrigins);
        Assert.InRange(bed.LongestFrame, TimeSpan.Zero, LongestAllowedFrame);
        log.Dispose();
    }

    [Fact]
    public void A_service_that_never_answers_times_out_within_three_seconds_while_frames_keep_their_pace()
    {
        var before = SettleAfterStart();
        foreach (var path in bed.Routes.Keys)
        {
            // The request timeout is left as the game set it, since its length is what this test
            // measures.
            bed.Routes[path] = _ => Reply.Hanging;
        }

        var clock = Stopwatch.StartNew();
        var (log, configOrigins) = FetchEverythingAgain();
        clock.Stop();

        Assert.Equal(before, Snapshot());
        Assert.Equal([ConfigOrigin.Cached], configOrigins);
        foreach (var line in ErrorLines)
        {
            Assert.Contains(line, log.Lines.Select(l => l.Text));
        }

        // The lower bound shows that the clients really waited for the timeout. The upper one
        // shows that the five requests ran side by side: one after another, at 3 s each, they
        // would take about 15 s.
        Assert.InRange(clock.Elapsed, TimeSpan.FromSeconds(2.5), TimeSpan.FromSeconds(4.5));
        Assert.InRange(bed.LongestFrame, TimeSpan.Zero, LongestAllowedFrame);

        // Frames kept coming the whole time: hundreds of them, not a handful stuck behind the network.
        Assert.True(bed.FramesStepped > 300, $"only {bed.FramesStepped} frames in {clock.Elapsed}");
        log.Dispose();
    }

    /// <summary>Lets the start-up fetches finish and returns what they brought.</summary>
    private string SettleAfterStart()
    {
        // The feeds and the clock are judged by their values, the configuration only by its
        // request having arrived, so its answer may still be on the way.
        Assert.True(bed.StepUntil(() => bed.Car.getCarName().Length > 0 && bed.Pack.getPackName().Length > 0 &&
            bed.Track.getTrackPieceName().Length > 0 && TimeManager._currentTime.Length > 0 && bed.RequestsTo(HttpRemoteConfigClient.SettingsPath) == 1));
        // A few more frames let the configuration answer be applied; the check below fails if it
        // was not.
        bed.Step(5);
        var m = bed.Game.Config!;
        // These are the numbers in ServiceBed.Settings, which differ from the scene's 2, 10 and
        // 400, so the remote answer must have been applied.
        Assert.Equal((5, 3, 250, 12), (m.ADPeriodInMinutes, m.LevelNo_AddNewCarFeature_Unlocked, m.StartingPack.StartingCoins, m.CarsInfo.Taxi.BaseSpeed));
        return Snapshot();
    }

    /// <summary>Asks every client again at once and steps until all have given up.</summary>
    private (LogCapture Log, List<ConfigOrigin> ConfigOrigins) FetchEverythingAgain()
    {
        var client = (HttpRemoteConfigClient)GameServices.Of(bed.World).RemoteConfig;
        var origins = new List<ConfigOrigin>();
        client.FetchCompleted += origins.Add;
        // Capture begins before the routines start, so no error line is missed. It stays open on
        // return, and the caller must dispose it.
        var log = EngineLog.Capture();
        // Frames spent starting the game must not count towards the longest frame or the number
        // stepped.
        bed.ResetFrameTimes();
        var time = bed.Run(TimeManager.getTime(bed.World));
        var car = bed.Run(bed.Car.getTime());
        var pack = bed.Run(bed.Pack.getTime());
        var track = bed.Run(bed.Track.getTime());
        client.RequestFetch();
        // With a pause of about 2 ms after each frame, 5000 frames last at least some 10 s, well
        // beyond the 3 s timeout.
        Assert.True(bed.StepUntil(() => time() && car() && pack() && track() && origins.Count == 1, 5000));
        return (log, origins);
    }

    /// <summary>
    /// Covers the clock with its raw text, the feeds, the manager's properties and the client's own
    /// cached value. That last one is read with a default of -1, so a client that had lost its
    /// values would give a different text.
    /// </summary>
    private string Snapshot()
    {
        var m = bed.Game.Config!;
        return string.Join("|",
            TimeManager._timeData, TimeManager._currentDate, TimeManager._currentTime, TimeManager.lastDateTime.Ticks,
            bed.Car._carName, bed.Car._currentDate, bed.Car._currentTime,
            bed.Pack._packName, bed.Pack._currentDate, bed.Pack._currentTime,
            bed.Track._trackPieceName, bed.Track._trackPieceThemeName, bed.Track._currentDate, bed.Track._currentTime,
            m.ADPeriodInMinutes, m.LevelNo_AddNewCarFeature_Unlocked, m.RandomValueOfPowerUpEndValueSeconds,
            m.StartingPack.StartingCoins, m.CarsInfo.Taxi.BaseSpeed, m.IncrementalProperties.LevelCoinReward.Base,
            GameServices.Of(bed.World).RemoteConfig.GetInt("ADPeriodInMinutes", -1));
    }
}
