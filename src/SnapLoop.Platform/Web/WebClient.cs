using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Text;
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
    public WebRequest Get(string url, TimeSpan? timeout = null) => Send(url, HttpMethod.Get, null, null, timeout);

    /// <summary>Sends <paramref name="body"/> to an absolute http or https address and fetches the answer's text.</summary>
    public WebRequest Post(string url, string body, string contentType = "application/json", TimeSpan? timeout = null) =>
        Send(url, HttpMethod.Post, body ?? string.Empty, contentType, timeout);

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

    private WebRequest Send(string url, HttpMethod method, string? body, string? contentType, TimeSpan? timeout)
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

        HttpContent? content = null;
        if (body is not null)
        {
            if (!MediaTypeHeaderValue.TryParse(contentType, out var mediaType))
            {
                request.Complete(0, string.Empty, $"Unsupported content type '{contentType}'");
                return request;
            }

            mediaType.CharSet ??= "utf-8";
            content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
            content.Headers.ContentType = mediaType;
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
        var client = http;
        var token = shutdown.Token;

        // Off the main thread from the first instruction: even setting up a connection can block.
        _ = Task.Run(() => RunAsync(client, request, method, uri, content, limit, token), CancellationToken.None);
        return request;
    }

    private async Task RunAsync(HttpClient client, WebRequest request, HttpMethod method, Uri uri, HttpContent? content, TimeSpan limit, CancellationToken stop)
    {
        WebCompletion outcome;
        try
        {
            using var cts = CancellationTokenSource.CreateLinkedTokenSource(stop);
            cts.CancelAfter(limit);
            using var message = new HttpRequestMessage(method, uri) { Content = content };
            try
            {
                using var response = await client.SendAsync(message, HttpCompletionOption.ResponseContentRead, cts.Token).ConfigureAwait(false);
                var text = await response.Content.ReadAsStringAsync(cts.Token).ConfigureAwait(false);
                var code = (int)response.StatusCode;
                outcome = new WebCompletion(request, code, text, response.IsSuccessStatusCode ? null : $"HTTP {code}", false);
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
                request.Complete(done.StatusCode, done.Text, done.Error);
            }
            catch (Exception e) when (e is not ComponentException)
            {
                w.ReportError(e, null, "web request completion");
            }
        }
    }
}
