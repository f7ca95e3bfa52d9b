/*
 * Checks the broad phase of the physics step in two ways: its grid search must deliver the same
 * trigger events as testing all pairs, and a warmed-up step must allocate nothing. Both tests
 * build a seeded board with BuildBoard, then alternate Move and Physics.Step, since a step sees
 * only placements made before it. The comparison run attaches recorders that keep a log, while the
 * allocation run attaches handlers that add to one shared tally.
 */
using System.Numerics;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Physics;
using SnapLoop.Platform.Randomness;

namespace SnapLoop.Platform.Tests.Physics;

public class BroadPhaseTests
{
    [Fact]
    public void The_grid_finds_the_same_events_as_testing_every_pair()
    {
        var withGrid = Play(bruteForce: false);
        var everyPair = Play(bruteForce: true);

        // Two empty logs would also be equal, so the comparison needs plenty of events to mean
        // anything.
        Assert.True(withGrid.Count > 500, $"only {withGrid.Count} events");
        // The ground is too big for the grid, so this shows that its pairs reach the log too; the
        // text matches records whose other collider is the ground.
        Assert.Contains(withGrid, e => e.Contains("Enter ground", StringComparison.Ordinal));
        Assert.Equal(everyPair, withGrid);
    }

    [Fact]
    public void Steps_with_enters_stays_and_exits_allocate_nothing_once_warm()
    {
        using var world = new World();
        var movers = new List<Transform>();
        var counter = BuildBoard(world, 7, movers, withRecorder: false);

        void Run(int from, int count)
        {
            for (var k = from; k < from + count; k++)
            {
                Move(movers, k);
                world.Physics.Step(0.02f);
            }
        }

        // Both runs use k = 0 to 399, so the first lets buffers grow to what the same placements
        // need in the second.
        Run(0, 400);
        var before = counter.Events;
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        Run(0, 400);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;

        // Without events in the measured run, zero bytes would prove nothing about delivering
        // them.
        Assert.True(counter.Events - before > 100, "the measured steps must deliver events");
        Assert.Equal(0, allocated);
    }

    private static List<string> Play(bool bruteForce)
    {
        using var world = new World();
        world.Physics.UseBruteForce = bruteForce;
        var movers = new List<Transform>();
        BuildBoard(world, 3, movers, withRecorder: true);
        var log = new List<string>();
        for (var k = 0; k < 120; k++)
        {
            Move(movers, k);
            world.Physics.Step(0.02f);
        }

        // Calls are grouped by recorder, so the comparison covers the order within a recorder and
        // the step number of each call.
        world.FindObjectsOfType<TriggerRecorder>().ForEach(r =>
            log.AddRange(r.Calls.Select(c => $"{r.Name} {c.Kind} {c.Other.Name} @{c.Step}")));
        return log;
    }

    /// <summary>
    /// A 40 × 40 board of turned boxes (a fifth of them triggers), a ground trigger too big for
    /// the grid, and bodies that sweep across the board, some with two colliders.
    /// </summary>
    private static EventCounter BuildBoard(World world, int seed, List<Transform> movers, bool withRecorder)
    {
        // Equal seeds give equal boards; adding or reordering a draw changes all later ones.
        var random = new RandomSource(seed);
        var counter = world.CreateObject("counter").AddComponent<EventCounter>();
        var ground = world.CreateObject("ground");
        ground.Transform.Position = new Vector3(20, -0.5f, 20);
        var g = ground.AddComponent<BoxCollider>();
        g.size = new Vector3(40, 1.2f, 40);
        g.isTrigger = true;
        Attach(ground);
        for (var i = 0; i < 250; i++)
        {
            var obj = world.CreateObject($"box{i}");
            obj.Transform.Position = new Vector3(random.Range(0f, 40f), random.Range(-0.5f, 1.5f), random.Range(0f, 40f));
            obj.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(random.Range(0f, 6.3f), random.Range(-0.3f, 0.3f), 0);
            var box = obj.AddComponent<BoxCollider>();
            box.size = new Vector3(random.Range(0.5f, 3f), random.Range(0.3f, 1.5f), random.Range(0.5f, 3f));
            box.isTrigger = i % 5 == 0;
            // Boxes 1, 26, 51 and so on get a body; none is a trigger, as those have numbers
            // divisible by 5.
            if (i % 25 == 1)
            {
                var rb = obj.AddComponent<Rigidbody>();
                rb.isKinematic = true;
            }

            Attach(obj);
        }

        for (var i = 0; i < 30; i++)
        {
            var car = world.CreateObject($"car{i}");
            var rb = car.AddComponent<Rigidbody>();
            rb.isKinematic = true;
            var body = car.AddComponent<BoxCollider>();
            body.size = new Vector3(0.8f, 0.5f, 1.6f);
            body.isTrigger = i % 3 == 0;
            Attach(car);
            if (i % 2 == 0)
            {
                // The nose has no body of its own: it hangs under the car's body and moves along
                // when Move places the car.
                var nose = world.CreateObject($"nose{i}", car.Transform);
                nose.Transform.LocalPosition = new Vector3(0, 0, 1f);
                nose.AddComponent<BoxCollider>().size = new Vector3(0.6f, 0.4f, 0.6f);
                Attach(nose);
            }

            movers.Add(car.Transform);
        }

        return counter;

        void Attach(SceneObject obj)
        {
            if (withRecorder)
            {
                obj.AddComponent<TriggerRecorder>();
            }
            else
            {
                obj.AddComponent<CountingHandler>().counter = counter;
            }
        }
    }

    /// <summary>Each car drives its own circle over the board.</summary>
    private static void Move(List<Transform> movers, int step)
    {
        for (var i = 0; i < movers.Count; i++)
        {
            var angle = (step * 0.03f) + (i * 0.7f);
            // Car 8, for example, circles (26, 0.3, 8) at radius 6.2.
            var radius = 4f + (i % 7 * 2.2f);
            var center = new Vector3(8 + (i % 5 * 6), 0.3f, 8 + (i % 4 * 7));
            movers[i].Position = center + new Vector3(MathF.Cos(angle) * radius, 0, MathF.Sin(angle) * radius);
            // Minus the angle points local +Z along the path: at angle 0 the car sits on the +X
            // side and heads for +Z, so its nose leads.
            movers[i].Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -angle);
        }
    }
}
