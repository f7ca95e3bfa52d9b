using System.Diagnostics;
using SnapLoop.Game.Analytics;
using SnapLoop.Game.Services;
using Xunit.Abstractions;

namespace SnapLoop.Game.Tests.Analytics;

/// <summary>What an analytics call costs the frame thread: the disk is the store's worker's business.</summary>
public sealed class AnalyticsCostTests(ITestOutputHelper output)
{
    private const int Calls = 400;

    [Fact]
    public void A_call_takes_microseconds_and_a_few_hundred_bytes_on_the_frame_thread()
    {
        using var host = new GameHost();
        var world = host.World;
        var recorder = AnalyticsRecorder.Of(world);
        for (var i = 0; i < 50; i++)
        {
            AnalyticsManager.PlayerUpgradeCarSpeed_Event(world, i);
        }

        Assert.True(recorder.WaitUntilWritten(TimeSpan.FromSeconds(10)));
        var times = new double[Calls];
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < Calls; i++)
        {
            var start = Stopwatch.GetTimestamp();
            AnalyticsManager.PlayerUpgradeCarSpeed_Event(world, i);
            times[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }

        var bytesPerCall = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)Calls;
        Array.Sort(times);
        var median = times[Calls / 2];
        output.WriteLine($"per call: median {median:0.0} µs, 99th {times[Calls * 99 / 100]:0.0} µs, {bytesPerCall:0} bytes");
        Assert.True(recorder.WaitUntilWritten(TimeSpan.FromSeconds(10)));
        Assert.Equal(3 * (Calls + 50), File.ReadAllLines(Directory.GetFiles(recorder.Folder, "outbox-*.jsonl").Single()).Length);

        // Three events with their payloads are a few hundred bytes; a bound well above that still
        // catches a call that serialises, formats or copies on the frame thread.
        Assert.True(bytesPerCall < 1500, $"{bytesPerCall:0} bytes a call");
        Assert.True(median < 100, $"median {median:0.0} µs a call");
    }
}
