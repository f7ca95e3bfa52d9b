/*
 * Runs the physics car round one closed loop per kind of track piece. Rows names each kind with
 * the pieces that make up the far side; PhysicsTrack builds the rest of the rectangle around them
 * and DriveLap reports how the drive ended. A separate test keeps the rows in step with the list
 * of kinds, so a new kind needs a row of its own.
 */
using SnapLoop.Game.Track.Shapes;
using Xunit.Abstractions;

namespace SnapLoop.Game.Tests.Cars;

/// <summary>The physics car at full drive, steered by its AI, drives a lap of a small loop containing each kind of piece without leaving the road.</summary>
[Collection(BoardCollection.Name)]
public sealed class PhysicsLapTests(ITestOutputHelper output)
{
    /// <summary>
    /// Climbs to the raised level; a far side that starts with these must come down again, since
    /// the rest of the loop adds no height.
    /// </summary>
    private static readonly string[] RampsUp = ["Ramp_Up_Start", "Ramp_Up_Middle", "Ramp_Up_End"];
    private static readonly string[] RampsDown = ["Ramp_Down_Start", "Ramp_Down_Middle", "Ramp_Down_End"];

    /// <summary>The far side of the loop for each kind: the kind, with what it needs around it to come back to the level and heading it left.</summary>
    public static TheoryData<string, string[]> Rows => new()
    {
        { "Boost", ["Boost", "Straight"] },
        { "Cross", ["Cross"] },
        { "Curve_Left", ["Curve_Left", "Curve_Right"] },
        { "Curve_Right", ["Curve_Right", "Curve_Left"] },
        { "Curved_Tunnel", ["Curved_Tunnel", "Curve_Left"] },
        { "Flying_Ramp_Down", [.. RampsUp, "Straight", "Straight", "Flying_Ramp_Down", "Straight"] },
        { "Flying_Ramp_Up", ["Flying_Ramp_Up", "Straight", .. RampsDown] },
        { "Flying_Ramp_Medium", ["Flying_Ramp_Medium", "Straight", "Straight", "Straight"] },
        { "Flying_Ramp_Long", ["Flying_Ramp_Long", "Straight", "Straight", "Straight"] },
        { "Flying_Ramp_Extra_Long", ["Flying_Ramp_Extra_Long", "Straight", "Straight", "Straight"] },
        { "Loop_Left", ["Loop_Left", "Straight"] },
        { "Loop_Right", ["Loop_Right", "Straight"] },
        { "Ramp_Down_End", ["Ramp_Up_Start", "Ramp_Up_End", "Straight", "Ramp_Down_Start", "Ramp_Down_End"] },
        { "Ramp_Down_Middle", [.. RampsUp, "Straight", .. RampsDown] },
        { "Ramp_Down_Start", ["Ramp_Up_Start", "Ramp_Up_End", "Straight", "Ramp_Down_Start", "Ramp_Down_End"] },
        { "Ramp_Up_End", ["Ramp_Up_Start", "Ramp_Up_End", "Straight", "Ramp_Down_Start", "Ramp_Down_End"] },
        { "Ramp_Up_Middle", [.. RampsUp, "Straight", .. RampsDown] },
        { "Ramp_Up_Start", ["Ramp_Up_Start", "Ramp_Up_End", "Straight", "Ramp_Down_Start", "Ramp_Down_End"] },
        { "Ring_Down", [.. RampsUp, "Straight", "Ring_Down", "Straight"] },
        { "Ring_Up", ["Ring_Up", "Straight", .. RampsDown] },
        { "SCurve_Left", ["SCurve_Left"] },
        { "SCurve_Right", ["SCurve_Right"] },
        { "Straight", ["Straight"] },
        { "Straight_Short", ["Straight_Short"] },
        { "Tight_Loop_Left", ["Tight_Loop_Left", "Straight"] },
        { "Tight_Loop_Right", ["Tight_Loop_Right", "Straight"] },
        { "Triple_Loop_Left", ["Triple_Loop_Left", "Straight"] },
        { "Triple_Loop_Right", ["Triple_Loop_Right", "Straight"] },
        { "Tunnel", ["Tunnel"] },
    };

    /// <summary>
    /// Compares sorted names both ways, so a kind without a row fails, and so does a row for an
    /// unknown kind.
    /// </summary>
    [Fact]
    public void The_rows_cover_every_kind()
    {
        var covered = new HashSet<string>();
        foreach (var row in Rows)
        {
            var kind = (string)row[0];
            // Without this a row could claim a kind that its lap never drives over.
            Assert.Contains(kind, (string[])row[1]);
            covered.Add(kind);
        }

        Assert.Equal(PieceKinds.All.Select(k => k.Name).Order(), covered.Order());
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_lap_at_full_drive_stays_on_the_road(string kind, string[] farSide)
    {
        // The far side may shift sideways, as the two short sides absorb that, but its turns must
        // cancel out and its height return to zero.
        using var track = new PhysicsTrack(farSide);
        // Closure adds the position error to the heading error in degrees, so a bad row is
        // reported as such and not as a driving failure.
        Assert.True(track.Closure < 1e-3f, $"the loop around {kind} does not close ({track.Closure})");
        var lap = track.DriveLap();
        // Written before the assertion so that a failed lap leaves its figures too; 500 steps read
        // as 10.00 s.
        output.WriteLine($"{kind}: {lap.Note} in {lap.Steps * 0.02:0.00} s, worst {lap.WorstOffset:0.00} from the path; pieces {string.Join(",", track.Kinds)}");
        Assert.True(lap.Completed, $"{kind}: {lap.Note}");
    }
}
