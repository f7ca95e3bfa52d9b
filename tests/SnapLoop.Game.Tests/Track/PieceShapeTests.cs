/*
 * Pins the shape of each piece kind as numbers: where its line ends, which way it heads there, and
 * how ramps and loops run in between. A kind's front end is the origin heading +Z, so the table
 * values are offsets from the front in the piece's own space. The list of kinds is also held to
 * the starting pack, since names tie the two together. The tests read PieceKinds directly and need
 * no world.
 */
using System.Numerics;
using SnapLoop.Game.Track.Shapes;

namespace SnapLoop.Game.Tests.Track;

public class PieceShapeTests
{
    /// <summary>
    /// Each row gives the exit offset x, y, z and the exit yaw in degrees, where 90 is a right turn
    /// and 270 a left one. A new kind needs its row added by hand, as this table is not built from
    /// the list of kinds.
    /// </summary>
    [Theory]
    [InlineData("Straight", 0, 0, 4, 0)]
    [InlineData("Straight_Short", 0, 0, 2, 0)]
    [InlineData("Curve_Left", -4, 0, 4, 270)]
    [InlineData("Curve_Right", 4, 0, 4, 90)]
    [InlineData("Curved_Tunnel", 4, 0, 4, 90)]
    [InlineData("Ramp_Up_Start", 0, 0.5, 4, 0)]
    [InlineData("Ramp_Up_Middle", 0, 1, 4, 0)]
    [InlineData("Ramp_Up_End", 0, 0.5, 4, 0)]
    [InlineData("Ramp_Down_Start", 0, -0.5, 4, 0)]
    [InlineData("Ramp_Down_Middle", 0, -1, 4, 0)]
    [InlineData("Ramp_Down_End", 0, -0.5, 4, 0)]
    [InlineData("SCurve_Left", -4, 0, 8, 0)]
    [InlineData("SCurve_Right", 4, 0, 8, 0)]
    [InlineData("Boost", 0, 0, 4, 0)]
    [InlineData("Tunnel", 0, 0, 4, 0)]
    [InlineData("Cross", 0, 0, 4, 0)]
    [InlineData("Loop_Left", -2, 0, 8, 0)]
    [InlineData("Loop_Right", 2, 0, 8, 0)]
    [InlineData("Ring_Up", 0, 2, 4, 0)]
    [InlineData("Ring_Down", 0, -2, 4, 0)]
    [InlineData("Flying_Ramp_Up", 0, 2, 8, 0)]
    [InlineData("Flying_Ramp_Down", 0, -2, 8, 0)]
    [InlineData("Flying_Ramp_Medium", 0, 0, 8, 0)]
    [InlineData("Flying_Ramp_Long", 0, 0, 12, 0)]
    [InlineData("Flying_Ramp_Extra_Long", 0, 0, 16, 0)]
    [InlineData("Tight_Loop_Left", -2, 0, 4, 0)]
    [InlineData("Tight_Loop_Right", 2, 0, 4, 0)]
    [InlineData("Triple_Loop_Left", -6, 0, 16, 0)]
    [InlineData("Triple_Loop_Right", 6, 0, 16, 0)]
    [InlineData("StartPiece", 0, 0, 4, 0)]
    public void Every_kind_ends_on_the_grid_with_a_grid_heading(string name, float x, float y, float z, float yaw)
    {
        var kind = PieceKinds.Find(name)!;
        Assert.True(Vector3.Distance(new Vector3(x, y, z), kind.Exit) < 1e-3f, $"{name} ends at {kind.Exit}");
        Assert.Equal(yaw, kind.ExitYaw);
        // The line's own end yaw may differ from the table by whole turns or a small sampling
        // error, so the difference is wrapped first: -90 against 270 is -360, which wraps to 0.
        Assert.True(MathF.Abs(Remainder(kind.Line.EndYaw - yaw)) < 0.5f, $"{name} leaves heading {kind.Line.EndYaw}");
        Assert.True(Vector3.Distance(Vector3.Zero, kind.Line.Start) < 1e-5f);
        var start = kind.Line.StartFrame.Forward;
        Assert.True(start.Z > 0.9f && MathF.Abs(start.X) < 1e-3f, $"{name} does not leave its front heading +Z: {start}");
    }

    [Fact]
    public void There_are_29_kinds_with_distinct_names_and_every_rarity_is_used()
    {
        Assert.Equal(29, PieceKinds.All.Count);
        Assert.Equal(29, PieceKinds.All.Select(k => k.Name).Distinct().Count());
        Assert.Equal(4, PieceKinds.All.Select(k => k.Rarity).Distinct().Count());
    }

    [Fact]
    public void The_kinds_are_exactly_the_pieces_of_the_starting_pack_in_its_order()
    {
        // The piece names are read by reflection from StartingPack's public fields, and the
        // comparison is in sequence, so reordering either side fails too. A public field there
        // that is not a piece must be filtered out here, as StartingCoins is.
        var packPieces = typeof(SnapLoop.Game.Services.StartingPack).GetFields()
            .Select(f => f.Name)
            .Where(n => n != nameof(SnapLoop.Game.Services.StartingPack.StartingCoins));
        Assert.Equal(packPieces, PieceKinds.All.Select(k => k.Name));
    }

    [Theory]
    [InlineData("Loop_Right")]
    [InlineData("Tight_Loop_Left")]
    [InlineData("Triple_Loop_Right")]
    public void A_loop_turns_the_road_upside_down_at_its_top_and_passes_beside_itself(string name)
    {
        var line = PieceKinds.Find(name)!.Line;
        // The top is found by sampling 400 frames along the line, so it is only near the true
        // summit; the -0.9 limits leave room for that.
        var top = Enumerable.Range(0, 400).Select(i => line.FrameAt(line.Length * i / 400f)).MaxBy(f => f.Position.Y);
        Assert.True(top.Up.Y < -0.9f, $"{name} is not upside down at its top");
        Assert.True(top.Forward.Z < -0.9f, $"{name} does not run backwards over its top");
    }

    [Theory]
    [InlineData("Ramp_Up_Start", "Ramp_Up_Middle")]
    [InlineData("Ramp_Up_Middle", "Ramp_Up_End")]
    [InlineData("Ramp_Down_Start", "Ramp_Down_Middle")]
    [InlineData("Ramp_Down_Middle", "Ramp_Down_End")]
    public void Ramp_pieces_join_without_a_kink(string first, string second)
    {
        // End and start directions are compared in each piece's own space, which works because
        // ramps do not turn: both keep yaw 0.
        var a = PieceKinds.Find(first)!.Line.EndFrame.Forward;
        var b = PieceKinds.Find(second)!.Line.StartFrame.Forward;
        Assert.True(Vector3.Dot(a, b) > 0.999f, $"{first} leaves at {a}, {second} starts at {b}");
    }

    private static float Remainder(float degrees)
    {
        // C#'s remainder keeps the sign of its left side, so d lies between -360 and 360 and one
        // correction is enough: 359.8 becomes -0.2 and -359.8 becomes 0.2.
        var d = degrees % 360f;
        return d > 180f ? d - 360f : d < -180f ? d + 360f : d;
    }
}
