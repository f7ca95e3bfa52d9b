/*
 * Runs the world's web client against local fake HTTP services and checks retries, the time budget
 * and headers. A test creates a service with Serve, starts a request, and then lets StepUntil step
 * the world until the request is done. Services are kept in a list so that Dispose can close them
 * after the world that calls them.
 */
using System.Diagnostics;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Web;
using SnapLoop.Testing;
using Reply = SnapLoop.Testing.FakeHttpService.Reply;

namespace SnapLoop.Platform.Tests.Web;

/// <summary>Retries with back-off, request and answer headers, and the time budget over every attempt.</summary>
public sealed class WebClientRetryTests : IDisposable
{
    /// <summary>
    /// Bounds the polling: 2000 rounds with a 5 ms pause come to about 10 s, longer than the 5 s
    /// timeouts used here, so a request that never ends fails the test and does not hang it.
    /// </summary>
    private const int MaxFrames = 2000;

    private readonly World world = new(new WorldOptions { ThrowOnComponentError = true });
    private readonly ManualResetEventSlim pause = new(false);
    private readonly List<FakeHttpService> services = new();

    public void Dispose()
    {
        world.Dispose();
        foreach (var s in services)
        {
            s.Dispose();
        }

        pause.Dispose();
    }

    [Theory]
    [InlineData(500, 2, 3, true)]
    [InlineData(503, 1, 2, false)]
    [InlineData(429, 2, 3, true)]
    [InlineData(404, 2, 1, false)]
    public void A_passing_failure_is_tried_again_up_to_the_retry_count(int status, int retries, int expectedRequests, bool endsWell)
    {
        var seen = 0;
        // The first two requests fail and later ones succeed. Two retries reach the good third
        // answer, one retry ends on the second failure, and 404 is not retried at all, so it stops
        // after one request.
        var service = Serve(_ => Interlocked.Increment(ref seen) <= 2 ? new Reply(status, "not now") : Reply.Json("\"fine\""));

        var request = world.Web.Get(service.BaseAddress + "x", new WebRequestOptions
        {
            Timeout = TimeSpan.FromSeconds(5),
            Retries = retries,
            RetryDelay = TimeSpan.FromMilliseconds(20),
        });

        Assert.True(StepUntil(() => request.IsDone));
        Assert.Equal(expectedRequests, service.RequestCount);
        Assert.Equal(endsWell, request.IsSuccess);
        Assert.Equal(endsWell ? 200 : status, request.StatusCode);
    }

    [Fact]
    public void A_service_that_is_down_is_tried_again_and_then_counts_as_unreachable()
    {
        var service = Serve(_ => Reply.Json("\"fine\""));
        // The address is taken while the service still listens, so the request goes to a port that
        // was just closed.
        var address = service.BaseAddress + "x";
        service.StopListening();

        var request = world.Web.Get(address, new WebRequestOptions { Timeout = TimeSpan.FromSeconds(5), Retries = 2, RetryDelay = TimeSpan.FromMilliseconds(20) });

        Assert.True(StepUntil(() => request.IsDone));
        Assert.True(request.IsError);
        Assert.StartsWith("Cannot connect to 127.0.0.1:", request.Error);
        Assert.False(world.Web.IsReachable);
    }

    [Fact]
    public void Retries_never_outlive_the_time_budget()
    {
        var service = Serve(_ => new Reply(500, "down"));
        var clock = Stopwatch.StartNew();

        var request = world.Web.Get(service.BaseAddress + "x", new WebRequestOptions
        {
            Timeout = TimeSpan.FromMilliseconds(400),
            Retries = 50,
            RetryDelay = TimeSpan.FromMilliseconds(100),
        });

        Assert.True(StepUntil(() => request.IsDone));
        clock.Stop();
        Assert.True(request.IsError);
        // Fifty delays of even a flat 100 ms would take 5 s, so finishing within 3 s shows that
        // the 400 ms budget ended the attempts. The lower bound shows that the request did not
        // give up early.
        Assert.InRange(clock.Elapsed, TimeSpan.FromMilliseconds(350), TimeSpan.FromSeconds(3));
        Assert.InRange(service.RequestCount, 2, 10);
    }

    [Fact]
    public void Request_headers_go_out_and_answer_headers_can_be_read()
    {
        // The service echoes the request header it received, so one answer proves both directions.
        var service = Serve(r => new Reply(304, string.Empty) { Headers = [new("ETag", "\"v7\""), new("X-Echo", r.Header("If-None-Match") ?? "none")] });

        var request = world.Web.Get(service.BaseAddress + "x", new WebRequestOptions { Headers = [new("If-None-Match", "\"v7\"")] });

        Assert.True(StepUntil(() => request.IsDone));
        Assert.Equal(304, request.StatusCode);
        // The header was sent as "ETag", so this lookup also shows that case does not matter.
        Assert.Equal("\"v7\"", request.GetResponseHeader("etag"));
        Assert.Equal("\"v7\"", request.GetResponseHeader("X-Echo"));
        Assert.Null(request.GetResponseHeader("X-Missing"));
    }

    private FakeHttpService Serve(Func<FakeHttpService.Request, Reply> handler)
    {
        var s = new FakeHttpService(handler);
        services.Add(s);
        return s;
    }

    private bool StepUntil(Func<bool> condition)
    {
        for (var i = 0; i < MaxFrames && !condition(); i++)
        {
            world.Step(1.0 / 60.0);
            if (!condition())
            {
                // Nothing sets this event, so the wait is a plain 5 ms pause that gives the
                // network real time between frames. It is skipped once the condition holds.
                pause.Wait(5);
            }
        }

        // Asked once more, so the caller can tell success from running out of frames.
        return condition();
    }
}
