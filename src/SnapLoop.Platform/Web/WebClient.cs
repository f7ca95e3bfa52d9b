using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Text;
using Polly;
using Polly.Retry;
using SnapLoop.Platform.Core;

namespace SnapLoop.Platform.Web;

/// <summary>
/// The world's HTTP client. Requests run on pool threads through one shared
/// <see cref="HttpClient"/>; a finished request waits in a queue until the start of the next
/// frame, when the client fills in its outcome on the main thread, so game code (and the routine
/// waiting for it) only ever sees a request change between frames. Nothing here throws into the
/// game: every failure ends as a request with <see cref="WebRequest.IsError"/> set.
/// Call it from the main thread.
/// </summary>
/// <remarks>
/// Reachability is the client's own view, not the operating system's: the game's service usually
/// runs on the loopback interface, which an "is any network up" check would not count. The
/// network is taken as reachable unless it is forced off or the last request that ended failed
/// to connect at all (refused, unknown host, no route). A timeout does not count against it: the
/// connection may have been made to a slow service. A later answer of any status makes it
/// reachable again.
/// </remarks>
public sealed class WebClient : IDisposable
{
    /// <summary>Answers larger than this fail instead of filling memory.</summary>
    public const int MaxResponseBytes = 16 * 1024 * 1024;

    private static readonly TimeSpan LongestTimeout = TimeSpan.FromDays(1);

    private readonly World world;
    private readonly ConcurrentQueue<WebCompletion> finished = new();
    private readonly List<WebRequest> inFlight = new(8);
    private readonly CancellationTokenSource shutdown = new();
    private readonly Action<World> deliver;
    private readonly Dictionary<(int, TimeSpan), ResiliencePipeline<HttpResponseMessage>> pipelines = new();
    private HttpClient? http;
    private bool lastConnectFailed;
    private bool disposed;

    internal WebClient(World world)
    {
        this.world = world;
        deliver = Deliver;
        world.FrameStarting += deliver;
    }

    /// <summary>How long a request may take when the caller names no timeout.</summary>
    public TimeSpan DefaultTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Treat the network as gone: every request fails at once with "offline" and nothing is sent.</summary>
    public bool ForceOffline { get; set; }

    public NetworkReachability Reachability =>
        ForceOffline || lastConnectFailed ? NetworkReachability.NotReachable : NetworkReachability.ReachableViaLocalAreaNetwork;

    public bool IsReachable => Reachability != NetworkReachability.NotReachable;

    /// <summary>Requests sent and not yet delivered.</summary>
    public int PendingCount => inFlight.Count;

    /// <summary>Fetches a text body from an absolute http or https address.</summary>
    public WebRequest Get(string url, TimeSpan? timeout = null) => Send(url, HttpMethod.Get, null, null, timeout, null);

    /// <summary>Fetches a text body, with the time budget, retries and headers <paramref name="options"/> name.</summary>
    public WebRequest Get(string url, WebRequestOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        return Send(url, HttpMethod.Get, null, null, options.Timeout, options);
    }

    /// <summary>Sends <paramref name="body"/> to an absolute http or https address and fetches the answer's text.</summary>
    public WebRequest Post(string url, string body, string contentType = "application/json", TimeSpan? timeout = null) =>
        Send(url, HttpMethod.Post, body ?? string.Empty, contentType, timeout, null);

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        world.FrameStarting -= deliver;
        shutdown.Cancel();
        http?.Dispose();
        shutdown.Dispose();
        finished.Clear();
        for (var i = 0; i < inFlight.Count; i++)
        {
            inFlight[i].Complete(0, string.Empty, "Cancelled: the web client was closed");
        }

        inFlight.Clear();
    }

    private WebRequest Send(string url, HttpMethod method, string? body, string? contentType, TimeSpan? timeout, WebRequestOptions? options)
    {
        var request = new WebRequest(url ?? string.Empty, method.Method);
        if (disposed)
        {
            request.Complete(0, string.Empty, "The web client is closed");
            return request;
        }

        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            request.Complete(0, string.Empty, "Unsupported address: only absolute http and https addresses are fetched");
            return request;
        }

        if (ForceOffline)
        {
            request.Complete(0, string.Empty, "offline");
            return request;
        }

        MediaTypeHeaderValue? mediaType = null;
        if (body is not null)
        {
            if (!MediaTypeHeaderValue.TryParse(contentType, out mediaType))
            {
                request.Complete(0, string.Empty, $"Unsupported content type '{contentType}'");
                return request;
            }

            mediaType.CharSet ??= "utf-8";
        }

        var limit = timeout ?? DefaultTimeout;
        if (limit <= TimeSpan.Zero)
        {
            limit = DefaultTimeout;
        }

        if (limit > LongestTimeout)
        {
            limit = LongestTimeout;
        }

        http ??= CreateHttpClient();
        inFlight.Add(request);
        var attempt = new Attempt(http, method, uri, body is null ? null : Encoding.UTF8.GetBytes(body), mediaType, options?.Headers);
        var pipeline = RetryPipeline(options);
        var token = shutdown.Token;

        // Off the main thread from the first instruction: even setting up a connection can block.
        _ = Task.Run(() => RunAsync(attempt, pipeline, request, limit, token), CancellationToken.None);
        return request;
    }

    /// <summary>
    /// The retry strategy for these options, made once per retry count and delay: exponential
    /// back-off with jitter, for failures that a second try may cure. The caller's time budget
    /// still bounds the whole, so a retry never outlives it.
    /// </summary>
    private ResiliencePipeline<HttpResponseMessage> RetryPipeline(WebRequestOptions? options)
    {
        if (options is null || options.Retries <= 0)
        {
            return ResiliencePipeline<HttpResponseMessage>.Empty;
        }

        var key = (options.Retries, options.RetryDelay);
        if (!pipelines.TryGetValue(key, out var pipeline))
        {
            pipeline = new ResiliencePipelineBuilder<HttpResponseMessage>()
                .AddRetry(new RetryStrategyOptions<HttpResponseMessage>
                {
                    MaxRetryAttempts = options.Retries,
                    Delay = options.RetryDelay > TimeSpan.Zero ? options.RetryDelay : TimeSpan.FromMilliseconds(1),
                    BackoffType = DelayBackoffType.Exponential,
                    UseJitter = true,
                    ShouldHandle = static args => ValueTask.FromResult(IsPassingFailure(args.Outcome)),
                })
                .Build();
            pipelines[key] = pipeline;
        }

        return pipeline;
    }

    private static bool IsPassingFailure(Outcome<HttpResponseMessage> outcome)
    {
        if (outcome.Exception is not null)
        {
            return outcome.Exception is HttpRequestException or IOException;
        }

        var code = (int)outcome.Result!.StatusCode;
        return code is 408 or 429 or >= 500;
    }

    private async Task RunAsync(Attempt attempt, ResiliencePipeline<HttpResponseMessage> pipeline, WebRequest request, TimeSpan limit, CancellationToken stop)
    {
        WebCompletion outcome;
        var uri = attempt.Uri;
        try
        {
            using var cts = CancellationTokenSource.CreateLinkedTokenSource(stop);
            cts.CancelAfter(limit);
            try
            {
                using var response = await pipeline.ExecuteAsync(static (a, ct) => a.SendAsync(ct), attempt, cts.Token).ConfigureAwait(false);
                var text = await response.Content.ReadAsStringAsync(cts.Token).ConfigureAwait(false);
                var code = (int)response.StatusCode;
                outcome = new WebCompletion(request, code, text, response.IsSuccessStatusCode ? null : $"HTTP {code}", false, CopyHeaders(response));
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (OperationCanceledException)
            {
                outcome = new WebCompletion(request, 0, string.Empty, $"Request timed out after {limit.TotalSeconds:0.###} s", false);
            }
            catch (HttpRequestException e) when (e.HttpRequestError is HttpRequestError.ConnectionError or HttpRequestError.NameResolutionError)
            {
                var reason = e.InnerException?.Message ?? e.Message;
                outcome = new WebCompletion(request, 0, string.Empty, $"Cannot connect to {uri.Authority}: {reason}", true);
            }
        }
        catch (Exception e) when (!stop.IsCancellationRequested)
        {
            outcome = new WebCompletion(request, 0, string.Empty, $"Request failed: {e.Message}", false);
        }
        catch (Exception)
        {
            // Closed while it ran: nobody is left to tell.
            return;
        }

        finished.Enqueue(outcome);
    }

    private static Dictionary<string, string> CopyHeaders(HttpResponseMessage response)
    {
        var copy = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in response.Headers)
        {
            copy[name] = string.Join(", ", values);
        }

        foreach (var (name, values) in response.Content.Headers)
        {
            copy[name] = string.Join(", ", values);
        }

        return copy;
    }

    private static HttpClient CreateHttpClient()
    {
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = System.Net.DecompressionMethods.All,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        var client = new HttpClient(handler, disposeHandler: true)
        {
            Timeout = Timeout.InfiniteTimeSpan,
            MaxResponseContentBufferSize = MaxResponseBytes,
        };
        client.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("SnapLoop", "1.0"));
        return client;
    }

    private void Deliver(World w)
    {
        while (finished.TryDequeue(out var done))
        {
            var request = done.Request;
            if (request.IsDone)
            {
                continue;
            }

            if (done.ConnectFailed)
            {
                lastConnectFailed = true;
            }
            else if (done.StatusCode != 0)
            {
                lastConnectFailed = false;
            }

            inFlight.Remove(request);
            try
            {
                request.Complete(done.StatusCode, done.Text, done.Error, done.Headers);
            }
            catch (Exception e) when (e is not ComponentException)
            {
                w.ReportError(e, null, "web request completion");
            }
        }
    }

    /// <summary>Everything one send needs, so each retry builds a fresh message (a sent one cannot be sent again).</summary>
    private sealed record Attempt(
        HttpClient Client,
        HttpMethod Method,
        Uri Uri,
        byte[]? Body,
        MediaTypeHeaderValue? MediaType,
        IReadOnlyList<KeyValuePair<string, string>>? Headers)
    {
        public async ValueTask<HttpResponseMessage> SendAsync(CancellationToken ct)
        {
            using var message = new HttpRequestMessage(Method, Uri);
            if (Body is not null)
            {
                message.Content = new ByteArrayContent(Body);
                message.Content.Headers.ContentType = MediaType;
            }

            if (Headers is not null)
            {
                foreach (var (name, value) in Headers)
                {
                    message.Headers.TryAddWithoutValidation(name, value);
                }
            }

            return await Client.SendAsync(message, HttpCompletionOption.ResponseContentRead, ct).ConfigureAwait(false);
        }
    }
}
