/*
 * Steps the world untimed to warm up, then times each further step and reduces the samples to one
 * Result. The backend must be attached to that world, as the pre-swap time and draw calls are read
 * from it.
 */
using System.Diagnostics;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Raylib;

namespace SnapLoop.Bench;

/// <summary>Times whole window frames of a world: draw calls, frame and pre-swap medians, allocations.</summary>
internal static class WindowFrameTimer
{
    public static Result Measure(World world, RaylibRenderBackend backend, int warmup, int frames)
    {
        for (var i = 0; i < warmup; i++)
        {
            world.Step(1.0 / 60.0);
        }

        var frame = new double[frames];
        var cpu = new double[frames];
        var bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        var previous = Stopwatch.GetTimestamp();
        for (var i = 0; i < frames; i++)
        {
            var start = Stopwatch.GetTimestamp();
            world.Step(1.0 / 60.0);
            var end = Stopwatch.GetTimestamp();
            cpu[i] = (backend.PreSwapTimestamp - start) / (double)Stopwatch.Frequency;
            // Runs from the previous step's end, so the loop's own small overhead counts too.
            frame[i] = (end - previous) / (double)Stopwatch.Frequency;
            previous = end;
        }

        var bytes = (GC.GetAllocatedBytesForCurrentThread() - bytesBefore) / (double)frames;
        Array.Sort(frame);
        Array.Sort(cpu);
        // The arrays are sorted by now: with 300 frames the median is index 150 and p99 index 297.
        // Draw calls are read once, after the last step, not averaged.
        return new Result(backend.Stats.DrawCalls, frame[frames / 2], cpu[frames / 2], cpu[(int)(frames * 0.99)], bytes);
    }

    /// <summary>
    /// Times are in seconds.
    /// </summary>
    public readonly record struct Result(int DrawCalls, double FrameMedian, double CpuMedian, double CpuP99, double BytesPerFrame);
}
