/*
 * Measures what a frame costs on a preference store kept in a fresh temp folder. Setup opens the
 * store, writes the keys and flushes, so that the three benchmarks share one store whose keys all
 * exist. Cleanup disposes the store before it deletes the folder beneath it.
 */
using BenchmarkDotNet.Attributes;
using SnapLoop.Platform.Storage;

namespace SnapLoop.Bench;

/// <summary>What the frame loop pays for the store: writes, the end-of-frame hand-off, reads.</summary>
[MemoryDiagnoser]
public class PrefStoreBenchmarks
{
    private const int Keys = 100;

    private readonly string[] keys = new string[Keys];
    private string folder = string.Empty;
    private SqlitePrefStore store = null!;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "snaploop-bench", Guid.NewGuid().ToString("N"));
        store = SqlitePrefStore.OpenInFolder(folder);
        for (var i = 0; i < Keys; i++)
        {
            keys[i] = "key" + i;
            store.SetInt(keys[i], 0);
        }

        store.Flush();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        store.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark(Description = "100 writes + EndFrame")]
    public void FrameOf100Writes()
    {
        // The counter grows on each call, so no key is written with the value it already holds.
        frame++;
        for (var i = 0; i < Keys; i++)
        {
            store.SetInt(keys[i], frame);
        }

        store.EndFrame();
    }

    [Benchmark(Description = "EndFrame, nothing changed")]
    public void FrameWithoutChanges() => store.EndFrame();

    [Benchmark(Description = "100 reads")]
    public int ReadOf100Keys()
    {
        // Returning the sum gives the reads a use, so the JIT cannot drop them.
        var sum = 0;
        for (var i = 0; i < Keys; i++)
        {
            sum += store.GetInt(keys[i]);
        }

        return sum;
    }
}
