/*
 * Brings the building aids and the ghost to a steady state on a real board, then measures the
 * memory allocated over thirty further frames and expects none. Each test first asserts that the
 * aid is showing, because an idle aid would also allocate nothing and the zero would prove little.
 */
using System.Numerics;
using SnapLoop.Game.Beyond;
using SnapLoop.Game.Building;
using SnapLoop.Game.Core;
using SnapLoop.Game.Tests.Cars;
using SnapLoop.Game.Tests.Track;
using SnapLoop.Tests.Shared;

namespace SnapLoop.Game.Tests.Beyond;

/// <summary>The building aids and the ghost cost no allocation on a steady frame.</summary>
[Collection(BoardCollection.Name)]
public sealed class AidsAllocationTests
{
    [Fact]
    public void A_steady_building_frame_with_the_guide_the_value_and_a_held_piece_allocates_nothing()
    {
        using var bed = new PlayedBoardBed(new Dictionary<string, int> { ["Curve_Right"] = 4, ["Straight"] = 2 });
        foreach (var kind in new[] { "Curve_Right", "Curve_Right", "Straight" })
        {
            var piece = bed.DropOnPreview(kind);
            Assert.True(bed.Host.StepUntil(piece.IsSnapped, 10));
        }

        var start = new Vector2(100, 150);
        bed.DragOut("Curve_Right", start);
        var centre = bed.ScreenRect(bed.Preview()).Center;
        bed.MoveTo(start, centre);
        // Placing and dragging may allocate, so these frames let the held piece settle before
        // anything is measured.
        bed.Host.Step(30);
        Assert.True(bed.World.FindObjectOfType<LoopGuide>()!.Showing);
        // Added coins above zero show that the held piece is connected and being valued, not just
        // hanging under the pointer.
        Assert.True(bed.World.FindObjectOfType<LiveLapValue>()!.AddedCoins > 0);

        Assert.Equal(0, SteadyAllocation.Measure(() => bed.Host.Step(30)));
    }

    [Fact]
    public void A_steady_race_frame_with_the_ghost_out_allocates_nothing()
    {
        using var t = new CarTrack();
        t.World.Prefs.SetInt(PlayerPrefNames.DriverOnMap("Police", GameManager.MapName), 1);
        t.Place("Police");
        var ghost = t.World.FindObjectOfType<GhostLap>()!;
        // The ghost replays a finished lap, so one has to be driven before there is anything to
        // show.
        Assert.True(t.Host.StepUntil(() => t.Laps == 1, 20000), "a lap is driven");
        t.Host.Step(30);
        Assert.True(ghost.Showing);

        Assert.Equal(0, SteadyAllocation.Measure(() => t.Host.Step(30)));
    }
}
