/*
 * Runs the real sender and outbox against a loopback HTTP server and checks which batches arrive,
 * when they are repeated and when they are given up. Each test sets the answer function, builds a
 * SenderBed on its own data folder, records events and steps frames with StepUntil until the
 * intake or the sender reaches the expected state. The server's handler queues each request before
 * it answers, so a request can be in the received queue while the sender is still waiting. The
 * answer must therefore be chosen before the request that should get it is sent.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using SnapLoop.Game.Analytics;
using SnapLoop.Game.Services;
using SnapLoop.Platform.Diagnostics;
using SnapLoop.Tests.Shared;

namespace SnapLoop.Game.Tests.Analytics;

/// <summary>The sender against a fake intake: what it posts, and what each kind of answer does to the batch.</summary>
public sealed class AnalyticsSenderTests : IDisposable
{
    /// <summary>
    /// Together with the 2 ms pause after each frame, this gives a condition at least about 40
    /// seconds of real time before StepUntil gives up.
    /// </summary>
    private const int MaxFrames = 20_000;
    private const int PauseMs = 2;

    private readonly ConcurrentQueue<(string Method, string Path, string Body)> received = new();
    /// <summary>
    /// Nothing sets this event, so waiting on it with a timeout is simply a short sleep.
    /// </summary>
    private readonly ManualResetEventSlim pause = new(false);
    private readonly List<string> folders = new();
    /// <summary>
    /// Receives the number of the request, counting from 1, and returns the status and body to
    /// send; null means the request gets no answer.
    /// </summary>
    private Func<int, (int Status, string Body)?> answer = static _ => (202, """{"accepted":1,"duplicate":false}""");
    private int answered;

    public AnalyticsSenderTests()
    {
        Server = new LoopbackHttpServer((method, path, body) =>
        {
            received.Enqueue((method, path, body));
            // The counter is raised atomically because the server may run this handler outside the
            // test's thread.
            return answer(Interlocked.Increment(ref answered));
        });
    }

    private LoopbackHttpServer Server { get; }

    [Fact]
    public void Batches_go_out_once_each_with_their_id_the_kept_device_id_and_every_event_and_a_202_delivers_them()
    {
        using var bed = Bed(NewFolder());
        AnalyticsManager.PlayerUpgradeCarSpeed_Event(bed.World, 2);
        AnalyticsManager.DriverHired_Event(bed.World, "Taxi");

        // The worker may cut the first batch before the second call's events are in: count events, not batches.
        Assert.True(StepUntil(bed, () => Sent().Sum(b => b.GetProperty("events").GetArrayLength()) == 6 && bed.Sender.BatchesDelivered == received.Count));
        Assert.All(received, r => Assert.Equal(("POST", "/analytics/v1/batches"), (r.Method, r.Path)));
        var batches = Sent();
        var ids = batches.Select(b => b.GetProperty("batchId").GetString()).ToList();
        Assert.All(ids, id => Assert.True(Guid.TryParse(id, out _)));
        Assert.Equal(ids.Count, ids.Distinct().Count());
        // The id is read back from the stored preferences, so the check covers that it is kept as
        // well as sent.
        var device = bed.Host.Prefs.GetString(AnalyticsRecorder.DeviceIdKey);
        Assert.False(string.IsNullOrEmpty(device));
        Assert.All(batches, b => Assert.Equal(device, b.GetProperty("deviceId").GetString()));
        var events = batches.SelectMany(b => b.GetProperty("events").EnumerateArray()).ToList();
        // The events are flattened across the batches first, so their order has to hold however
        // the worker divided them.
        Assert.Equal(["attribution", "design", "event", "attribution", "design", "event"], events.Select(e => e.GetProperty("sink").GetString()));
        Assert.Equal("Taxi", events[5].GetProperty("payload").GetProperty("Car_Name").GetString());

        // Delivered: nothing more goes out until something new is recorded, and that goes under a new id.
        var before = received.Count;
        bed.Host.Step(300);
        Assert.Equal(before, received.Count);
        AnalyticsManager.PlayerExperience_levelup_Event(bed.World, 7);
        // At this point each batch received has been delivered once, so the old request count plus
        // one is the delivery of the new batch.
        Assert.True(StepUntil(bed, () => bed.Sender.BatchesDelivered == before + 1));
        var last = Sent()[^1];
        Assert.DoesNotContain(last.GetProperty("batchId").GetString(), ids);
        Assert.Equal(3, last.GetProperty("events").GetArrayLength());
    }

    [Theory]
    [InlineData(500, true)]
    [InlineData(503, true)]
    [InlineData(429, true)]
    [InlineData(0, true)] // no answer in time
    [InlineData(400, false)]
    [InlineData(413, false)]
    public void A_failed_send_keeps_the_batch_and_sends_it_again_under_the_same_id_while_a_refusal_drops_it_with_a_warning(int firstStatus, bool sentAgain)
    {
        // Only the first request gets the status under test, with 0 turned into no answer; any
        // later one is accepted, so a retry ends in a delivery.
        answer = n => n == 1 ? (firstStatus == 0 ? null : (firstStatus, """{"error":"no"}""")) : (202, """{"accepted":3,"duplicate":false}""");
        using var bed = Bed(NewFolder());

        // Short only where the missing answer is the case; an answer on a busy machine may take longer.
        bed.Sender.RequestTimeoutSeconds = firstStatus == 0 ? 0.5f : 10f;
        using var log = EngineLog.Capture();
        AnalyticsManager.PlayerUpgradeIncome_Event(bed.World, 5);

        // Both conditions are needed: the request is queued before its answer is sent, so the
        // count alone could be met while the sender is still waiting.
        Assert.True(StepUntil(bed, () => received.Count == 1 && !bed.Sender.InFlight));
        var firstDone = bed.Host.World.Time.RealtimeAsDouble;
        if (sentAgain)
        {
            Assert.True(StepUntil(bed, () => bed.Sender.BatchesDelivered == 1));
            var bodies = received.Select(r => r.Body).ToList();
            Assert.Equal(2, bodies.Count);
            // Equal bodies mean the same batch id and the same events, so the batch was not cut
            // anew for the retry.
            Assert.Equal(bodies[0], bodies[1]);
            Assert.Equal(1, bed.Sender.FailedAttempts);

            // It waited out the first back-off before trying again.
            Assert.True(bed.Host.World.Time.RealtimeAsDouble - firstDone >= bed.Sender.FirstRetrySeconds - 0.05);
        }
        else
        {
            // Steps through a tenth of the longest wait: 300 seconds at 60 frames a second, for
            // example, would be 1,800 frames. A retry in that time would show up as a second
            // request.
            bed.Host.Step((int)(bed.Sender.LongestRetrySeconds / bed.Host.FrameSeconds / 10));
            Assert.Single(received);
            Assert.Equal((1, 0), (bed.Sender.BatchesRefused, bed.Sender.BatchesDelivered));
            Assert.Contains(log.CrashLines, l => l.StartsWith("WARNING: Analytics batch", StringComparison.Ordinal) && l.Contains("refused", StringComparison.Ordinal));
            Assert.True(bed.Recorder.WaitUntilWritten(TimeSpan.FromSeconds(10)));
            // A refused batch must also leave the outbox, or it would be picked up again later.
            Assert.False(bed.Recorder.Store.HasUnsent);
        }
    }

    [Fact]
    public void Repeated_failures_wait_twice_as_long_each_time_up_to_the_longest_wait()
    {
        answer = static _ => (500, "down");
        using var bed = Bed(NewFolder());
        bed.Sender.FirstRetrySeconds = 1f;
        bed.Sender.LongestRetrySeconds = 4f;
        AnalyticsManager.PlayerUpgradeIncome_Event(bed.World, 1);

        var delays = new List<float>();
        for (var attempt = 1; attempt <= 4; attempt++)
        {
            // The delay is read on the frame where the count reaches this attempt; the wait before
            // the next try keeps the count from running past it.
            Assert.True(StepUntil(bed, () => bed.Sender.FailedAttempts == attempt));
            delays.Add(bed.Sender.RetryDelaySeconds);
        }

        // The wait doubles from 1 to 2 to 4 seconds; the fourth would be 8 and is held at the
        // longest wait of 4.
        Assert.Equal([1f, 2f, 4f, 4f], delays);
        Assert.Single(received.Select(r => JsonDocument.Parse(r.Body).RootElement.GetProperty("batchId").GetString()).Distinct());
    }

    [Fact]
    public void Offline_nothing_is_asked_of_the_intake_and_the_events_wait_in_the_outbox_until_the_network_is_back()
    {
        using var bed = Bed(NewFolder());
        var reachability = new FixedReachability(false);
        // The network is reported as down before anything is recorded, so no batch can slip out
        // first.
        GameServices.Of(bed.World).Reachability = reachability;
        AnalyticsManager.TrackCreated_Event(bed.World);
        AnalyticsManager.PlayerExperience_levelup_Event(bed.World, 2);

        bed.Host.Step(600);
        // Counting connections is stricter than counting requests: even one opened without sending
        // anything would fail.
        Assert.Equal(0, Server.ConnectionCount);
        Assert.True(bed.Recorder.WaitUntilWritten(TimeSpan.FromSeconds(10)));
        Assert.True(bed.Recorder.Store.HasUnsent);
        Assert.Equal(6, File.ReadAllLines(Directory.GetFiles(bed.Recorder.Folder, "outbox-*.jsonl").Single()).Length);

        // The game's own offline switch stops it as well.
        reachability.IsReachable = true;
        bed.World.Web.ForceOffline = true;
        bed.Host.Step(600);
        Assert.Equal(0, Server.ConnectionCount);

        bed.World.Web.ForceOffline = false;
        Assert.True(StepUntil(bed, () => bed.Sender.BatchesDelivered == 1));
        // Both calls' events waited together and go out as one batch of six.
        Assert.Equal(6, JsonDocument.Parse(Assert.Single(received).Body).RootElement.GetProperty("events").GetArrayLength());
    }

    [Fact]
    public void A_batch_whose_answer_never_came_goes_out_again_after_a_kill_under_the_same_id_and_a_torn_last_line_is_left_out()
    {
        // Both beds use this folder; what it holds is all that the second run knows of the first.
        var folder = NewFolder();
        answer = static _ => null; // the intake takes the batch and the game dies before the answer
        string firstBody;
        using (var killed = Bed(folder))
        {
            AnalyticsManager.PlayerUpgradeCarSpeed_Event(killed.World, 3);
            Assert.True(StepUntil(killed, () => received.Count == 1));
            firstBody = received.Single().Body;
            // The outbox must be on disk before the bed is disposed, since the second run can only
            // resend what was written.
            Assert.True(killed.Recorder.WaitUntilWritten(TimeSpan.FromSeconds(10)));
        }

        // Half an event line, as a kill in the middle of an append would leave.
        var segment = Directory.GetFiles(Path.Combine(folder, "analytics"), "outbox-*.jsonl").Single();
        // The text has no closing brace and no line end, so it is neither valid JSON nor a
        // finished line.
        File.AppendAllText(segment, """{"sink":"event","name":"Torn""");

        // The intake reports a duplicate because it already took the batch in the first run; a 202
        // still has to count as delivered.
        answer = static _ => (202, """{"accepted":0,"duplicate":true}""");
        using var relaunched = Bed(folder);
        Assert.True(StepUntil(relaunched, () => relaunched.Sender.BatchesDelivered == 1));
        var again = received.ToList()[1].Body;
        Assert.Equal(firstBody, again);

        // Recorded after the relaunch: a batch of its own, without the torn line.
        AnalyticsManager.DriverHired_Event(relaunched.World, "Basic");
        Assert.True(StepUntil(relaunched, () => relaunched.Sender.BatchesDelivered == 2));
        var third = JsonDocument.Parse(received.ToList()[2].Body).RootElement;
        Assert.NotEqual(JsonDocument.Parse(firstBody).RootElement.GetProperty("batchId").GetString(), third.GetProperty("batchId").GetString());
        // These three names come from the one call after the relaunch, so neither the torn event
        // nor the batch already delivered is in it.
        Assert.Equal(["Player_Hired_Driver", "Driver Hired", "Driver_Hired"], third.GetProperty("events").EnumerateArray().Select(e => e.GetProperty("name").GetString()));
    }

    /// <summary>
    /// The server goes first so that no request arrives during the clean-up. A folder that is still
    /// in use or was never created raises an IOException, which is ignored so that clean-up cannot
    /// fail a test.
    /// </summary>
    public void Dispose()
    {
        Server.Dispose();
        pause.Dispose();
        foreach (var f in folders)
        {
            try
            {
                Directory.Delete(f, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private List<JsonElement> Sent() => received.Select(r => JsonDocument.Parse(r.Body).RootElement).ToList();

    /// <summary>
    /// Only makes up a unique path and notes it for Dispose; the folder itself is not created here.
    /// </summary>
    private string NewFolder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "snaploop-analytics-" + Guid.NewGuid().ToString("N"));
        folders.Add(folder);
        return folder;
    }

    private SenderBed Bed(string folder) => new(folder, new Uri(Server.BaseUrl));

    /// <summary>Steps frames, pausing a moment between them, until the condition holds: the intake answers in real time.</summary>
    private bool StepUntil(SenderBed bed, Func<bool> condition)
    {
        // The condition is tested again after the step, so a frame that meets it costs no pause.
        // Running out of frames does not throw: the last result is returned, and callers have to
        // assert it.
        for (var i = 0; i < MaxFrames && !condition(); i++)
        {
            bed.Host.Step();
            if (!condition())
            {
                pause.Wait(PauseMs);
            }
        }

        return condition();
    }

    /// <summary>
    /// One run of the game with its analytics pointed at the fake intake. Disposing it and building
    /// another on the same folder plays a relaunch.
    /// </summary>
    private sealed class SenderBed : IDisposable
    {
        public SenderBed(string folder, Uri intake)
        {
            // Host has to be assigned first, because World reads it and the lines below use World.
            Host = new GameHost(new GameHostOptions { DataFolder = folder, UseSqliteStore = true });
            var manager = AnalyticsManager.Create(World, intake);
            Host.Step();
            Sender = manager.Sender!;
            Recorder = AnalyticsRecorder.Of(World);

            // The sender's first look (for a batch left from a last run) is answered before the test
            // records anything, so each test's events are in the outbox by the time it looks again.
            Assert.True(Recorder.WaitUntilWritten(TimeSpan.FromSeconds(10)));
            Host.Step();
        }

        public GameHost Host { get; }

        public Platform.Core.World World => Host.World;

        public AnalyticsSender Sender { get; }

        public AnalyticsRecorder Recorder { get; }

        public void Dispose() => Host.Dispose();
    }
}
