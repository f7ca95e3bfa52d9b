/*
 * Measures what a physics step costs as the number of cars grows, in a fresh world per car count.
 * Measure lays the track by chaining each piece's exit to the next piece's entry and collects the
 * waypoints on the way. It then switches off the game scripts present so far, spawns the cars,
 * hands them the waypoints and starts them. Warm-up steps run untimed before the timed ones, and
 * the printed line also tells how many cars stayed on the track and how far they drove.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using SnapLoop.Game;
using SnapLoop.Game.Cars;
using SnapLoop.Game.Track;
using SnapLoop.Game.Track.Shapes;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Diagnostics;
using SnapLoop.Platform.Mathematics;

namespace SnapLoop.Bench;

/// <summary>
/// Physics cars with drivers on a closed 60-piece loop (a square of 14 pieces a side, ramps up
/// and down, a tunnel, a crossing and a boost pad on the far side), one physics step per frame,
/// only the cars' scripts and the physics running: the median and 99th percentile step time and
/// the bytes a step allocates, for 8 cars and for 32.
/// </summary>
public static class PhysicsScenario
{
    private static readonly string[] FarSide =
        ["Ramp_Up_Start", "Ramp_Up_End", "Straight", "Ramp_Down_Start", "Ramp_Down_End", "Tunnel", "Cross", "Boost"];

    /// <summary>Arguments: timed steps (3000), warm-up steps (6000).</summary>
    [Scenario("physics", "8 and 32 physics cars on a 60-piece loop: median µs and bytes allocated per physics step")]
    public static int Run(string[] args)
    {
        var steps = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 3000;
        var warmup = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 6000;
        EngineLog.WriteToConsole = false;
        foreach (var cars in new[] { 8, 32 })
        {
            Measure(cars, steps, warmup);
        }

        return 0;
    }

    private static void Measure(int cars, int steps, int warmup)
    {
        using var world = new World();
        SnapLoopGame.Compose(world);
        world.Prefs.SetInt("TutorialEnded", 1);
        world.Prefs.SetInt("Basic" + CarEngine.DriverKeySuffix, 1);
        var layout = new List<string> { PieceKinds.StartPieceName };
        layout.AddRange(Enumerable.Repeat("Straight", 13));
        layout.Add("Curve_Right");
        layout.AddRange(Enumerable.Repeat("Straight", 14));
        layout.Add("Curve_Right");
        layout.AddRange(FarSide);
        // Six straights fill the side up to 14 pieces, so the loop stays square: four sides of 14
        // and four curves make 60.
        layout.AddRange(Enumerable.Repeat("Straight", 14 - FarSide.Length));
        layout.Add("Curve_Right");
        layout.AddRange(Enumerable.Repeat("Straight", 14));
        layout.Add("Curve_Right");

        var nodes = new List<Transform>();
        var position = Vector3.Zero;
        var yaw = 0f;
        foreach (var name in layout)
        {
            var template = world.Resources.Load(TrackPieceTemplates.PiecesFolder + name)!;
            var piece = world.Instantiate(template, position, Euler.FromEuler(0, yaw, 0)).GetComponent<TrackPiece>()!;
            // The start piece gives only its rear snap point, the first node of the path; the
            // pieces after it add their waypoints in driving order.
            if (nodes.Count == 0)
            {
                nodes.Add(piece.rearSnapPoint!.Transform);
            }
            else
            {
                nodes.AddRange(piece.WayPoints);
            }

            var kind = PieceKinds.Find(name)!;
            // The exit offset is turned by the heading at which the piece was entered, so position
            // must move before yaw takes in the piece's own turn.
            position += Vector3.Transform(kind.Exit, Euler.FromEuler(0, yaw, 0));
            yaw = Euler.Normalize360(yaw + kind.ExitYaw);
        }

        // The pieces' own scripts (snapping, overlap, the start button) are no part of a physics step.
        foreach (var c in world.FindObjectsOfType<Component>())
        {
            // The prefix takes in the nested game namespaces too, the cars' included, so this loop
            // has to run before the cars are spawned or it would switch them off as well.
            if (c.GetType().Namespace!.StartsWith("SnapLoop.Game", StringComparison.Ordinal))
            {
                c.Enabled = false;
            }
        }

        var engines = new List<CarEngine>();
        // The cars share 52 units of the first side: 6.5 apart for 8 cars, 1.625 for 32.
        var spacing = 52f / cars;
        for (var i = 0; i < cars; i++)
        {
            var car = PhysicsCar.Spawn(world, "Basic", new Vector3(0, 0.42f, 1.6f + (i * spacing)), Quaternion.Identity);
            car._manualWaypoints = nodes.ToArray();
            engines.Add(car);
        }

        // One step runs first, so the components are started before the cars are told to race.
        world.Step(0.02);
        foreach (var car in engines)
        {
            car.OnStartRacingOLD();
        }

        for (var i = 0; i < warmup; i++)
        {
            world.Step(0.02);
        }

        // Allocated before the first reading of the byte counter, so the array does not count as
        // bytes of a step; the second reading likewise comes before the sort and the sums below.
        var times = new double[steps];
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < steps; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            world.Step(0.02);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }

        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        var onTrack = engines.Count(e => e.Transform.Position.Y > -0.5f);
        // The distances of all cars are added up and divided by one circuit's length, which serves
        // for all because they were given the same nodes: 8 cars at 1.5 circuits each make 12
        // laps.
        var laps = engines.Sum(e => e.Follower!.progressDistance) / engines[0].Circuit!.Length;
        EngineLog.Print(string.Create(CultureInfo.InvariantCulture,
            $"physics: {cars} cars, {layout.Count} pieces: step median {times[steps / 2]:0.0} µs, p99 {times[steps * 99 / 100]:0.0} µs, {bytes / (double)steps:0.0} bytes per step; {onTrack}/{cars} cars on the track, {laps:0.0} laps driven in all"));
    }
}
