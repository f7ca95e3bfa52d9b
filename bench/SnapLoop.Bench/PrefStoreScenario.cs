/*
 * Times the SQLite store from the calling thread and prints medians, high percentiles and
 * allocations. Run opens one store in a fresh temp folder and sends it, with one growing frame
 * counter, through an unprinted warm-up pass, a flat-out pass, a paced pass, empty frames and
 * blocking saves. The shared counter makes each frame write a value the keys do not hold yet. The
 * store is disposed when the try block ends, before the finally block deletes its folder.
 */
using System.Diagnostics;
using System.Globalization;
using SnapLoop.Platform.Diagnostics;
using SnapLoop.Platform.Storage;

namespace SnapLoop.Bench;

/// <summary>
/// Frames that write 100 keys and end, timed one by one on the calling thread, with the bytes
/// they allocate and the writer thread's commit times; once flat out (the writer merges frames
/// when it falls behind) and once paced at 1 ms a frame (one commit per frame).
/// </summary>
public static class PrefStoreScenario
{
    private const int Keys = 100;

    [Scenario("prefstore", "frames of 100 writes + EndFrame on the SQLite store: frame time, allocations, commit time")]
    public static int Run(string[] args)
    {
        var frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 10_000;
        var folder = Path.Combine(Path.GetTempPath(), "snaploop-bench", Guid.NewGuid().ToString("N"));
        var keys = new string[Keys];
        for (var i = 0; i < Keys; i++)
        {
            keys[i] = "key" + i.ToString(CultureInfo.InvariantCulture);
        }

        try
        {
            // The history has room for one commit per frame of the longest printed pass, with 16
            // to spare.
            using var store = new SqlitePrefStore(Path.Combine(folder, SqlitePrefStore.DefaultFileName), commitHistory: frames + 16);
            EngineLog.Print($"SQLite store at {store.FilePath}, {Keys} keys per frame, {frames} frames per pass");
            // A first untimed pass lets the timed loops tier up before they are measured.
            var frame = 0;
            Pass(store, keys, ref frame, 2000, paceMicroseconds: 0, name: null);
            Pass(store, keys, ref frame, frames, paceMicroseconds: 0, "flat out");
            Pass(store, keys, ref frame, frames / 2, paceMicroseconds: 1000, "paced 1 ms");
            EmptyFrames(store, frames);
            Saves(store, keys, ref frame, 20);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }

        return 0;
    }

    /// <summary>
    /// Runs the frames and keeps two times for each: the whole frame and EndFrame alone. A null
    /// name does the same work but prints nothing.
    /// </summary>
    private static void Pass(SqlitePrefStore store, string[] keys, ref int frame, int frames, int paceMicroseconds, string? name)
    {
        var times = new double[frames];
        var endFrameTimes = new double[frames];
        var commitsBefore = store.CommitStats.Count;
        var handOffsBefore = store.CommitStats.HandOffs;
        // The pace in Stopwatch ticks: 1000 µs at 10,000,000 ticks a second gives 10,000. Zero
        // turns the waiting off.
        var pace = paceMicroseconds * Stopwatch.Frequency / 1_000_000;
        var next = Stopwatch.GetTimestamp();
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var first = Stopwatch.GetTimestamp();
        for (var n = 0; n < frames; n++)
        {
            if (pace > 0)
            {
                // The due time moves by a fixed step from the start of the pass, not from the end
                // of the last frame, so frames after a slow one wait less until the schedule is
                // met again.
                next += pace;
                // Spins because a sleep can overshoot a wait of 1 ms or less.
                while (Stopwatch.GetTimestamp() < next)
                {
                    Thread.SpinWait(20);
                }
            }

            frame++;
            var start = Stopwatch.GetTimestamp();
            for (var i = 0; i < keys.Length; i++)
            {
                store.SetInt(keys[i], frame);
            }

            var beforeEnd = Stopwatch.GetTimestamp();
            store.EndFrame();
            var end = Stopwatch.GetTimestamp();
            times[n] = Micros(end - start);
            endFrameTimes[n] = Micros(end - beforeEnd);
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        var wall = Micros(Stopwatch.GetTimestamp() - first);
        // Flushing after the allocation and wall readings keeps its cost out of both; doing it
        // before the counters are read lets this pass's late commits be counted here.
        store.Flush();
        var commits = store.CommitStats.Count - commitsBefore;
        var handOffs = store.CommitStats.HandOffs - handOffsBefore;
        var recent = store.CommitStats.RecentMicroseconds();
        // Keeps this pass's commits, the newest in the history: with 2500 entries and 400 commits
        // it starts at index 2100. The clamp covers a history that holds fewer entries than the
        // pass made.
        var commitTimes = recent[Math.Max(0, recent.Length - (int)commits)..];
        if (name is null)
        {
            return;
        }

        EngineLog.Print($"-- {name}: {frames} frames in {wall / 1000:0.0} ms");
        EngineLog.Print($"   frame (100 writes + EndFrame), calling thread: {Summary(times)}");
        EngineLog.Print($"   EndFrame alone, calling thread:                {Summary(endFrameTimes)}");
        EngineLog.Print($"   allocated on the calling thread: {allocated} bytes ({(double)allocated / frames:0.###} per frame)");
        EngineLog.Print($"   writer: {commits} commits for {handOffs} frames; commit time {Summary(commitTimes)}");
    }

    private static void EmptyFrames(SqlitePrefStore store, int frames)
    {
        var times = new double[frames];
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        for (var n = 0; n < frames; n++)
        {
            var start = Stopwatch.GetTimestamp();
            store.EndFrame();
            times[n] = Micros(Stopwatch.GetTimestamp() - start);
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        EngineLog.Print($"-- EndFrame with nothing changed, {frames} frames: {Summary(times)}; allocated {allocated} bytes");
    }

    private static void Saves(SqlitePrefStore store, string[] keys, ref int frame, int count)
    {
        var times = new double[count];
        for (var n = 0; n < count; n++)
        {
            frame++;
            for (var i = 0; i < keys.Length; i++)
            {
                store.SetInt(keys[i], frame);
            }

            // The clock starts after the writes, so a sample holds the Save call alone.
            var start = Stopwatch.GetTimestamp();
            store.Save();
            times[n] = Micros(Stopwatch.GetTimestamp() - start);
        }

        EngineLog.Print($"-- Save() after 100 writes (commit + full checkpoint, blocking), {count} saves: {Summary(times)}");
    }

    /// <summary>
    /// Multiplying by a double first keeps fractions: 25 ticks at 10 MHz give 2.5 µs.
    /// </summary>
    private static double Micros(long ticks) => ticks * 1_000_000.0 / Stopwatch.Frequency;

    private static string Summary(double[] micros)
    {
        if (micros.Length == 0)
        {
            return "no samples";
        }

        // Sorts a copy, so the caller's array stays in frame order.
        var sorted = (double[])micros.Clone();
        Array.Sort(sorted);
        // Truncates q times the length to an index and caps it at the last one. For 20 saves the
        // median is index 10, the upper of the middle two, and p99 is index 19, the same as the
        // maximum.
        double At(double q) => sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
        return string.Create(
            CultureInfo.InvariantCulture,
            $"median {At(0.5):0.0} µs, p99 {At(0.99):0.0} µs, p99.9 {At(0.999):0.0} µs, max {sorted[^1]:0.0} µs");
    }
}
