/*
 * Accepts loopback TCP connections and answers each with what the caller's handler returns,
 * keeping the requests for a test to inspect. The constructor starts listening and launches the
 * accept loop, which hands each connection to its own unawaited serving task. That task reads and
 * records one request, calls the handler, then carries out the waits, body and cut the reply asks
 * for. Tasks and callers share the lists and the listening flag under one lock, and a cancellation
 * token ends pending waits on disposal.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace SnapLoop.Testing;

/// <summary>
/// A small HTTP/1.1 service on 127.0.0.1 that misbehaves on request: it answers, holds a request
/// for ever, answers late, cuts an answer off in the middle of its body, or stops listening. One
/// connection carries one request (the service closes it), so every request is counted.
/// </summary>
internal sealed class FakeHttpService : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so several instances can run side by side.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly Func<Request, Reply> handler;
    private readonly CancellationTokenSource stop = new();
    private readonly List<TcpClient> connections = new();
    private readonly List<Request> requests = new();
    /// <summary>
    /// Guards connections, requests and listening; connectionCount is kept with atomic operations
    /// instead.
    /// </summary>
    private readonly Lock gate = new();
    private bool listening = true;
    private int connectionCount;

    public FakeHttpService(Func<Request, Reply> handler)
    {
        this.handler = handler;
        listener.Start();
        // The chosen port is known only after Start, so the address is read here.
        BaseAddress = new Uri($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}");
        _ = AcceptLoopAsync();
    }

    public Uri BaseAddress { get; }

    public int RequestCount
    {
        get
        {
            lock (gate)
            {
                return requests.Count;
            }
        }
    }

    /// <summary>Connections accepted, whether or not a whole request came over them.</summary>
    public int ConnectionCount => Volatile.Read(ref connectionCount);

    public IReadOnlyList<Request> Requests
    {
        get
        {
            lock (gate)
            {
                // A copy, so a caller can walk it while serving tasks add more.
                return requests.ToArray();
            }
        }
    }

    /// <summary>Stops listening: later connections are refused, as by a service that went down.</summary>
    public void StopListening()
    {
        lock (gate)
        {
            // Set before the listener stops, so a connection accepted around that moment is
            // dropped by the accept loop instead of served.
            listening = false;
        }

        listener.Stop();
    }

    public void Dispose()
    {
        // Cancelling first releases replies that are held, delayed or hanging. Listening must be
        // false before the list is cleared, or the accept loop could add a client that nobody
        // disposes.
        stop.Cancel();
        StopListening();
        lock (gate)
        {
            foreach (var c in connections)
            {
                c.Dispose();
            }

            connections.Clear();
        }
    }

    private async Task AcceptLoopAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception)
            {
                // Stopping the listener or cancelling the token makes the pending accept throw,
                // which is how the loop normally ends.
                return;
            }

            // Counted before the listening check, so a connection dropped there counts too.
            Interlocked.Increment(ref connectionCount);
            lock (gate)
            {
                if (!listening)
                {
                    client.Dispose();
                    return;
                }

                connections.Add(client);
            }

            // Not awaited, so a held request does not keep later connections waiting.
            _ = ServeAsync(client);
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var request = await ReadRequestAsync(stream);
            lock (gate)
            {
                // Recorded before the handler runs, so a test can see a request whose answer is
                // still held, and the handler's own count includes it.
                requests.Add(request);
            }

            var reply = handler(request);
            // The waits add up in order: Hold, then Delay, then Hang. Nothing is sent before they
            // end.
            if (reply.Hold is { } hold)
            {
                await hold.WaitAsync(stop.Token);
            }

            if (reply.Delay > TimeSpan.Zero)
            {
                await Task.Delay(reply.Delay, stop.Token);
            }

            if (reply.Hang)
            {
                await Task.Delay(Timeout.Infinite, stop.Token);
            }

            var payload = Encoding.UTF8.GetBytes(reply.Body);
            var head = new StringBuilder();
            head.Append(CultureInfo.InvariantCulture, $"HTTP/1.1 {reply.Status} Status\r\n");
            head.Append("Content-Type: application/json; charset=utf-8\r\n");
            // The length announced is that of the whole body even when it will be cut, so the
            // client can tell that bytes are missing.
            head.Append(CultureInfo.InvariantCulture, $"Content-Length: {payload.Length}\r\nConnection: close\r\n");
            foreach (var (name, value) in reply.Headers)
            {
                head.Append(CultureInfo.InvariantCulture, $"{name}: {value}\r\n");
            }

            head.Append("\r\n");
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), stop.Token);
            // With a 10-byte body and a cut at 4, the head says 10 and 4 bytes follow. A cut at 50
            // sends all 10, but the connection is still reset.
            var sent = reply.CutAfterBytes is { } cut ? Math.Min(cut, payload.Length) : payload.Length;
            await stream.WriteAsync(payload.AsMemory(0, sent), stop.Token);
            await stream.FlushAsync(stop.Token);
            if (reply.CutAfterBytes is not null)
            {
                // A reset rather than a tidy close, as when a service dies mid-answer.
                client.Client.LingerState = new LingerOption(true, 0);
                client.Dispose();
                return;
            }

            // Ends the sending side so the client sees the close; the socket itself stays in the
            // list until Dispose.
            client.Client.Shutdown(SocketShutdown.Send);
        }
        catch (Exception)
        {
            // The client went away or the service is stopping.
        }
    }

    private async Task<Request> ReadRequestAsync(NetworkStream stream)
    {
        var buffer = new byte[8192];
        var received = new List<byte>();
        int headEnd;
        // The search covers everything received so far, since the blank line may be split between
        // two reads.
        while ((headEnd = IndexOfBlankLine(received)) < 0)
        {
            var n = await stream.ReadAsync(buffer, stop.Token);
            if (n == 0)
            {
                throw new IOException("Connection closed before the request head ended.");
            }

            received.AddRange(buffer.AsSpan(0, n));
        }

        var lines = Encoding.ASCII.GetString(received.GetRange(0, headEnd).ToArray()).Split("\r\n");
        var requestLine = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        for (var i = 1; i < lines.Length; i++)
        {
            var colon = lines[i].IndexOf(':', StringComparison.Ordinal);
            // Skips lines without a colon or with nothing before it; a repeated header keeps its
            // last value.
            if (colon > 0)
            {
                headers[lines[i][..colon].Trim()] = lines[i][(colon + 1)..].Trim();
            }
        }

        var length = headers.TryGetValue("Content-Length", out var l) ? int.Parse(l, CultureInfo.InvariantCulture) : 0;
        // Skips the four bytes of the blank line: "GET /a HTTP/1.1" and "Host: x" put headEnd at
        // 24 and the body at 28.
        var bodyStart = headEnd + 4;
        // Body bytes that arrived along with the head already count here.
        while (received.Count - bodyStart < length)
        {
            var n = await stream.ReadAsync(buffer, stop.Token);
            if (n == 0)
            {
                // A body that ends early is kept as far as it came, whereas an unfinished head
                // throws and is not recorded.
                break;
            }

            received.AddRange(buffer.AsSpan(0, n));
        }

        var body = Encoding.UTF8.GetString(received.GetRange(bodyStart, Math.Min(length, received.Count - bodyStart)).ToArray());
        return new Request(requestLine[0], requestLine.Length > 1 ? requestLine[1] : "/", headers, body);
    }

    private static int IndexOfBlankLine(List<byte> data)
    {
        // Fewer than four bytes never enter the loop and give -1.
        for (var i = 0; i + 3 < data.Count; i++)
        {
            if (data[i] == '\r' && data[i + 1] == '\n' && data[i + 2] == '\r' && data[i + 3] == '\n')
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>One request as it arrived.</summary>
    internal sealed record Request(string Method, string Path, IReadOnlyDictionary<string, string> Headers, string Body)
    {
        public string? Header(string name) => Headers.TryGetValue(name, out var v) ? v : null;
    }

    /// <summary>What the service does with a request.</summary>
    internal sealed record Reply(int Status, string Body)
    {
        public IReadOnlyList<KeyValuePair<string, string>> Headers { get; init; } = [];

        /// <summary>Never answer (until the service is disposed).</summary>
        public bool Hang { get; init; }

        /// <summary>Answer only after this long.</summary>
        public TimeSpan Delay { get; init; }

        /// <summary>Answer only once this task has ended.</summary>
        public Task? Hold { get; init; }

        /// <summary>Send the head and only this many bytes of the body, then reset the connection.</summary>
        public int? CutAfterBytes { get; init; }

        public static Reply Json(string body) => new(200, body);

        /// <summary>
        /// The status and body are never sent, since serving waits on Hang before writing.
        /// </summary>
        public static Reply Hanging => new(200, string.Empty) { Hang = true };
    }
}
