using BenchmarkDotNet.Attributes;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Diagnostics;
namespace SnapLoop.Bench;

/// <summary>One frame of a world with 2,000 objects, each with a component whose Update does nothing.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private World world = null!;

    public sealed class Idle : Component
    {
        protected internal override void Update()
        {
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.WriteToConsole = false;
        world = new World();
        for (var i = 0; i < 2000; i++)
        {
            world.CreateObject("Object " + i).AddComponent<Idle>();
        }

        // Past the first frames: starts done, lists sized.
        for (var i = 0; i < 10; i++)
        {
            world.Step(1.0 / 60.0);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark]
    public void Frame_of_2000_objects() => world.Step(1.0 / 60.0);
}
