/*
 * Checks the world's web client end to end: requests start with world.Web.Get or Post, a loopback
 * server answers them from Route, and each test reads the outcome from the request object. xUnit
 * builds a new instance for every test case, so world, server and pause handle are not shared
 * between cases. A request that goes to the network reports its result while world.Step runs a
 * frame, so tests keep stepping, either in their own loop or through StepUntil. Refused addresses,
 * forced offline and a disposed world finish without a frame. Fetcher covers the routine side by
 * yielding on a request and recording what it sees on resuming.
 */
using System.Diagnostics;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Routines;
using SnapLoop.Platform.Web;
using SnapLoop.Tests.Shared;

namespace SnapLoop.Platform.Tests.Web;

/// <summary>
/// The web client against a real socket on 127.0.0.1. A real thread answers, so the loops step
/// frames with a short bounded wait between them, and give up after a bounded number of frames.
/// </summary>
public sealed class WebClientTests : IDisposable
{
    /// <summary>
    /// Together with PauseMs this bounds a failing wait: 1000 frames with 5 ms between them give an
    /// answer at least about 5 seconds to arrive, which leaves room for the 300 ms timeout test.
    /// </summary>
    private const int MaxFrames = 1000;
    private const int PauseMs = 5;

    private readonly LoopbackHttpServer server = new(Route);
    private readonly World world = new(new WorldOptions { ThrowOnComponentError = true });
    /// <summary>
    /// Nothing sets this event, so pause.Wait(PauseMs) runs its full time and serves as a short
    /// sleep between frames.
    /// </summary>
    private readonly ManualResetEventSlim pause = new(false);

    public void Dispose()
    {
        // The world goes first so that its open requests end while the server still exists. One
        // test has already disposed the world by then, so World.Dispose has to accept a second
        // call.
        world.Dispose();
        server.Dispose();
        pause.Dispose();
    }

    [Fact]
    public void A_routine_waiting_for_a_request_resumes_on_the_main_thread_with_the_body()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        var fetcher = world.CreateObject("fetcher").AddComponent<Fetcher>();
        fetcher.url = server.BaseUrl + "hello";
        world.Step(1.0 / 60.0); // Start runs, the request goes out
        var request = fetcher.Request!;
        // No managed thread has the id -1, so the comparison at the end also fails if Completed is
        // not raised at all.
        var completedThread = -1;
        // Subscribing after the request has gone out is sound only because completion is raised
        // inside a frame, and no frame runs between the previous Step and this line.
        request.Completed += _ => completedThread = Environment.CurrentManagedThreadId;

        for (var i = 0; i < MaxFrames && !fetcher.Finished; i++)
        {
            // The answer may land on the pool at any moment; the request must not change until a frame runs.
            var seenBefore = request.IsDone;
            pause.Wait(PauseMs);
            Assert.Equal(seenBefore, request.IsDone);
            world.Step(1.0 / 60.0);
        }

        Assert.True(fetcher.Finished);
        // The umlaut, the ß and the check mark take several bytes each in UTF-8, so decoding with
        // another charset would show here.
        Assert.Equal("Grüße from the track ✓", fetcher.Text);
        Assert.False(request.IsError);
        Assert.Null(request.Error);
        Assert.Equal(200, request.StatusCode);
        Assert.Equal(mainThread, fetcher.ResumedOnThread);
        Assert.Equal(mainThread, completedThread);
        Assert.Equal(0, world.Web.PendingCount);
        Assert.True(world.Web.IsReachable);
    }

    /// <summary>
    /// A bad status fills Error but keeps StatusCode and the body in Text, in contrast to a failed
    /// connection, where StatusCode stays 0.
    /// </summary>
    [Theory]
    [InlineData("missing", 404)]
    [InlineData("broken", 500)]
    [InlineData("moved-for-good", 410)]
    public void An_answer_outside_2xx_is_an_error_that_names_the_status(string path, int status)
    {
        var request = world.Web.Get(server.BaseUrl + path);

        Assert.True(StepUntil(() => request.IsDone));
        Assert.True(request.IsError);
        Assert.Equal($"HTTP {status}", request.Error);
        Assert.Equal(status, request.StatusCode);
        Assert.Equal("no such thing", request.Text);

        // The service answered, so it is reachable.
        Assert.True(world.Web.IsReachable);
    }

    [Fact]
    public void A_refused_connection_is_an_error_and_marks_the_network_unreachable_until_an_answer_comes()
    {
        var request = world.Web.Get($"http://127.0.0.1:{LoopbackHttpServer.ClosedPort()}/hello");

        Assert.True(StepUntil(() => request.IsDone));
        Assert.True(request.IsError);
        Assert.Equal(0, request.StatusCode);
        Assert.StartsWith("Cannot connect to 127.0.0.1:", request.Error);
        Assert.Equal(NetworkReachability.NotReachable, world.Web.Reachability);

        // Reachability follows the latest outcome: the refused connection set it to NotReachable,
        // and this answer alone has to set it back, without any reset by the caller.
        var again = world.Web.Get(server.BaseUrl + "hello");
        Assert.True(StepUntil(() => again.IsDone));
        Assert.False(again.IsError);
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, world.Web.Reachability);
    }

    [Fact]
    public void Forced_offline_fails_at_once_and_sends_nothing()
    {
        world.Web.ForceOffline = true;

        var request = world.Web.Get(server.BaseUrl + "hello");

        // No frame has run since Get, so the failure must already be set when the call returns.
        Assert.True(request.IsDone);
        Assert.True(request.IsError);
        Assert.Equal("offline", request.Error);
        Assert.False(world.Web.IsReachable);
        Assert.Equal(NetworkReachability.NotReachable, world.Web.Reachability);
        Assert.Equal(0, world.Web.PendingCount);
        // Ten frames and then a 100 ms wait on the server give a request that was wrongly queued
        // or sent the time to show up.
        for (var i = 0; i < 10; i++)
        {
            world.Step(1.0 / 60.0);
        }

        Assert.False(server.RequestArrived.Wait(100));
        Assert.Equal(0, server.ConnectionCount);

        world.Web.ForceOffline = false;
        var online = world.Web.Get(server.BaseUrl + "hello");
        Assert.True(StepUntil(() => online.IsDone));
        Assert.True(online.IsSuccess);
        // Exactly one request in total also proves that the offline one was not kept and sent once
        // the switch was turned off.
        Assert.Equal(1, server.RequestCount);
    }

    [Fact]
    public void A_service_that_never_answers_fails_within_the_timeout()
    {
        var timeout = TimeSpan.FromMilliseconds(300);
        // Started before Get, so the measured time covers the whole life of the request.
        var clock = Stopwatch.StartNew();

        var request = world.Web.Get(server.BaseUrl + "hang", timeout);

        Assert.True(StepUntil(() => request.IsDone));
        clock.Stop();
        Assert.True(request.IsError);
        Assert.Equal(0, request.StatusCode);
        Assert.Equal("Request timed out after 0.3 s", request.Error);
        // The range is 270 ms to 3.3 s: the lower end allows for timer inaccuracy, the upper end
        // for a slow machine and for the frame that must run before the result shows.
        Assert.InRange(clock.Elapsed, timeout * 0.9, timeout + TimeSpan.FromSeconds(3));
        Assert.True(server.RequestCount >= 1);

        // It connected; only the answer was late.
        Assert.True(world.Web.IsReachable);
    }

    /// <summary>
    /// The cases cover other schemes, a rooted path, a host without a scheme and a scheme without
    /// its colon. On Unix a rooted path parses as an absolute file URI, so testing only for an
    /// absolute address would let it through.
    /// </summary>
    [Theory]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("/default/SystemTime")]
    [InlineData("127.0.0.1:8080/hello")]
    [InlineData("")]
    [InlineData("http//127.0.0.1/hello")]
    public void Anything_but_an_absolute_http_address_is_refused_at_once(string url)
    {
        var request = world.Web.Get(url);

        Assert.True(request.IsDone);
        Assert.True(request.IsError);
        Assert.StartsWith("Unsupported address", request.Error);
        Assert.Equal(0, world.Web.PendingCount);
        Assert.Equal(0, server.ConnectionCount);
    }

    [Fact]
    public void A_post_sends_its_body_and_receives_the_answer()
    {
        var request = world.Web.Post(server.BaseUrl + "echo", "{\"laps\":3,\"name\":\"Zoë\"}");

        Assert.True(StepUntil(() => request.IsDone));
        Assert.True(request.IsSuccess);
        // The echo route answers with method and body, so one comparison checks the verb, the
        // exact body and the round trip of the non-ASCII ë.
        Assert.Equal("POST {\"laps\":3,\"name\":\"Zoë\"}", request.Text);
    }

    [Fact]
    public void Closing_the_world_ends_requests_still_in_flight()
    {
        // The 30 second timeout lies far beyond the test's own waits, so only the disposal can end
        // this request.
        var request = world.Web.Get(server.BaseUrl + "hang", TimeSpan.FromSeconds(30));
        // Waiting on the server without stepping shows that sending needs no frame; only the
        // result does. It also makes sure the request is truly in flight before the world closes.
        Assert.True(server.RequestArrived.Wait(TimeSpan.FromSeconds(5)));
        Assert.False(request.IsDone);

        world.Dispose();

        Assert.True(request.IsDone);
        Assert.True(request.IsError);
        // After disposal the client still hands back a request that is already failed, so late
        // callers get an error result and not an exception.
        var late = world.Web.Get(server.BaseUrl + "hello");
        Assert.True(late.IsDone);
        Assert.True(late.IsError);
    }

    /// <summary>
    /// Returning null makes the server hold the connection without an answer, which the timeout and
    /// closing tests rely on. Paths here start with a slash while the tests append bare names, so
    /// BaseUrl has to end with one.
    /// </summary>
    private static (int Status, string Body)? Route(string method, string path, string body) => path switch
    {
        "/hello" => (200, "Grüße from the track ✓"),
        "/echo" => (200, $"{method} {body}"),
        "/missing" => (404, "no such thing"),
        "/broken" => (500, "no such thing"),
        "/moved-for-good" => (410, "no such thing"),
        "/hang" => null,
        _ => (404, "no such thing"),
    };

    /// <summary>
    /// Steps frames until the condition holds and returns whether it did. A condition that holds at
    /// the start costs no frame, and a false result means that all MaxFrames were used up.
    /// </summary>
    private bool StepUntil(Func<bool> condition)
    {
        for (var i = 0; i < MaxFrames && !condition(); i++)
        {
            world.Step(1.0 / 60.0);
            // Checked again after the frame so that a request finished by this very step does not
            // cost another pause.
            if (!condition())
            {
                pause.Wait(PauseMs);
            }
        }

        return condition();
    }

    private sealed class Fetcher : Component
    {
        /// <summary>
        /// Must be set before the first Step, because Start runs in that frame and Fetch reads the
        /// address at once.
        /// </summary>
        public string url = string.Empty;

        public WebRequest? Request { get; private set; }

        public bool Finished { get; private set; }

        public string? Text { get; private set; }

        public int ResumedOnThread { get; private set; } = -1;

        protected internal override void Start() => StartRoutine(Fetch());

        private IEnumerator<Wait> Fetch()
        {
            Request = World.Web.Get(url);
            yield return Wait.For(Request);
            ResumedOnThread = Environment.CurrentManagedThreadId;
            Text = Request.Text;
            // Set last, so a loop that sees Finished can rely on Text and ResumedOnThread being
            // filled in.
            Finished = true;
        }
    }
}
