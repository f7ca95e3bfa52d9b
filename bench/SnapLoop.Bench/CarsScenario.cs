using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using SnapLoop.Game;
using SnapLoop.Game.Board;
using SnapLoop.Game.Cars;
using SnapLoop.Game.Content.Cars;
using SnapLoop.Game.Content.Sound;
using SnapLoop.Game.Core;
using SnapLoop.Game.Track;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Curves;
using SnapLoop.Platform.Diagnostics;
using SnapLoop.Platform.UI;

namespace SnapLoop.Bench;

/// <summary>
/// Headless frames of the playable board with a closed loop of 60 pieces (the start piece, 55
/// straights and four right turns: a square of 14 straights a side) and 40 cars with drivers
/// riding it at top speed, laps paid as they come. Reports the median and 99th percentile frame
/// time, the bytes a frame allocates (over all frames, and over the frames without a lap) and the
/// gen0 collections during the timed frames; then the bytes of one paid lap taken apart, with the
/// level bar full (as it is after the warm-up) and with the bar filling. The fast-forward variant
/// runs 10 cars on a square of 152 pieces and reports game seconds per wall second, as a
/// fast-forwarded run without a window steps them.
/// </summary>
public static class CarsScenario
{

    /// <summary>
    /// Arguments: timed frames (600) and warm-up frames (15 000, and at least a second): the JIT
    /// keeps tiering the frame's code up for well over 10 000 frames, the median falling from about
    /// 75 µs to about 13, so a shorter warm-up times the JIT rather than the game.
    /// </summary>
    [Scenario("cars", "40 cars with drivers on a 60-piece loop: frame time, allocations per frame, laps paid")]
    public static int Run(string[] args) => Run(args, side: 14, cars: 40, defaultFrames: 600);

    /// <summary>Arguments as for the cars scenario; 6000 timed frames (100 game seconds) unless told.</summary>
    [Scenario("fastforward", "10 cars with drivers on a 152-piece loop: game seconds per wall second, frame time")]
    public static int FastForward(string[] args) => Run(args, side: 37, cars: 10, defaultFrames: 6000);

    private static int Run(string[] args, int side, int cars, int defaultFrames)
    {
        var frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : defaultFrames;
        var warmup = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 15_000;
        EngineLog.WriteToConsole = false;

        using var host = new GameHost(new GameHostOptions { ThrowOnComponentError = true });
        var world = host.World;
        // With the audio manager, as the executable has it: a lap plays its sound through it.
        var (events, gm, laps, startedBy) = StartRace(host, new GameOptions { Sounds = new SoundBank(8000) }, side, cars);
        var spline = gm.trackSpline!;

        var warmStart = Stopwatch.GetTimestamp();
        var warmed = 0;
        while (warmed < warmup || Stopwatch.GetElapsedTime(warmStart).TotalSeconds < 1)
        {
            host.Step();
            warmed++;
        }

        var lapsBefore = laps.Count;
        var coinsBefore = world.Prefs.GetInt(PlayerPrefNames.OwnedCoins);
        var times = new double[frames];
        var bytes = new long[frames];
        var lapFrames = new bool[frames];
        var gen0Before = GC.CollectionCount(0);
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            var seen = laps.Count;
            var a = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            host.Step();
            var end = Stopwatch.GetTimestamp();
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - a;
            times[i] = (end - start) * 1_000_000.0 / Stopwatch.Frequency;
            lapFrames[i] = laps.Count != seen;
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        var gen0 = GC.CollectionCount(0) - gen0Before;
        var lapsRun = laps.Count - lapsBefore;
        var wallSeconds = 0.0;
        foreach (var t in times)
        {
            wallSeconds += t / 1_000_000.0;
        }

        var coins = world.Prefs.GetInt(PlayerPrefNames.OwnedCoins) - coinsBefore;

        long quietBytes = 0;
        var quietFrames = 0;
        long worstQuiet = 0;
        long lapBytes = 0;
        long worstLap = 0;
        for (var i = 0; i < frames; i++)
        {
            if (!lapFrames[i])
            {
                quietBytes += bytes[i];
                quietFrames++;
                worstQuiet = Math.Max(worstQuiet, bytes[i]);
            }
            else
            {
                lapBytes += bytes[i];
                worstLap = Math.Max(worstLap, bytes[i]);
            }
        }

        var (lapEvent, handler) = LapAllocations(events, gm);
        var carLap = FillingBarAllocations(gm);
        var firstHalf = times[..(frames / 2)];
        var secondHalf = times[(frames / 2)..];
        Array.Sort(firstHalf);
        Array.Sort(secondHalf);
        Array.Sort(times);
        var ic = CultureInfo.InvariantCulture;
        EngineLog.Print(string.Create(ic, $"cars: {gm.trackPieces.Count} pieces, loop {spline.Length:0.0} long ({gm.nodes.Count} nodes), {gm.CarsController.Count} cars with drivers at {gm.CarsController.Min(c => c.currentMaxSpeed):0.##} to {gm.CarsController.Max(c => c.currentMaxSpeed):0.##} a second, {frames} frames of 1/60 s after {warmed} warm-up"));
        EngineLog.Print("  race started by " + startedBy);
        EngineLog.Print(string.Create(ic, $"  laps during the timed frames: {lapsRun} on {frames - quietFrames} frames, paying {coins} coins"));
        EngineLog.Print(string.Create(ic, $"  frame: median {times[frames / 2]:0.0} µs, p99 {times[Math.Min(frames - 1, frames * 99 / 100)]:0.0} µs, max {times[^1]:0.0} µs; medians of the two halves {firstHalf[firstHalf.Length / 2]:0.0} and {secondHalf[secondHalf.Length / 2]:0.0} µs"));
        EngineLog.Print(string.Create(ic, $"  {frames * host.FrameSeconds / wallSeconds:0} game seconds per wall second over the timed frames (mean frame {wallSeconds * 1_000_000.0 / frames:0.0} µs)"));
        EngineLog.Print(string.Create(ic, $"  allocated: {(double)allocated / frames:0.#} bytes per frame (goal 0); frames without a lap {(quietFrames == 0 ? 0 : (double)quietBytes / quietFrames):0.#} per frame (worst {worstQuiet}); gen0 collections {gen0}"));
        EngineLog.Print(string.Create(ic, $"  frames with a lap: {(frames == quietFrames ? 0 : (double)lapBytes / (frames - quietFrames)):0.#} bytes each (worst {worstLap})"));
        EngineLog.Print(string.Create(ic, $"  one lap outside a frame, bar full: the lap event {lapEvent} bytes, of which the board manager's handler {handler}"));
        EngineLog.Print(string.Create(ic, $"  one lap as a car reports it, bar filling: {carLap} bytes"));
        return 0;
    }

    /// <summary>
    /// Bytes one lap allocates, taken apart: the whole lap event, and the board manager's handler
    /// alone. What is left is the coin badge's text: every lap shows a new balance.
    /// </summary>
    private static (long LapEvent, long Handler) LapAllocations(GameEvents events, GameManager gm)
    {
        long lapEvent = 0, handler = 0;
        for (var round = 0; round < 3; round++)
        {
            var a = GC.GetAllocatedBytesForCurrentThread();
            events.OnCompletedLapEvent.Raise();
            lapEvent = GC.GetAllocatedBytesForCurrentThread() - a;
            // The same lap time each round: a new time would be a new text to show.
            gm.timer = 12.5f;
            a = GC.GetAllocatedBytesForCurrentThread();
            gm.OnCompleteLap();
            handler = GC.GetAllocatedBytesForCurrentThread() - a;
        }

        return (lapEvent, handler);
    }

    /// <summary>Bytes of a car's lap while the level bar still fills, its texts and log lines seen once before.</summary>
    private static long FillingBarAllocations(GameManager gm)
    {
        gm.ExperienceNeededForNextLevel = 1e9f;
        long carLap = 0;
        for (var round = 0; round < 3; round++)
        {
            gm.ProgressLevelBarAmount = 0f;
            gm.UpdateProgressLevelBarAmount = 0f;
            var a = GC.GetAllocatedBytesForCurrentThread();
            gm.RaiseCarLap(12.5f);
            carLap = GC.GetAllocatedBytesForCurrentThread() - a;
        }

        return carLap;
    }

    /// <summary>
    /// Composes the game with <paramref name="options"/> on the host, lays a square loop of
    /// <paramref name="side"/> straights a side, places <paramref name="cars"/> cars with drivers
    /// spread along it and starts the race: the board as the frame benches time it.
    /// </summary>
    internal static (GameEvents Events, GameManager Board, LapCounter Laps, string StartedBy) StartRace(GameHost host, GameOptions options, int side, int cars)
    {
        var world = host.World;
        var events = SnapLoopGame.Compose(world, options).Events;
        PlayableBoard.GrantStartingPack(world);
        world.InputSource = host.Input;
        world.Scenes.LoadSceneNow(PlayableBoard.SceneName);
        var gm = world.FindObjectOfType<GameManager>() ?? throw new InvalidOperationException("the board has no game manager");
        var list = world.CreateObject("Car List").AddComponent<CarList>();
        var laps = WireLaps(world, events, gm);
        host.Step(3);

        LaySquare(host, gm, side);
        CompleteTrack(host, gm, side);
        var spline = gm.trackSpline!;
        host.Step();

        for (var i = 0; i < cars; i++)
        {
            var name = CarModels.Names[i % CarModels.Names.Length];
            world.Prefs.SetInt(PlayerPrefNames.DriverOnMap(name, GameManager.MapName), 1);
            if (!list.PlaceCar(name))
            {
                throw new InvalidOperationException($"{name} was not placed");
            }

            // Spread the cars along the loop so they do not all cross the line on the same frame.
            var car = gm.CarsController[^1];
            car.splineController!.distance = spline.Length * i / cars;
        }

        host.Step((int)(NewCarController.DriverCheckDelay / host.FrameSeconds) + 2);
        // Placing a car announces the choice; the board's UI manager, when the scene has one, then starts the race.
        var ui = world.FindObjectsOfType<UIManager>(includeInactive: true);
        var startedBy = "the UI manager";
        if (ui.Count == 0)
        {
            startedBy = "the bench (the board has no UI manager)";
            events.OnStartRacingEvent.Raise();
            host.Step();
        }

        if ((ui.Count > 0 && !ui[0].StartedRacing) || !gm.startClock)
        {
            throw new InvalidOperationException("the race did not start");
        }

        foreach (var car in gm.CarsController)
        {
            if (!car.IsDriverAdded || car.splineController?.spline != spline)
            {
                throw new InvalidOperationException($"{car.Name} has no driver or no track");
            }
        }

        return (events, gm, laps, startedBy);
    }

    /// <summary>The lap event pays the lap on the board manager, once per lap; wired here when the scene wired nothing to it.</summary>
    private static LapCounter WireLaps(World world, GameEvents events, GameManager gm)
    {
        var counter = new LapCounter();
        var obj = world.CreateObject("Lap Handler");
        obj.SetActive(false);
        var listener = obj.AddComponent<EventListener>();
        listener.Events = [events.OnCompletedLapEvent];
        var paid = events.OnCompletedLapEvent.eventListeners.Count > 0;
        listener.Response.AddListener(paid ? counter.Add : () =>
        {
            counter.Add();
            gm.OnCompleteLap();
        });
        obj.SetActive(true);
        return counter;
    }

    /// <summary>The start piece and <paramref name="side"/> straights a side, a right turn at every corner: 60 pieces for 14.</summary>
    private static void LaySquare(GameHost host, GameManager gm, int side)
    {
        for (var edge = 0; edge < 4; edge++)
        {
            // The start piece is the first straight of the first side.
            for (var i = edge == 0 ? 1 : 0; i < side; i++)
            {
                TrackDragScenario.Lay(host, gm, "Straight");
            }

            TrackDragScenario.Lay(host, gm, "Curve_Right");
        }
    }

    /// <summary>Waits for the closed-track panel, presses its continue button with the pointer, and checks the loop.</summary>
    private static void CompleteTrack(GameHost host, GameManager gm, int side)
    {
        var panel = gm.ClosedTrackPanel ?? throw new InvalidOperationException("the board has no closed-track panel");
        if (!host.StepUntil(() => panel.ActiveInHierarchy, 30))
        {
            throw new InvalidOperationException($"the loop did not close: ends {Vector3.Distance(gm.front, gm.rear):0.00} apart");
        }

        host.Step(2);
        var proceed = panel.Transform.Find(PlayableBoard.ContinueButtonName) ?? throw new InvalidOperationException("no continue button");
        host.Input.Click(proceed.SceneObject.GetComponent<RectTransform>()!.ScreenRect.Center);
        host.PlayInput(2);
        if (!gm.completedTrack || gm.trackSpline is not { PointCount: > 3 } spline)
        {
            throw new InvalidOperationException("pressing continue did not complete the track");
        }

        CheckClosed(gm, spline, side);
    }

    /// <summary>
    /// The path runs round: its last node is where the last turn meets the start piece, its first
    /// the start piece's other end, so the step back is the start piece's length; every other step
    /// is shorter, and the curve is as long as the square.
    /// </summary>
    private static void CheckClosed(GameManager gm, BezierSpline spline, int side)
    {
        var longest = 0f;
        for (var i = 1; i < gm.nodes.Count; i++)
        {
            longest = MathF.Max(longest, Vector3.Distance(gm.nodes[i - 1].Position, gm.nodes[i].Position));
        }

        var wrap = Vector3.Distance(gm.nodes[^1].Position, gm.nodes[0].Position);
        var tile = Game.Track.Shapes.PieceKinds.TileLength;
        var expected = 4 * (side + 1) * tile;
        if (wrap > tile + 0.05f || longest > tile || Vector3.Distance(gm.front, gm.rear) >= 1f || spline.Length < expected * 0.9f || spline.Length > expected * 1.1f
            || Vector3.Distance(spline.Evaluate(0f), spline.Evaluate(spline.PointCount)) > 0.01f)
        {
            throw new InvalidOperationException(string.Create(CultureInfo.InvariantCulture, $"the path is not a closed loop: last to first node {wrap:0.00}, longest step {longest:0.00}, length {spline.Length:0.0}"));
        }
    }

    internal sealed class LapCounter
    {
        public int Count { get; private set; }

        public void Add() => Count++;
    }
}
