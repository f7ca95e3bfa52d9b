/*
 * Answers the service's HTTP paths and writes one log line around each request. Handlers take
 * their services from the request, build the reply in memory and send it with its exact length,
 * mostly through Bytes, Plain or Error, so a status other than 200 has to be set before the body
 * is written. Analytics intake is the longest path: content type, declared size, counted read,
 * parse, store, then the reply. Store faults in intake and summary become a 503. Map needs an
 * application whose services are already registered.
 */
using System.Buffers;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using SnapLoop.Server.Analytics;

namespace SnapLoop.Server;

/// <summary>The service's paths, which the game's clients are built against, and the request log around them.</summary>
internal static partial class Routes
{
    /// <summary>
    /// Inclusive: a batch of exactly 1,048,576 bytes is accepted and one byte more gets a 413. The
    /// wording of TooLarge repeats this number, so change both together.
    /// </summary>
    public const int MaxBatchBytes = 1 << 20;

    private const string Json = "application/json; charset=utf-8";
    private const string Text = "text/plain; charset=utf-8";

    public static void Map(WebApplication app)
    {
        var requests = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("SnapLoop.Server.Requests");
        // Added ahead of the endpoints so that it wraps them; a request that no route matches is
        // logged too.
        app.Use((context, next) => Logged(context, next, requests));

        app.MapGet("/default/SystemTime", SystemTime);
        app.MapGet("/production/Featured-Car", context => Bytes(context, context.RequestServices.GetRequiredService<FeaturedOffers>().CarBody()));
        app.MapGet("/production/Featured-Pack", context => Bytes(context, context.RequestServices.GetRequiredService<FeaturedOffers>().PackBody()));
        app.MapGet("/production/Featured-Track", context => Bytes(context, context.RequestServices.GetRequiredService<FeaturedOffers>().TrackBody()));
        app.MapGet("/config/v1/settings", Settings);
        app.MapPost("/analytics/v1/batches", Intake);
        app.MapGet("/analytics/v1/summary", Summary);
        // Liveness asks nothing of the store, so it still answers 200 while readiness reports 503.
        app.MapGet("/health/live", context => Plain(context, StatusCodes.Status200OK, "ok"));
        app.MapGet("/health/ready", Ready);
    }

    /// <summary>
    /// Logs in a finally block, so a handler that throws still leaves its line and the exception
    /// goes on up.
    /// </summary>
    private static async Task Logged(HttpContext context, RequestDelegate next, ILogger logger)
    {
        var start = Stopwatch.GetTimestamp();
        try
        {
            await next(context).ConfigureAwait(false);
        }
        finally
        {
            // The path only: no query text, no headers, no body.
            LogRequest(logger, context.Request.Method, context.Request.Path.Value ?? "/", context.Response.StatusCode, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
    }

    private static Task SystemTime(HttpContext context)
    {
        var now = context.RequestServices.GetRequiredService<ServerClock>().Now;
        // The format gives 26 ASCII characters and the two quotes make 28, which fills the buffer
        // exactly: the text takes bytes 1 to 26 and the closing quote byte 27.
        Span<byte> body = stackalloc byte[28];
        body[0] = (byte)'"';
        now.TryFormat(body[1..], out var written, "yyyy-MM-dd HH:mm:ss.ffffff", CultureInfo.InvariantCulture);
        body[written + 1] = (byte)'"';
        context.Response.ContentType = Json;
        context.Response.ContentLength = written + 2;
        // The bytes are copied to the heap because the write may finish after this method has
        // returned and its stack buffer is gone.
        return context.Response.Body.WriteAsync(body[..(written + 2)].ToArray()).AsTask();
    }

    private static Task Settings(HttpContext context)
    {
        var snapshot = context.RequestServices.GetRequiredService<RemoteConfigFile>().Current;
        // Both headers are set before the comparison, so the 304 and the full reply carry the same
        // tag and caching rule.
        context.Response.Headers.ETag = snapshot.ETag;
        context.Response.Headers.CacheControl = "no-cache";
        if (snapshot.MatchedBy(context.Request.Headers.IfNoneMatch))
        {
            context.Response.StatusCode = StatusCodes.Status304NotModified;
            return Task.CompletedTask;
        }

        return Bytes(context, snapshot.Body);
    }

    private static async Task Intake(HttpContext context)
    {
        var request = context.Request;
        if (!IsJson(request.ContentType))
        {
            await Error(context, StatusCodes.Status415UnsupportedMediaType, "the body must be application/json").ConfigureAwait(false);
            return;
        }

        // A chunked request declares no length; null compares as false here, so such a body goes
        // on and is counted while it is read.
        if (request.ContentLength > MaxBatchBytes)
        {
            await Error(context, StatusCodes.Status413PayloadTooLarge, TooLarge).ConfigureAwait(false);
            return;
        }

        // This path keeps its own limit (below); the server-wide one stays for every other path.
        if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
        {
            // Raises the server's 64 KiB limit for this request, which only works before reading
            // of the body starts. The extra byte lets Body see for itself that a body has gone
            // over.
            limit.MaxRequestBodySize = MaxBatchBytes + 1;
        }

        // The cast cannot overflow, since a declared length over the limit was refused above. The
        // spare byte leaves room for the last read, the one that returns 0, so a body of the
        // declared length never makes the buffer grow.
        var body = new Body(request.ContentLength is { } length ? (int)length + 1 : 16 * 1024);
        try
        {
            if (!await body.ReadAsync(request.Body, context.RequestAborted).ConfigureAwait(false))
            {
                await Error(context, StatusCodes.Status413PayloadTooLarge, TooLarge).ConfigureAwait(false);
                return;
            }

            // Written is a view of the pooled buffer, not a copy, so it is only valid until the
            // finally block below returns that buffer.
            if (BatchParser.Parse(body.Written, out var why) is not { } batch)
            {
                await Error(context, StatusCodes.Status400BadRequest, why).ConfigureAwait(false);
                return;
            }

            var services = context.RequestServices;
            bool added;
            try
            {
                // Only the store call sits in this inner try. BadHttpRequestException is itself an
                // IOException, so if the body were read in here, an oversized upload would be
                // reported as a store fault with a 503.
                added = await services.GetRequiredService<IAnalyticsStore>().AddAsync(batch, services.GetRequiredService<ServerClock>().UtcNow, context.RequestAborted).ConfigureAwait(false);
            }
            catch (Exception e) when (IsStoreFault(e))
            {
                await StoreUnavailable(context, e).ConfigureAwait(false);
                return;
            }

            // A batch the store already holds also gets a 202, with a count of 0, so a client that
            // sends it again sees success.
            context.Response.StatusCode = StatusCodes.Status202Accepted;
            await Bytes(context, Encoding.UTF8.GetBytes(added
                ? "{\"accepted\":" + batch.Events.Count.ToString(CultureInfo.InvariantCulture) + ",\"duplicate\":false}"
                : "{\"accepted\":0,\"duplicate\":true}")).ConfigureAwait(false);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            // The server throws this when it notices the excess before Body does; the caller gets
            // the same answer either way.
            await Error(context, StatusCodes.Status413PayloadTooLarge, TooLarge).ConfigureAwait(false);
        }
        finally
        {
            body.Dispose();
        }
    }

    /// <summary>The store failed: the fault goes to the store's log and the caller is told to try later.</summary>
    private static Task StoreUnavailable(HttpContext context, Exception e)
    {
        LogStoreFault(context.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger(StoreCategory), e.GetType().Name, e.Message);
        return Error(context, StatusCodes.Status503ServiceUnavailable, "the analytics store is unavailable");
    }

    private static async Task Summary(HttpContext context)
    {
        var services = context.RequestServices;
        AnalyticsSummary summary;
        try
        {
            // The store is asked before any of the reply is written, so a fault can still change
            // the status to 503.
            summary = await services.GetRequiredService<IAnalyticsStore>().SummaryAsync(context.RequestAborted).ConfigureAwait(false);
        }
        catch (Exception e) when (IsStoreFault(e))
        {
            await StoreUnavailable(context, e).ConfigureAwait(false);
            return;
        }

        var buffer = new ArrayBufferWriter<byte>();
        // The writer holds back output until it is flushed; leaving the using block does that, so
        // the buffer must not be read before then.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("events", summary.Events);
            w.WriteNumber("batches", summary.Batches);
            WriteCounts(w, "bySink", summary.BySink);
            WriteCounts(w, "byName", summary.ByName);
            w.WriteEndObject();
        }

        await Bytes(context, buffer.WrittenSpan.ToArray()).ConfigureAwait(false);
    }

    private static async Task Ready(HttpContext context)
    {
        var ready = await context.RequestServices.GetRequiredService<IAnalyticsStore>().IsReadyAsync(context.RequestAborted).ConfigureAwait(false);
        await Plain(context, ready ? StatusCodes.Status200OK : StatusCodes.Status503ServiceUnavailable, ready ? "ready" : "not ready").ConfigureAwait(false);
    }

    private const string TooLarge = "the body is over 1 MiB";

    private const string StoreCategory = "SnapLoop.Server.Analytics";

    /// <summary>
    /// Writes a named property, so the writer must be inside an open object. An empty dictionary
    /// gives an empty object.
    /// </summary>
    private static void WriteCounts(Utf8JsonWriter w, string name, IReadOnlyDictionary<string, long> counts)
    {
        w.WriteStartObject(name);
        foreach (var (key, count) in counts)
        {
            w.WriteNumber(key, count);
        }

        w.WriteEndObject();
    }

    /// <summary>
    /// Compares only the part before the semicolon, ignoring case: "Application/JSON;
    /// charset=utf-8" passes, "application/problem+json" does not. The charset is not looked at.
    /// </summary>
    private static bool IsJson(string? contentType)
    {
        if (contentType is null)
        {
            return false;
        }

        var semicolon = contentType.IndexOf(';', StringComparison.Ordinal);
        var media = (semicolon < 0 ? contentType : contentType[..semicolon]).Trim();
        return string.Equals(media, "application/json", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>Faults of the store's database or its files; anything else is a bug and goes up.</summary>
    private static bool IsStoreFault(Exception e) =>
        e is System.Data.Common.DbException or IOException or UnauthorizedAccessException or TimeoutException
        || (e is InvalidOperationException && e.Source is "Npgsql");

    /// <summary>
    /// Leaves the status as the caller set it. The headers are filled in first because they go out
    /// with the first body bytes.
    /// </summary>
    private static Task Bytes(HttpContext context, byte[] body)
    {
        context.Response.ContentType = Json;
        context.Response.ContentLength = body.Length;
        return context.Response.Body.WriteAsync(body, 0, body.Length, context.RequestAborted);
    }

    private static Task Plain(HttpContext context, int status, string text)
    {
        var body = Encoding.UTF8.GetBytes(text);
        context.Response.StatusCode = status;
        context.Response.ContentType = Text;
        context.Response.ContentLength = body.Length;
        return context.Response.Body.WriteAsync(body, 0, body.Length, context.RequestAborted);
    }

    /// <summary>
    /// The message goes through the JSON writer so that quotes or control characters in it are
    /// escaped.
    /// </summary>
    private static Task Error(HttpContext context, int status, string why)
    {
        context.Response.StatusCode = status;
        var buffer = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("error", why);
            w.WriteEndObject();
        }

        return Bytes(context, buffer.WrittenSpan.ToArray());
    }

    [LoggerMessage(EventId = 1, Level = LogLevel.Information, Message = "{Method} {Path} -> {StatusCode} in {ElapsedMs:0.000} ms")]
    private static partial void LogRequest(ILogger logger, string method, string path, int statusCode, double elapsedMs);

    [LoggerMessage(EventId = 2, Level = LogLevel.Error, Message = "Analytics store fault: {Kind}: {Reason}")]
    private static partial void LogStoreFault(ILogger logger, string kind, string reason);

    /// <summary>A request body read into a pooled buffer, up to one byte past the limit.</summary>
    private sealed class Body(int initial) : IDisposable
    {
        /// <summary>
        /// At least 1, because a zero-length array would stay at zero when doubled. The pool may
        /// hand out a larger array than asked for, so the limit is checked against length, not
        /// against the array's size.
        /// </summary>
        private byte[] buffer = ArrayPool<byte>.Shared.Rent(Math.Clamp(initial, 1, MaxBatchBytes + 1));
        private int length;

        public ReadOnlyMemory<byte> Written => buffer.AsMemory(0, length);

        /// <summary>False when the body is over the limit (reading stops there).</summary>
        public async Task<bool> ReadAsync(Stream stream, CancellationToken ct)
        {
            while (true)
            {
                // A read into a full buffer would return 0 and pass for the end of the body,
                // cutting it short, so room is made first. Here length is at most the limit, so
                // the new array is always larger: 16 KiB, 32 KiB and so on, up to one byte past
                // the limit.
                if (length == buffer.Length)
                {
                    var bigger = ArrayPool<byte>.Shared.Rent(Math.Min(buffer.Length * 2, MaxBatchBytes + 1));
                    buffer.AsSpan(0, length).CopyTo(bigger);
                    // Returned only after the copy, and the field then moves to the new array, so
                    // Dispose gives back just the one still held.
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = bigger;
                }

                var read = await stream.ReadAsync(buffer.AsMemory(length), ct).ConfigureAwait(false);
                if (read == 0)
                {
                    return true;
                }

                length += read;
                if (length > MaxBatchBytes)
                {
                    return false;
                }
            }
        }

        /// <summary>
        /// Call once: a second return could let the pool lend the same array to two users.
        /// </summary>
        public void Dispose() => ArrayPool<byte>.Shared.Return(buffer);
    }
}
