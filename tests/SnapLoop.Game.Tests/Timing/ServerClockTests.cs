/*
 * Checks the server clock in TimeManager and the car, pack and track piece feeds, from the game's
 * first fetch to later ones with changed answers. A test usually lets the start-up fetches finish,
 * swaps one route on the ServiceBed, runs a getTime routine by stepping frames, and compares the
 * parsed fields and log lines. Bodies that cannot be read must leave the earlier values standing,
 * so those cases compare the state before and after. The offline test builds its own bed, because
 * reachability has to be set before the game is composed.
 */
using System.Globalization;
using SnapLoop.Game.Services;
using SnapLoop.Game.Timing;
using SnapLoop.Platform.Diagnostics;
using SnapLoop.Testing;
using Reply = SnapLoop.Testing.FakeHttpService.Reply;

namespace SnapLoop.Game.Tests.Timing;

/// <summary>The server clock and the three featured-item feeds against a fake service, from the composed game's start.</summary>
[Collection(TimingCollection.Name)]
public sealed class ServerClockTests : IDisposable
{
    /// <summary>
    /// The log texts are compared whole, prefix included, so any change of wording in the game has
    /// to be repeated here.
    /// </summary>
    private const string Offline = "DEBUG LOGGER: Please make sure you are connected to the internet!";
    private const string TimeError = "DEBUG LOGGER: Error: Unable to get Server Time";
    private const string CarError = "DEBUG LOGGER: Error not loading Car time manager";
    private const string PackError = "DEBUG LOGGER: Error not loading Pack time manager";
    private const string TrackError = "DEBUG LOGGER: Error not loading Track Piece time manager";

    /// <summary>
    /// The same moment as ServiceBed.ServerTime: 1,234,560 ticks of 100 ns are the .123456 s of its
    /// fraction.
    /// </summary>
    private static readonly DateTime FifthOfMarch = new DateTime(2027, 3, 5, 7, 8, 9, DateTimeKind.Unspecified).AddTicks(1_234_560);

    private ServiceBed? bed;

    /// <summary>
    /// Built on first use, so a test can start capturing the log before the game is composed, or
    /// assign a bed with other options.
    /// </summary>
    private ServiceBed Bed => bed ??= new ServiceBed();

    public void Dispose() => bed?.Dispose();

    [Fact]
    public void At_start_the_game_fetches_the_server_time_and_the_three_featured_items_once_each()
    {
        using var log = EngineLog.Capture();
        var b = Bed;
        var fetched = new List<string>();
        // The handlers are attached before the first frame is stepped, so the start-up fetches are
        // still to be reported.
        TimeManager.ServerTimeFetched += () => fetched.Add("time");
        b.Car.Fetched += _ => fetched.Add("car");
        b.Pack.Fetched += _ => fetched.Add("pack");
        b.Track.Fetched += _ => fetched.Add("track");

        Assert.True(b.StepUntil(() => fetched.Count == 4));

        Assert.Equal(("2027-03-05", "07:08:09.123456", FifthOfMarch), (TimeManager._currentDate, TimeManager.getCurrentTimeNow(), TimeManager.lastDateTime));
        // Year, month and day are packed into one number: 2027 * 10000 + 3 * 100 + 5 = 20270305.
        Assert.Equal(2027 * 10000 + 305, TimeManager.getCurrentDateNow());
        // The raw body is kept as received, with its quotes.
        Assert.Equal(ServiceBed.ServerTime, TimeManager._timeData);
        Assert.Equal(("Taxi", "2027-03-05", "23:59:59"), (b.Car.getCarName(), b.Car._currentDate, b.Car.getExpiryTime()));
        Assert.Equal(("Track4", "23:59:59"), (b.Pack.getPackName(), b.Pack.getCurrentTimeNow()));
        Assert.Equal(("Loop_Left", "Candy", "23:59:59"), (b.Track.getTrackPieceName(), b.Track.getTrackPieceThemeName(), b.Track.getExpiryTime()));
        Assert.Equal(20270305, b.Track.getCurrentDateNow());
        Assert.Equal(ServiceBed.CarBody, b.Car._packData);

        // Remaining time compares times of day only: 23:59:59 less 07:08:09.123456.
        Assert.Equal(new TimeSpan(0, 16, 51, 49, 876).Add(TimeSpan.FromTicks(5_440)), b.Car.RemainingTime);
        foreach (var path in new[] { TimeManager.SystemTimePath, CarTimerManager.FeedPath, PackTimeManager.FeedPath, TrackPieceTimeManager.FeedPath, HttpRemoteConfigClient.SettingsPath })
        {
            // Exactly one request for each path shows that neither the composition nor the frames
            // stepped so far asked twice.
            Assert.Equal(1, b.RequestsTo(path));
        }

        foreach (var line in new[] { "connecting to php", "got the php information", "The date is : 2027-03-05", "The time is : 07:08:09.123456", "Car Name : Taxi", "Track piece Name : Loop_Left", "Track Piece Theme Name : Candy" })
        {
            Assert.Contains("DEBUG LOGGER: " + line, log.Lines.Select(l => l.Text));
        }

        Assert.Contains("DEBUG LOGGER: Parsed datetime: " + FifthOfMarch.ToString(CultureInfo.CurrentCulture), log.Lines.Select(l => l.Text));
        // Matches any line with a capitalised "Error", which covers the clock's and all three
        // feeds' failure lines.
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains("Error", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("\"2027-03-05 07:08:09.123456\"", "2027-03-05", "07:08:09.123456", 20270305)]
    [InlineData("\"1999-12-31 23:59:59.000001\"\n", "1999-12-31", "23:59:59.000001", 19991231)]
    [InlineData("\"2027-03-05 07:08:09\"", null, null, 0)]
    [InlineData("\"2027-03-05T07:08:09.123456\"", null, null, 0)]
    [InlineData("\"2027-13-05 07:08:09.123456\"", null, null, 0)]
    [InlineData("<html>busy</html>", null, null, 0)]
    [InlineData("", null, null, 0)]
    public void A_server_time_body_is_read_exactly_or_leaves_everything_as_it_was(string body, string? date, string? time, int number)
    {
        var b = Bed;
        // Start from known values, so that a rejected body can be shown to change nothing.
        Assert.True(b.StepUntil(() => TimeManager.lastDateTime == FifthOfMarch));
        b.Routes[TimeManager.SystemTimePath] = _ => Reply.Json(body);
        using var log = EngineLog.Capture();

        Assert.True(b.StepUntil(b.Run(TimeManager.getTime(b.World))));

        if (date is null)
        {
            // A missing fraction, a T between date and time, month 13, HTML and an empty body are
            // all rejected. The date, time, parsed value and raw text stay together at the last
            // good answer, never half updated.
            Assert.Equal(("2027-03-05", "07:08:09.123456", FifthOfMarch, ServiceBed.ServerTime), (TimeManager._currentDate, TimeManager._currentTime, TimeManager.lastDateTime, TimeManager._timeData));
            Assert.Contains(TimeError, log.Lines.Select(l => l.Text));
        }
        else
        {
            // The 1999 case ends in a line break: the break is ignored in parsing but kept in the
            // raw text.
            Assert.Equal((date, time), (TimeManager._currentDate, TimeManager._currentTime));
            Assert.Equal(number, TimeManager.getCurrentDateNow());
            Assert.Equal(body, TimeManager._timeData);
            Assert.DoesNotContain(TimeError, log.Lines.Select(l => l.Text));
        }
    }

    [Theory]
    [InlineData("car", """{"car":"Police","expiry":"2027-03-06 23:59:59"}""", "Police", "2027-03-06", "23:59:59")]
    [InlineData("car", """{"car":"Police","expiry":"2027-03-06 23:59:59.25"}""", "Police", "2027-03-06", "23:59:59.25")]
    [InlineData("pack", """{"pack":"Track2","expiry":"2027-03-06 12:00:00"}""", "Track2", "2027-03-06", "12:00:00")]
    [InlineData("track", """{"piece":"Tunnel","theme":"Ice","expiry":"2027-03-06 23:59:59"}""", "Tunnel Ice", "2027-03-06", "23:59:59")]
    [InlineData("car", """{"expiry":"2027-03-06 23:59:59","car":"Police"}""", null, null, null)]
    [InlineData("car", """{"car":"Police"}""", null, null, null)]
    [InlineData("car", """{"car":"","expiry":"2027-03-06 23:59:59"}""", null, null, null)]
    [InlineData("track", """{"piece":"Tunnel","expiry":"2027-03-06 23:59:59"}""", null, null, null)]
    [InlineData("pack", """{"pack":"Track2","expiry":"tomorrow"}""", null, null, null)]
    [InlineData("pack", "not json at all", null, null, null)]
    public void A_feed_body_is_read_by_quote_position_or_leaves_the_item_as_it_was(string feed, string body, string? names, string? date, string? time)
    {
        var b = Bed;
        // All three feeds must be filled first, because the snapshot below covers them all and a
        // late start-up answer would change it.
        Assert.True(b.StepUntil(() => b.Car.getCarName().Length > 0 && b.Pack.getPackName().Length > 0 && b.Track.getTrackPieceName().Length > 0));
        // The shared base type lets one test body drive whichever feed the case names.
        FeaturedItemFeed target = feed switch { "car" => b.Car, "pack" => b.Pack, _ => b.Track };
        var path = feed switch { "car" => CarTimerManager.FeedPath, "pack" => PackTimeManager.FeedPath, _ => TrackPieceTimeManager.FeedPath };
        var before = Snapshot(b);
        b.Routes[path] = _ => Reply.Json(body);
        using var log = EngineLog.Capture();

        Assert.True(b.StepUntil(b.Run(target.getTime())));

        if (names is null)
        {
            // Splitting the car body at its quotes puts the name at index 3 and the expiry at
            // index 7. With the keys swapped, "Police" lands where a date is needed, so the body
            // is rejected. A missing field, an empty name or an expiry of "tomorrow" is rejected
            // too, and the other two feeds must not move either.
            Assert.Equal(before, Snapshot(b));
            Assert.Contains(feed switch { "car" => CarError, "pack" => PackError, _ => TrackError }, log.Lines.Select(l => l.Text));
        }
        else
        {
            // The track feed carries two names, joined with a space to match the single expected
            // text, such as "Tunnel Ice".
            var shown = feed switch
            {
                "car" => b.Car.getCarName(),
                "pack" => b.Pack.getPackName(),
                _ => b.Track.getTrackPieceName() + " " + b.Track.getTrackPieceThemeName(),
            };
            // The time is kept as the text received, so an expiry ending in 23:59:59.25 keeps its
            // fraction.
            Assert.Equal((names, date, time, body), (shown, target._currentDate, target._currentTime, target._packData));
            Assert.DoesNotContain(log.Lines, l => l.Text.Contains("Error", StringComparison.Ordinal));
        }
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Offline_nothing_is_sent_and_the_feeds_stay_empty_until_a_later_fetch(bool reachable, bool forceOffline)
    {
        // Either condition alone must stop the sending: an unreachable network, or a reachable one
        // with the web layer forced offline.
        var reachability = new FixedReachability(reachable);
        using var log = EngineLog.Capture();
        bed = new ServiceBed(reachability: reachability, forceOffline: forceOffline);

        bed.Step(30);

        Assert.Equal(0, bed.Service.RequestCount);
        Assert.Equal(4, log.Lines.Count(l => l.Text == Offline)); // the configuration manager and the three feeds
        // The clock reports its usual fetch error here instead of the offline line counted above.
        Assert.Contains(TimeError, log.Lines.Select(l => l.Text));
        Assert.Equal((string.Empty, string.Empty, default(DateTime)), (TimeManager._currentDate, TimeManager._currentTime, TimeManager.lastDateTime));
        Assert.Equal((string.Empty, string.Empty, string.Empty), (bed.Car.getCarName(), bed.Pack.getPackName(), bed.Track.getTrackPieceName()));
        // An empty date reads as 0 and does not throw.
        Assert.Equal(0, bed.Car.getCurrentDateNow());

        // The network comes back: a renewal's fetch fills the feed.
        reachability.IsReachable = true;
        // Both switches are put in the online position, so the same steps serve both cases.
        bed.World.Web.ForceOffline = false;
        Assert.True(bed.StepUntil(bed.Run(bed.Car.getTime())));
        Assert.Equal("Taxi", bed.Car.getCarName());
        // Only the car feed was asked again; the fetches missed while offline are not made up for.
        Assert.Equal(1, bed.Service.RequestCount);
    }

    [Fact]
    public void Of_two_overlapping_fetches_the_later_answer_wins()
    {
        var b = Bed;
        Assert.True(b.StepUntil(() => TimeManager.lastDateTime == FifthOfMarch));
        // Keeps the first answer back until the second has been applied.
        var firstMayAnswer = new TaskCompletionSource();
        var count = 0;
        b.Routes[TimeManager.SystemTimePath] = _ => Interlocked.Increment(ref count) == 1
            ? Reply.Json("\"2027-03-05 08:00:00.000000\"") with { Hold = firstMayAnswer.Task }
            : Reply.Json("\"2027-03-05 09:00:00.000000\"");

        var first = b.Run(TimeManager.getTime(b.World));
        // Wait for the first request to reach the route, so that it is certain to be the one held.
        Assert.True(b.StepUntil(() => Volatile.Read(ref count) == 1));
        var second = b.Run(TimeManager.getTime(b.World));
        Assert.True(b.StepUntil(second));
        Assert.Equal("09:00:00.000000", TimeManager.getCurrentTimeNow());
        // The second routine has ended while the first still waits, so the fetches do not queue
        // behind each other.
        Assert.False(first());

        firstMayAnswer.SetResult();
        Assert.True(b.StepUntil(first));
        // The clock goes back from 09:00 to 08:00, because the answer that arrives last is taken
        // even when its request was sent first.
        Assert.Equal("08:00:00.000000", TimeManager.getCurrentTimeNow());
        Assert.Equal(new DateTime(2027, 3, 5, 8, 0, 0, DateTimeKind.Unspecified), TimeManager.lastDateTime);
    }

    /// <summary>
    /// Joins the stored names, dates and times of all three feeds into one text, so a single
    /// comparison notices a change in any of them. The raw bodies are not included.
    /// </summary>
    private static string Snapshot(ServiceBed b) => string.Join("|",
        b.Car._carName, b.Car._currentDate, b.Car._currentTime,
        b.Pack._packName, b.Pack._currentDate, b.Pack._currentTime,
        b.Track._trackPieceName, b.Track._trackPieceThemeName, b.Track._currentDate, b.Track._currentTime);
}
