using System.Net;
using System.Net.Sockets;
using System.Text;

namespace SnapLoop.Tests.Shared;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 for the web client and analytics sender tests. The handler gets the method, path and
/// body and returns a status and body; returning null holds the connection open without answering.
/// </summary>
internal sealed class LoopbackHttpServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly Func<string, string, string, (int Status, string Body)?> handler;
    private readonly CancellationTokenSource stop = new();
    private readonly List<TcpClient> connections = new();
    private readonly Lock gate = new();
    private int requestCount;
    private int connectionCount;

    public LoopbackHttpServer(Func<string, string, string, (int Status, string Body)?> handler)
    {
        this.handler = handler;
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = AcceptLoopAsync();
    }

    public int Port { get; }

    public string BaseUrl => $"http://127.0.0.1:{Port}/";

    public int RequestCount => Volatile.Read(ref requestCount);

    /// <summary>Connections accepted, whether or not a whole request came over them.</summary>
    public int ConnectionCount => Volatile.Read(ref connectionCount);

    /// <summary>Set each time a request has been read.</summary>
    public ManualResetEventSlim RequestArrived { get; } = new(false);

    /// <summary>A loopback port with nothing listening on it.</summary>
    public static int ClosedPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        lock (gate)
        {
            foreach (var c in connections)
            {
                c.Dispose();
            }

            connections.Clear();
        }

        RequestArrived.Dispose();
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
                return;
            }

            Interlocked.Increment(ref connectionCount);
            lock (gate)
            {
                connections.Add(client);
            }

            _ = ServeAsync(client);
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var (method, path, body) = await ReadRequestAsync(stream);
            Interlocked.Increment(ref requestCount);
            RequestArrived.Set();
            var reply = handler(method, path, body);
            if (reply is null)
            {
                return; // held open until the server is disposed
            }

            var payload = Encoding.UTF8.GetBytes(reply.Value.Body);
            var head = $"HTTP/1.1 {reply.Value.Status} Status\r\nContent-Type: text/plain; charset=utf-8\r\n" +
                $"Content-Length: {payload.Length}\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head), stop.Token);
            await stream.WriteAsync(payload, stop.Token);
            await stream.FlushAsync(stop.Token);
            client.Client.Shutdown(SocketShutdown.Send);
        }
        catch (Exception)
        {
            // The client went away or the server is stopping.
        }
    }

    private async Task<(string Method, string Path, string Body)> ReadRequestAsync(NetworkStream stream)
    {
        var buffer = new byte[8192];
        var received = new List<byte>();
        int headEnd;
        while ((headEnd = IndexOfBlankLine(received)) < 0)
        {
            var n = await stream.ReadAsync(buffer, stop.Token);
            if (n == 0)
            {
                throw new IOException("Connection closed before the request head ended.");
            }

            received.AddRange(buffer.AsSpan(0, n));
        }

        var head = Encoding.ASCII.GetString(received.GetRange(0, headEnd).ToArray());
        var lines = head.Split("\r\n");
        var requestLine = lines[0].Split(' ');
        var length = 0;
        foreach (var line in lines)
        {
            if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
            {
                length = int.Parse(line["Content-Length:".Length..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
            }
        }

        var bodyStart = headEnd + 4;
        while (received.Count - bodyStart < length)
        {
            var n = await stream.ReadAsync(buffer, stop.Token);
            if (n == 0)
            {
                break;
            }

            received.AddRange(buffer.AsSpan(0, n));
        }

        var body = Encoding.UTF8.GetString(received.GetRange(bodyStart, Math.Min(length, received.Count - bodyStart)).ToArray());
        return (requestLine[0], requestLine.Length > 1 ? requestLine[1] : "/", body);
    }

    private static int IndexOfBlankLine(List<byte> data)
    {
        for (var i = 0; i + 3 < data.Count; i++)
        {
            if (data[i] == '\r' && data[i + 1] == '\n' && data[i + 2] == '\r' && data[i + 3] == '\n')
            {
                return i;
            }
        }

        return -1;
    }
}
