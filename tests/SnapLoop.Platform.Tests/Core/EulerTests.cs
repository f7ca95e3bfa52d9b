/*
 * Pins down the rotation conventions that other code relies on: angles in degrees, +Z as forward,
 * and roll applied before pitch before yaw. The first tests rotate unit vectors or convert angles
 * to a quaternion and back. The last one applies the same conventions to parent and child
 * transforms.
 */
using System.Numerics;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Mathematics;

namespace SnapLoop.Platform.Tests.Core;

public class EulerTests
{
    /// <summary>
    /// Compares by distance between the vectors. For angles this means 359.99 and 0 count as far
    /// apart, although they are nearly the same rotation.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Yaw_90_turns_forward_to_right_and_pitch_55_tilts_forward_down()
    {
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, Euler.FromEuler(0, 90, 0)));
        var pitched = Vector3.Transform(Vector3.UnitZ, Euler.FromEuler(55, 0, 0));
        // Forward (0, 0, 1) pitched by 55 degrees becomes about (0, -0.819, 0.574).
        Near(new Vector3(0, -MathF.Sin(55 * Euler.Deg2Rad), MathF.Cos(55 * Euler.Deg2Rad)), pitched);
        Assert.True(pitched.Y < 0);
    }

    /// <summary>
    /// Inputs already lie in 0 to 360, the range ToEuler returns: 350 must come back as 350, not
    /// -10. No pitch is 90 or 270, where yaw and roll can no longer be told apart.
    /// </summary>
    [Theory]
    [InlineData(0, 90, 0)]
    [InlineData(0, 0, 0)]
    [InlineData(0, 180, 0)]
    [InlineData(0, 270, 0)]
    [InlineData(55, 30, 0)]
    [InlineData(10, 200, 300)]
    [InlineData(350, 45, 20)]
    public void Euler_angles_read_back_as_they_were_made(float x, float y, float z)
    {
        var back = Euler.ToEuler(Euler.FromEuler(x, y, z));
        Near(new Vector3(x, y, z), back, 1e-2f);
    }

    [Fact]
    public void A_quarter_yaw_reads_back_within_a_ten_thousandth_of_a_degree() =>
        Near(new Vector3(0, 90, 0), Euler.ToEuler(Euler.FromEuler(0, 90, 0)));

    /// <summary>
    /// Whole turns are removed, as in 725 - 2 x 360 = 5, and negative angles are lifted; results
    /// are compared to three decimals.
    /// </summary>
    [Theory]
    [InlineData(-90, 270)]
    [InlineData(360, 0)]
    [InlineData(725, 5)]
    [InlineData(-0.5, 359.5)]
    public void Angles_normalise_to_0_360(float input, float expected) =>
        Assert.Equal(expected, Euler.Normalize360(input), 3);

    /// <summary>
    /// The order shows in the result: with yaw first, +X would go to -Z, which a roll about Z
    /// leaves there.
    /// </summary>
    [Fact]
    public void Order_is_z_then_x_then_y()
    {
        // Roll 90 then yaw 90: +X rolls to +Y, which yaw leaves alone.
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitX, Euler.FromEuler(0, 90, 90)));
    }

    [Fact]
    public void Children_follow_their_parent_and_keep_their_world_place_when_reparented()
    {
        using var world = new World();
        var parent = world.CreateObject("Parent");
        parent.Transform.Position = new Vector3(5, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        var child = world.CreateObject("Child", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 2);

        // The parent's yaw turns the local offset (0, 0, 2) into (2, 0, 0), which is added to (5,
        // 0, 0).
        Near(new Vector3(7, 0, 0), child.Transform.Position);
        Near(new Vector3(0, 90, 0), child.Transform.EulerAngles);
        Near(Vector3.UnitX, child.Transform.Forward);

        parent.Transform.Position = new Vector3(0, 1, 0);
        Near(new Vector3(2, 1, 0), child.Transform.Position);

        child.Transform.SetParent(null, worldPositionStays: true);
        Near(new Vector3(2, 1, 0), child.Transform.Position);
        Near(new Vector3(0, 90, 0), child.Transform.EulerAngles);

        // Here the local values are kept instead: the former world position (2, 1, 0) is now read
        // as an offset from the parent, so the child jumps.
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        Near(new Vector3(2, 1, 0), child.Transform.LocalPosition);
        // The yaw turns (2, 1, 0) into (0, 1, -2), so the child ends at (0, 2, -2).
        Near(new Vector3(0, 1, 0) + Vector3.Transform(new Vector3(2, 1, 0), Euler.FromEuler(0, 90, 0)), child.Transform.Position);
        Near(new Vector3(4, 1, 0), parent.Transform.TransformPoint(new Vector3(0, 0, 4)));
        Near(new Vector3(0, 0, 4), parent.Transform.InverseTransformPoint(new Vector3(4, 1, 0)));
    }
}
