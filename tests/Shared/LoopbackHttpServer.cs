using System.Net;
using System.Net.Sockets;
using SnapLoop.Testing;

namespace SnapLoop.Tests.Shared;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 for the web client and analytics sender tests. The handler gets the method, path and
/// body and returns a status and body; returning null holds the connection open without answering.
/// </summary>
internal sealed class LoopbackHttpServer : IDisposable
{
    private readonly FakeHttpService service;

    public LoopbackHttpServer(Func<string, string, string, (int Status, string Body)?> handler)
    {
        service = new FakeHttpService(r =>
        {
            RequestArrived.Set();
            return handler(r.Method, r.Path, r.Body) is { } answer ? new FakeHttpService.Reply(answer.Status, answer.Body) : FakeHttpService.Reply.Hanging;
        });
    }

    public int Port => service.BaseAddress.Port;

    public string BaseUrl => $"http://127.0.0.1:{Port}/";

    public int RequestCount => service.RequestCount;

    /// <summary>Connections accepted, whether or not a whole request came over them.</summary>
    public int ConnectionCount => service.ConnectionCount;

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
        service.Dispose();
        RequestArrived.Dispose();
    }
}
