/*
 * Measures request rate and latency over loopback, with the service and its clients sharing one
 * process and so the same processors. RunAsync writes a config file, starts the service and calls
 * Load once for each path. In Load the store label also picks the request: null means GET,
 * anything else means posting event batches. Load runs Loops twice, first for a second whose
 * latencies are dropped, then for the timed run. Each loop writes to its own list and shares only
 * the failure counter, and the lists are read after all loops have ended.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using SnapLoop.Platform.Diagnostics;
using SnapLoop.Server;

namespace SnapLoop.Bench;

/// <summary>
/// Loopback load on the in-process web service: 64 concurrent request loops for a fixed time on
/// the clock path and the config path (requests per second, p50 and p99 latency), then the
/// analytics intake with batches of 50 events, on SQLite and, when SNAPLOOP_TEST_POSTGRES names a
/// database, on PostgreSQL. Every loop stops by itself at the deadline.
/// </summary>
public static class ServiceLoadScenario
{
    private const int Connections = 64;

    /// <summary>Arguments: seconds per read path (10), seconds per intake store (5).</summary>
    [Scenario("serviceload", "64 loopback connections on the clock, config and analytics paths: requests per second and p99")]
    public static int Run(string[] args) => RunAsync(args).GetAwaiter().GetResult();

    private static async Task<int> RunAsync(string[] args)
    {
        var seconds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 10;
        var intakeSeconds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5;
        var folder = Path.Combine(Path.GetTempPath(), "snaploop-bench-service-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(folder);
            await File.WriteAllTextAsync(Path.Combine(folder, ServiceOptions.DefaultConfigFileName),
                "{\"ADPeriodInMinutes\":2,\"MaximumEnergy\":20,\"CarsInfo\":{\"Basic\":{\"BaseSpeed\":4,\"SpeedIncrement\":0.3,\"MaxSpeed\":10,\"Rarity\":\"Common\"}}}");
            // The block ends the first service before a second one may start on the same folder,
            // and before the folder is deleted.
            await using (var service = await SnapLoopService.StartAsync(new ServiceOptions { DataFolder = folder }))
            {
                await Load(service.BaseAddress, "/default/SystemTime", seconds, null);
                await Load(service.BaseAddress, "/config/v1/settings", seconds, null);
                await Load(service.BaseAddress, "/analytics/v1/batches", intakeSeconds, "SQLite");
            }

            // An empty variable counts as not set.
            if (Environment.GetEnvironmentVariable("SNAPLOOP_TEST_POSTGRES") is { Length: > 0 } postgres)
            {
                await using var service = await SnapLoopService.StartAsync(new ServiceOptions { DataFolder = folder, PostgresConnectionString = postgres });
                await Load(service.BaseAddress, "/analytics/v1/batches", intakeSeconds, "PostgreSQL");
            }
            else
            {
                EngineLog.Print("serviceload: SNAPLOOP_TEST_POSTGRES not set, no PostgreSQL intake run");
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }

        return 0;
    }

    private static async Task Load(Uri baseAddress, string path, int seconds, string? store)
    {
        // One connection is allowed for each loop, so no request queues for a free one. The
        // unlimited lifetime keeps the connections opened in the warm-up from being replaced
        // during the timed run.
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = Connections, PooledConnectionLifetime = Timeout.InfiniteTimeSpan };
        using var client = new HttpClient(handler) { BaseAddress = baseAddress };
        var uri = new Uri(path, UriKind.Relative);
        var intake = store is not null;
        var failures = 0L;

        // A short warm-up: connections opened and code compiled before the clock runs.
        await Loops(client, uri, intake, TimeSpan.FromSeconds(1), new List<double>[Connections], () => Interlocked.Increment(ref failures));
        // No loop is running at this point, so a plain write is enough to forget the warm-up's
        // failures.
        failures = 0;
        var latencies = new List<double>[Connections];
        var wall = Stopwatch.StartNew();
        await Loops(client, uri, intake, TimeSpan.FromSeconds(seconds), latencies, () => Interlocked.Increment(ref failures));
        // The measured time is used, not the requested one, because requests under way at the
        // deadline still finish and are counted.
        var elapsed = wall.Elapsed.TotalSeconds;
        var all = latencies.SelectMany(l => l).Order().ToArray();
        var name = store is null ? path : $"{path} ({store}, batches of 50 events)";
        // The factor 50 has to match the number of events Batch writes: 40,000 replies in 10 s
        // print 4000 requests/s and 200000 events/s. Replies with an error status are part of
        // these rates.
        EngineLog.Print(string.Create(CultureInfo.InvariantCulture,
            $"serviceload: {name}: {all.Length / elapsed:0} requests/s{(intake ? $" ({all.Length * 50 / elapsed:0} events/s)" : "")}, p50 {Percentile(all, 0.50):0.00} ms, p99 {Percentile(all, 0.99):0.00} ms, {failures} failed, {Connections} connections, {elapsed:0.0} s"));
    }

    private static Task Loops(HttpClient client, Uri uri, bool intake, TimeSpan duration, List<double>[] latencies, Action failed)
    {
        // One deadline is shared by all loops and is checked between requests only, so a slow last
        // request runs past it.
        var deadline = Stopwatch.GetTimestamp() + (long)(duration.TotalSeconds * Stopwatch.Frequency);
        var loops = new Task[Connections];
        for (var c = 0; c < Connections; c++)
        {
            // Declared inside the loop body, so each task captures its own list and needs no lock.
            // Room for 65,536 samples keeps the list from growing often during the run.
            var mine = latencies[c] = new List<double>(1 << 16);
            loops[c] = Task.Run(async () =>
            {
                while (Stopwatch.GetTimestamp() < deadline)
                {
                    // For the intake, the sample includes building the batch text, as that happens
                    // after this reading.
                    var start = Stopwatch.GetTimestamp();
                    using var response = intake
                        ? await client.PostAsync(uri, new StringContent(Batch(), Encoding.UTF8, "application/json")).ConfigureAwait(false)
                        : await client.GetAsync(uri).ConfigureAwait(false);
                    _ = await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
                    mine.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                    // An error status is counted on top of its latency. An exception is not caught
                    // here: it ends this loop and reaches Load through WhenAll once the other
                    // loops are done.
                    if (!response.IsSuccessStatusCode)
                    {
                        failed();
                    }
                }
            });
        }

        return Task.WhenAll(loops);
    }

    /// <summary>
    /// Builds one JSON body of 50 events that differ only in the lap number, 0 to 49. The new batch
    /// id on each call keeps a request from being a repeat of an earlier one.
    /// </summary>
    private static string Batch()
    {
        var sb = new StringBuilder(8 * 1024);
        sb.Append("{\"batchId\":\"").Append(Guid.NewGuid()).Append("\",\"deviceId\":\"bench\",\"events\":[");
        for (var i = 0; i < 50; i++)
        {
            sb.Append(i == 0 ? "" : ",").Append("{\"sink\":\"design\",\"name\":\"Lap_Completed\",\"time\":\"2025-03-05T07:08:09Z\",\"payload\":{\"map\":\"Map 1\",\"lap\":")
                .Append(i).Append("}}");
        }

        return sb.Append("]}").ToString();
    }

    /// <summary>
    /// Expects ascending order. With 250 samples p99 is index 247 (247.5 cut down); with no samples
    /// the result is 0, which prints as 0.00 ms.
    /// </summary>
    private static double Percentile(double[] sorted, double p) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];
}
