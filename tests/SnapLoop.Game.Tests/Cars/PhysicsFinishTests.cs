/*
 * Drives a physics car over a trigger laid across the start side of a small loop, once in puzzle
 * mode and once outside it. The car's Finished event collects lap times, and the run goes on after
 * the first report to see whether the car stops or drives on.
 */
using System.Numerics;
using SnapLoop.Game.Cars;
using SnapLoop.Game.Core;
using SnapLoop.Game.Track;
using SnapLoop.Platform.Physics;

namespace SnapLoop.Game.Tests.Cars;

/// <summary>A spawned physics car crossing a finish line: the lap it reports, and in a puzzle level the stop at the line.</summary>
[Collection(BoardCollection.Name)]
public sealed class PhysicsFinishTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Crossing_the_finish_line_reports_the_lap_time(bool puzzle)
    {
        using var track = new PhysicsTrack(["Straight"]);
        var gm = track.World.CreateObject("GameManager").AddComponent<GameManager>();
        gm.puzzleMode = puzzle;
        gm.nodes.AddRange(track.Nodes);

        // Across the road of the start side, just past the start piece.
        var line = track.World.CreateObject("Finish Line");
        line.Transform.Position = new Vector3(0, 0.5f, 6f);
        var box = line.AddComponent<BoxCollider>();
        box.isTrigger = true;
        // A thin slab across the road; as a trigger it notices the car without blocking it.
        box.size = new Vector3(2f, 1f, 0.2f);
        var finish = line.AddComponent<FinishLine>();

        var car = track.Car;
        var reports = new List<float>();
        car.Finished += c => reports.Add(c.LapTime);
        car.OnStartRacingOLD();
        var steps = 0;
        track.Host.StepUntil(() => { steps++; return reports.Count > 0; }, 600);
        // Two more seconds at 0.02 a step give a second report time to appear in puzzle mode.
        track.Host.Step(100);

        Assert.True(reports.Count > 0, $"no crossing; the car is at {car.Transform.Position}, kinematic {car.rb!.isKinematic}, throttle {car.currentAcc}");
        // The counter rises per check, not per physics step, so a few steps of slack are allowed:
        // 100 checks accept 1.96 to 2.02 seconds.
        Assert.InRange(reports[0], (steps - 2) * 0.02f, (steps + 1) * 0.02f);
        if (puzzle)
        {
            Assert.Single(reports);
            Assert.True(car.rb!.isKinematic, "the car stops at the line");
            Assert.True(car.ParticleEffect!.ActiveSelf, "its particles show");
            Assert.Equal(0, finish.Count);
        }
        else
        {
            Assert.False(car.rb!.isKinematic);
            Assert.Equal(1, finish.Count);
        }
    }
}
