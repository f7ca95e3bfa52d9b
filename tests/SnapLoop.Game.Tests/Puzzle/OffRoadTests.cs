/*
 * Races the first puzzle level and then moves the car off the road by hand. The constructor starts
 * a routine that builds the track and holds the throttle through simulated input; it advances only
 * as the host steps, so the tests run alongside it. RaceUntil waits for a chosen part of the lap,
 * Shove displaces the car, and the racer's TimesPutBack and the flow's LevelsFinished tell whether
 * the car was returned and whether the lap was paid.
 */
using System.Numerics;
using SnapLoop.Game.Cars;
using SnapLoop.Game.Core;
using SnapLoop.Game.Progression;
using SnapLoop.Game.Puzzle;
using SnapLoop.Game.Scenarios;
using SnapLoop.Game.Track;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Routines;

namespace SnapLoop.Game.Tests.Puzzle;

/// <summary>A puzzle car that leaves the road is put back at the start, and no lap is paid for getting round off it.</summary>
[Collection(BoardCollection.Name)]
public sealed class OffRoadTests : IDisposable
{
    private readonly GameHost host = new();
    private readonly PuzzleFlow flow;
    /// <summary>
    /// One-element arrays serve as shared cells, because an iterator method cannot take ref or out
    /// parameters. The routine writes them and the tests read them.
    /// </summary>
    private readonly bool[] played = new bool[1];
    private readonly string?[] outcome = new string?[1];

    public OffRoadTests()
    {
        SnapLoopGame.Compose(host.World);
        host.World.InputSource = host.Input;
        // The level has to be stored before the puzzle scene loads, as that is where the board
        // learns which level to spawn.
        host.Prefs.SetInt(LevelsManager.CurrentLevelKey, 0);
        host.World.Scenes.LoadSceneNow(PuzzleScene.SceneName);
        host.Step(3);
        flow = host.World.FindObjectOfType<PuzzleFlow>()!;

        // Built and raced as a player would, holding the track until the finish.
        var runner = host.World.CreateObject("Player").AddComponent<Runner>();
        runner.StartRoutine(Play(runner));
    }

    public void Dispose() => host.Dispose();

    private PhysicsRacer Racer => (PhysicsRacer)flow.racerComponent!;

    private string Message => host.World.FindObjectOfType<UIManager>()!.prompText!.text;

    [Fact]
    public void A_car_run_onto_the_ground_is_put_back_at_the_start_and_its_lap_then_counts_on_the_road()
    {
        var car = RaceUntil(0.3f);
        var start = car.startPosition;

        // Knocked off the track outwards onto the board's ground, still moving.
        var centre = host.World.FindObjectOfType<LevelsManager>()!.SpawnedLevel!.Transform.Position;
        var outwards = car.Transform.Position - centre;
        // Height is dropped before normalising, so the push is level and its length is exactly 4
        // units.
        outwards = Vector3.Normalize(new Vector3(outwards.X, 0f, outwards.Z));
        Shove(car, car.Transform.Position + (outwards * 4f));
        host.Step(10);
        // The car is not returned at once: ten steps off the road still count as nothing, and the
        // return must follow within the next wait.
        Assert.Equal(0, Racer.TimesPutBack);
        host.WaitUntil("the car is put back", () => Racer.TimesPutBack == 1, 60);

        Assert.True(Vector3.Distance(start, car.Transform.Position) < 0.3f, $"put back at {car.Transform.Position}, started at {start}");
        // The follower's progress has to be reset along with the position, or the distance driven
        // before the shove would count towards the new lap.
        Assert.True(car.Follower!.progressDistance < 1f);
        Assert.Equal(PuzzleFlow.OffRoadMessage, Message);
        Assert.Equal(0, flow.LevelsFinished);

        // The same routine is still holding the track, so the lap completes from the start without
        // further help.
        host.WaitUntil("the level is played", () => played[0], 60 * 60);
        Assert.Null(outcome[0]);
        Assert.Equal(1, flow.LevelsFinished);
        Assert.Equal(1, Racer.TimesPutBack);
    }

    [Fact]
    public void Crossing_the_finish_line_beside_the_road_pays_nothing()
    {
        var car = RaceUntil(0.7f);
        var line = host.World.Find(PhysicsRacer.FinishLineName)!.Transform;

        // Over the line's wide end, on the ground beside the road, heading across it.
        var across = line.Right * 1.5f;
        // The rotation is set before Shove, which takes its velocity from the car's forward
        // direction; the car therefore heads across the line.
        car.Transform.Rotation = line.Rotation;
        // Only the horizontal place comes from the line; the car keeps its own height.
        Shove(car, new Vector3(line.Position.X, car.Transform.Position.Y, line.Position.Z) + across);
        host.StepUntil(() => Racer.TimesPutBack > 0, 30);

        Assert.True(1 == Racer.TimesPutBack, $"put back {Racer.TimesPutBack}, finished {flow.LevelsFinished}, '{Message}' at {car.Transform.Position}, line at {line.Position}");
        Assert.Equal(0, flow.LevelsFinished);
        // No prize box may have opened, and the race must still be on.
        Assert.Null(flow.OpenBox);
        Assert.True(Racer.IsRacing);
        Assert.Equal(PuzzleFlow.OffRoadMessage, Message);
    }

    /// <summary>Steps until the car has gone <paramref name="share"/> of the way round, on the road.</summary>
    private CarEngine RaceUntil(float share)
    {
        // The pattern also fails while the engine or circuit is null, so this waits for a car that
        // exists, has a path with length and is no longer held kinematic.
        host.WaitUntil("the race is on", () => Racer.Engine is { Circuit.Length: > 0f, rb.isKinematic: false }, 60 * 20);
        var car = Racer.Engine!;
        // With a share of 0.3 on a circuit 10 long, the wait ends once progress passes 3.
        host.WaitUntil("the car is on its way", () => car.Follower!.progressDistance > car.Circuit!.Length * share, 60 * 30);
        Assert.Equal(0, Racer.TimesPutBack);
        return car;
    }

    private static void Shove(CarEngine car, Vector3 to)
    {
        // Position is set directly, then the car is given a speed of 6 along its heading and any
        // spin is cleared, so its motion after the shove does not depend on how it was driving.
        car.Transform.Position = to;
        car.rb!.velocity = car.Transform.Forward * 6f;
        car.rb.angularVelocity = Vector3.Zero;
    }

    private IEnumerator<Wait> Play(Component runner)
    {
        yield return Wait.For(runner.StartRoutine(PuzzleScenario.PlayLevel(runner, host.Input, flow, outcome)));
        played[0] = true;
    }

    /// <summary>
    /// An empty component whose only use is to own the running routine.
    /// </summary>
    private sealed class Runner : Component
    {
    }
}
