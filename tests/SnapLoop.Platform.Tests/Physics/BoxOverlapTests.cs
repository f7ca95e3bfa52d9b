using System.Numerics;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Physics;
using static SnapLoop.Platform.Tests.Physics.PhysicsScene;

namespace SnapLoop.Platform.Tests.Physics;

public class BoxOverlapTests
{
    // Expected answers were worked out apart from the engine, by projecting the eight corners of
    // both boxes on all fifteen candidate axes.
    [Theory]
    [InlineData(2f, 2f, 2f, 0f, 1.4f, 0f, 0f, 1f, 1f, 1f, 0f, 0f, 1f, true)] // axis-aligned, overlapping
    [InlineData(2f, 2f, 2f, 0f, 1.5f, 0f, 0f, 1f, 1f, 1f, 0f, 0f, 1f, false)] // faces touching
    [InlineData(6f, 1f, 0.5f, 45f, 1.06f, 0f, -1.06f, 0.5f, 0.5f, 0.5f, 0f, 0f, 1f, true)] // on the long diagonal of a turned plank
    [InlineData(6f, 1f, 0.5f, 45f, 1.06f, 0f, 1.06f, 0.5f, 0.5f, 0.5f, 0f, 0f, 1f, false)] // inside its bounds, beside the plank
    [InlineData(1f, 1f, 1f, 75f, 0.65f, 0f, 1.125833f, 1f, 1f, 1f, 45f, 30f, 1f, true)] // turned and tilted cubes, close
    [InlineData(1f, 1f, 1f, 75f, 0.8f, 0f, 1.3856406f, 1f, 1f, 1f, 45f, 30f, 1f, false)] // only an edge-edge axis separates them
    [InlineData(2f, 2f, 2f, 0f, 2.2f, 0f, 0f, 1f, 1f, 1f, 0f, 0f, 3f, true)] // object scale stretches the box
    [InlineData(2f, 2f, 2f, 0f, 2.2f, 0f, 0f, 1f, 1f, 1f, 0f, 90f, 3f, false)] // stretched, then turned away
    [InlineData(2f, 0.5f, 2f, 0f, 0f, 0.5f, 0f, 2f, 0.5f, 2f, 0f, 45f, 1f, false)] // turned slab resting on a slab
    public void Oriented_boxes_overlap_only_when_no_axis_separates_them(
        float ax, float ay, float az, float aYaw,
        float bx, float by, float bz, float bsx, float bsy, float bsz, float bPitch, float bYaw, float bScaleX,
        bool overlap)
    {
        using var world = new World();
        var gate = Box(world, "gate", Vector3.Zero, new Vector3(ax, ay, az), trigger: true, euler: new Vector3(0, aYaw, 0));
        var probe = Box(world, "probe", new Vector3(bx, by, bz), new Vector3(bsx, bsy, bsz), euler: new Vector3(bPitch, bYaw, 0));
        probe.Transform.LocalScale = new Vector3(bScaleX, 1, 1);
        Kinematic(probe);
        var log = Recorder(gate);

        Steps(world, 1);

        Assert.Equal(overlap ? 1 : 0, log.Count("Enter"));

        // The same box as a query finds the probe itself and, when they overlap, the gate.
        var half = new Vector3(bsx * bScaleX, bsy, bsz) * 0.5f;
        var found = new List<Collider>();
        world.Physics.OverlapBox(new Vector3(bx, by, bz), half, probe.Transform.Rotation, found);
        Assert.Equal(overlap, found.Contains(gate));
        Assert.Contains(probe, found);
    }
}
