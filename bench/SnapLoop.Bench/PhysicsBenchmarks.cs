/*
 * Times one physics step over a single seeded scene under the two settings of UseBruteForce, so
 * the figures differ only in how colliding pairs are found. Setup builds the world and runs the
 * grid path a hundred times; each benchmark then sets the flag and calls MoveCarsAndStep, which
 * places the cars and steps the physics. The world and the step counter are shared, so the cars
 * carry on along their circles from call to call.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Physics;
using SnapLoop.Platform.Randomness;

namespace SnapLoop.Bench;

/// <summary>
/// One physics step on a full board: 500 box colliders over 40 × 40 m — 350 parked pieces,
/// 100 trigger volumes and 50 kinematic cars driving circles — through the grid and through the
/// every-pair test kept for comparison.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    private readonly List<Transform> cars = new();
    private World world = null!;
    private int step;

    [GlobalSetup]
    public void Setup()
    {
        world = new World();
        var random = new RandomSource(11);
        for (var i = 0; i < 450; i++)
        {
            var obj = world.CreateObject(i < 100 ? $"trigger{i}" : $"piece{i}");
            obj.Transform.Position = new Vector3(random.Range(0f, 40f), 0.25f, random.Range(0f, 40f));
            obj.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, random.Range(0, 4) * MathF.PI / 2);
            var box = obj.AddComponent<BoxCollider>();
            box.size = i < 100 ? new Vector3(2, 1, 2) : new Vector3(2, 0.5f, 4);
            box.isTrigger = i < 100;
            if (i < 100)
            {
                obj.AddComponent<BenchTriggerCounter>();
            }
        }

        for (var i = 0; i < 50; i++)
        {
            var car = world.CreateObject($"car{i}");
            car.AddComponent<Rigidbody>().isKinematic = true;
            car.AddComponent<BoxCollider>().size = new Vector3(0.8f, 0.5f, 1.6f);
            car.AddComponent<BenchTriggerCounter>();
            cars.Add(car.Transform);
        }

        // Warm the caches so both paths measure steady state.
        var events = 0;
        for (var i = 0; i < 100; i++)
        {
            GridStep();
            events += world.Physics.ContactCount;
        }

        if (events == 0)
        {
            throw new InvalidOperationException("The cars never met a trigger; the scene measures nothing.");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark(Baseline = true)]
    public void BruteForceStep()
    {
        // Set on each call, because the world is shared and Setup's warm-up leaves the flag false.
        world.Physics.UseBruteForce = true;
        MoveCarsAndStep();
    }

    [Benchmark]
    public void GridStep()
    {
        world.Physics.UseBruteForce = false;
        MoveCarsAndStep();
    }

    private void MoveCarsAndStep()
    {
        step++;
        for (var i = 0; i < cars.Count; i++)
        {
            // A step turns a car by 0.02 rad, a full circle in about 314 steps, and each car runs
            // one radian ahead of the one before. Radii go from 3 to 15.5: car 5 circles x 30, z
            // 16.5 at 15.5, so its path also leaves the 40 m square.
            var angle = (step * 0.02f) + i;
            var radius = 3f + (i % 6 * 2.5f);
            var center = new Vector3(10 + (i % 3 * 10), 0.25f, 10 + (i % 4 * 6.5f));
            cars[i].Position = center + new Vector3(MathF.Cos(angle) * radius, 0, MathF.Sin(angle) * radius);
            // Turning by minus the angle points the box's long Z side along the direction of
            // travel.
            cars[i].Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -angle);
        }

        world.Physics.Step(0.02f);
    }
}
