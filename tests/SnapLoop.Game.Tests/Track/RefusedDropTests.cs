/*
 * Each drop test follows the same path on a BoardTestBed: BeginDrag holds a piece, a step lets the
 * previews appear, PointAt moves it and Release lets it go. A few more frames run before the
 * piece, the stock and the message are read, because the outcome is settled after the release. The
 * refusals differ in cause: a missed preview, no preview at all for a descent at ground level, or
 * a preview hidden by an overlap. The last two tests cover a drop that succeeds and the timing of
 * the message line.
 */
using System.Numerics;
using SnapLoop.Game.Core;
using SnapLoop.Game.Track;
using SnapLoop.Platform.Core;
namespace SnapLoop.Game.Tests.Track;

/// <summary>A piece that goes back to the palette always says why on the message line.</summary>
[Collection(BoardCollection.Name)]
public sealed class RefusedDropTests
{
    [Fact]
    public void Let_go_away_from_the_preview_the_piece_goes_back_and_the_line_says_to_let_go_over_the_preview()
    {
        using var bed = new BoardTestBed();
        var piece = bed.BeginDrag("Straight");
        bed.Host.Step();
        // The open end is at (0, 0, 4), so this point is well away from the preview.
        bed.PointAt(new Vector3(-14, 0, 16));
        bed.Release(piece);
        bed.Host.Step(2);

        Assert.False(piece.IsAlive());
        Assert.Equal(BoardTestBed.Stock, bed.Prefs.GetInt("Straight"));
        Assert.True(bed.Message.SceneObject.ActiveSelf);
        Assert.Equal(GameManager.MissedPreviewMessage, bed.Message.text);
    }

    [Theory]
    [InlineData("Ramp_Down_Start")]
    [InlineData("Ring_Down")]
    [InlineData("Flying_Ramp_Down")]
    public void A_descending_piece_gets_no_preview_on_the_board_surface_and_says_it_needs_raised_track(string kind)
    {
        using var bed = new BoardTestBed();
        var piece = bed.BeginDrag(kind);
        bed.Host.Step();
        // These pieces end 0.5 or 2 below their start, so from the board surface they would run
        // into the ground.
        Assert.Empty(bed.Previews());

        // Held over the ground it lies on the board, not in it.
        bed.PointAt(new Vector3(-10, 0, 12));
        Assert.True(piece.LowestRoadHeight() > -0.01f, $"{kind} sinks to {piece.LowestRoadHeight()}");

        // The aim is where a preview would have been, so the player gets the downhill message even
        // with the right spot under the pointer.
        bed.PointAt(BoardTestBed.AimFor(bed.Start.rearSnapPoint!));
        bed.Release(piece);
        bed.Host.Step(2);
        Assert.False(piece.IsAlive());
        Assert.Equal(GameManager.DownhillMessage, bed.Message.text);

        // Once the track is raised, the same piece is offered and laid, and comes down to the board.
        bed.Place("Flying_Ramp_Up");
        var down = bed.Place(kind);
        // The flying ramp lifts the open end to 2, and the deepest of these pieces drops by 2, so
        // its road comes down exactly to 0; the small margin covers rounding.
        Assert.True(down.LowestRoadHeight() > -0.01f);
    }

    [Fact]
    public void Let_go_over_a_preview_that_lies_across_the_start_piece_the_piece_goes_back_with_the_overlap_message()
    {
        using var bed = new BoardTestBed();
        // The curves lead from (0, 0, 4) through (4, 0, 8) and (8, 0, 4) to (4, 0, 0) heading -X.
        // A straight of length 4 from there would reach the start piece's front end at the origin.
        foreach (var k in new[] { "Curve_Right", "Curve_Right", "Curve_Right" })
        {
            bed.Place(k);
        }

        // The open end points at the start piece's side: a straight there would lie across it.
        var end = bed.Last.rearSnapPoint!;
        var piece = bed.BeginDrag("Straight");
        bed.Host.Step(3);
        // Unlike a descent at ground level, a blocked spot does have a preview, but it is kept
        // inactive. That difference decides which message the player sees.
        var blocked = Assert.Single(bed.Game.transparentPieces, p => p.IsAlive());
        Assert.False(blocked.ActiveSelf);
        bed.PointAt(BoardTestBed.AimFor(end));
        // Even with the pointer on the spot, the hidden preview must not take the piece, or the
        // release would lay it across the start piece.
        Assert.Null(piece.snapPoint);
        bed.Release(piece);
        bed.Host.Step(2);

        Assert.False(piece.IsAlive());
        Assert.True(end.isEmpty);
        Assert.Equal(PreventTrackOverlapping.OverlapMessage, bed.Message.text);
        Assert.True(bed.Message.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_front_end_takes_no_piece_so_the_closing_piece_lands_on_the_open_end_beside_the_start_piece()
    {
        using var bed = new BoardTestBed();
        // These pieces bring the open end to (4, 0, -4) heading -X. One more right curve goes 4
        // ahead and 4 to the right, to the origin heading +Z, which closes the track.
        foreach (var k in new[] { "Curve_Right", "Curve_Right", "Straight", "Curve_Right" })
        {
            bed.Place(k);
        }

        var end = bed.Last.rearSnapPoint!;
        var piece = bed.BeginDrag("Curve_Right");
        bed.Host.Step();
        // The start piece's front end is free as well, yet the single preview belongs to the rear
        // end.
        Assert.Equal([end.Transform], bed.Previews().Select(p => p.snapPoint));

        // The start piece's front end, right beside the open end, never takes the held piece.
        piece.overlappedPreview = true;
        // The flag is raised by hand only for this direct call and lowered again afterwards, so
        // the drag that follows starts from its own state.
        Assert.False(bed.Start.frontSnapPoint!.Connect(piece));
        Assert.True(bed.Start.frontSnapPoint.isEmpty);
        piece.overlappedPreview = false;

        bed.PointAt(bed.Start.frontSnapPoint.ContactPosition + new Vector3(0, 0, -0.4f));
        // This close to both ends the pointer may or may not touch the preview, so either result
        // passes; only a link to some other end fails.
        Assert.True(piece.snapPoint is null || piece.snapPoint == end.Transform);
        bed.PointAt(BoardTestBed.AimFor(end));
        Assert.Same(end.Transform, piece.snapPoint);
        bed.Release(piece);
        // The piece moves into place over some frames after the release, so positions are measured
        // only once it reports that it has snapped.
        Assert.True(bed.Host.StepUntil(piece.IsSnapped, 5));
        bed.Host.Step();
        Assert.True(Vector3.Distance(end.ContactPosition, piece.frontSnapPoint!.ContactPosition) < 1e-3f);
        Assert.True(Vector3.Distance(bed.Game.front, bed.Game.rear) < 1e-3f);
        Assert.True(bed.ClosedTrackPanel.ActiveSelf);
    }

    [Fact]
    public void A_later_message_keeps_its_whole_time_on_the_line()
    {
        using var bed = new BoardTestBed();
        var line = bed.World.FindObjectOfType<SnapLoop.Game.Board.BoardMessageLine>()!;
        line.Show("first", 1f);
        // At 60 frames a second the second message comes 50 frames into the first one's 60. Thirty
        // frames later the first would have expired at 80, but the second is only half done; after
        // 40 more it is 70 frames old and gone.
        bed.Host.Step(50);
        line.Show("second", 1f);
        bed.Host.Step(30);
        Assert.True(bed.Message.SceneObject.ActiveSelf, "the first message's time ran out under the second");
        Assert.Equal("second", bed.Message.text);
        bed.Host.Step(40);
        Assert.False(bed.Message.SceneObject.ActiveSelf);
    }
}
