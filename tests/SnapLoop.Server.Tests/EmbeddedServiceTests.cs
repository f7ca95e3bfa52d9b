/*
 * Runs the service through SnapLoopService.StartAsync on a real socket, in one pass from start to
 * shutdown. Requests go to the address the service reports, and disposal must come before the log,
 * port and folder checks, since those look at what a stopped service leaves behind.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;

namespace SnapLoop.Server.Tests;

/// <summary>The service as the game starts it: on Kestrel, on a free loopback port, stopped by disposing it.</summary>
public sealed class EmbeddedServiceTests
{
    [Fact]
    public async Task Starts_on_a_free_loopback_port_answers_limits_bodies_and_stops()
    {
        var folder = Path.Combine(Path.GetTempPath(), "snaploop-server-tests", Guid.NewGuid().ToString("N"));
        var lines = new List<string>();
        // The sink can be called from server threads while requests run, so writes to the list,
        // and the later read, take the same lock.
        var service = await SnapLoopService.StartAsync(new ServiceOptions { DataFolder = folder, LogSink = (_, line) => { lock (lines) { lines.Add(line); } } });
        var address = service.BaseAddress;
        try
        {
            Assert.Equal("127.0.0.1", address.Host);
            Assert.NotEqual(0, address.Port);
            using var client = new HttpClient { BaseAddress = address };
            Assert.Equal("ready", await client.GetStringAsync(new Uri("/health/ready", UriKind.Relative)));

            // Kestrel's own limit, on a body sent without a length.
            using var streamed = new StreamContent(new MemoryStream(new byte[(1 << 20) + 10]));
            streamed.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            using var large = await client.PostAsync(new Uri("/analytics/v1/batches", UriKind.Relative), streamed);
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, large.StatusCode);
        }
        finally
        {
            // In the finally block so that a failed assertion does not leave the port in use.
            await service.DisposeAsync();
        }

        lock (lines)
        {
            Assert.Contains(lines, l => l.Contains("GET /health/ready -> 200", StringComparison.Ordinal));
        }

        using var after = new TcpClient();
        // With the service disposed nothing should listen on the port any more, so the connection
        // has to fail.
        await Assert.ThrowsAnyAsync<SocketException>(() => after.ConnectAsync(address.Host, address.Port));
        Directory.Delete(folder, recursive: true);
    }
}
