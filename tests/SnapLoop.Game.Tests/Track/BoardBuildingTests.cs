/*
 * Plays track building on a headless board and checks what each step leaves behind: connected
 * ends, path nodes, stock counts, previews, messages and the finished curve. Each test makes its
 * own BoardTestBed, which composes the game, stocks ten of each kind and places the start piece.
 * Place runs a whole drag onto the open end, while BeginDrag, PointAt and Release let a test stop
 * and look in between. The board does much of its work per frame, so a step or a WaitUntil comes
 * between an action and the checks that depend on it.
 */
using System.Numerics;
using SnapLoop.Game.Core;
using SnapLoop.Game.Track;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Rendering;

namespace SnapLoop.Game.Tests.Track;

/// <summary>
/// Beds write static state such as GameManager.UIOpen, so these tests must not run in parallel with
/// other board tests; xUnit runs the tests of one collection one after another.
/// </summary>
[Collection(BoardCollection.Name)]
public class BoardBuildingTests
{
    /// <summary>
    /// Positions count as equal when less than 0.001 units apart, which absorbs float rounding: a
    /// gap of 0.0005 passes, 0.002 fails.
    /// </summary>
    private static bool Near(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;

    [Fact]
    public void A_held_piece_over_the_free_end_connects_snaps_on_release_and_adds_its_path_nodes()
    {
        using var bed = new BoardTestBed();
        var end = bed.Start.rearSnapPoint!;
        // With only the start piece down, the path holds a single node, its rear end. Laid pieces
        // append their way points after it.
        Assert.Equal([end.Transform], bed.Game.nodes);

        var piece = bed.BeginDrag("Straight");
        // Previews are made during a frame once currentTrackPiece is set, so one must be played
        // before looking for them.
        bed.Host.Step();
        var preview = Assert.Single(bed.Previews(), p => p.snapPoint == end.Transform);
        Assert.True(Near(end.ContactPosition, preview.frontSnapPoint!.ContactPosition));
        Assert.True(preview.CompareTag(GameManager.TransparentPieceTag));
        Assert.Equal(Layers.NameToLayer("Transparent"), preview.SceneObject.Layer);

        // Away from the preview the held piece follows the pointer over the ground, unturned.
        var away = new Vector3(-12, 0, 14);
        bed.PointAt(away);
        Assert.True(Near(away, piece.Transform.Position), "the held piece follows the pointer over the ground");
        Assert.Null(piece.snapPoint);

        // Over the free end it lies on the preview there, in sight, framed by the pulsing outline.
        bed.PointAt(BoardTestBed.AimFor(end));
        bed.Host.WaitUntil("the piece to connect to the open end", () => piece.snapPoint == end.Transform, 10);
        // Connecting occupies both ends while the piece is still held, before any release; letting
        // go of the end has to free both again.
        Assert.False(end.isEmpty);
        Assert.False(piece.frontSnapPoint!.isEmpty);
        Assert.True(piece.overlappedPreview);
        bed.Host.Step(2);
        Assert.True(Near(preview.Transform.Position, piece.Transform.Position));
        // For unit quaternions the dot product is the cosine of half the angle between them, so
        // 0.9999 allows about 1.6 degrees. The same rotation with its sign flipped would give -1
        // and fail.
        Assert.True(Quaternion.Dot(preview.Transform.Rotation, piece.Transform.Rotation) > 0.9999f);
        Assert.True(preview.SnapAnimation!.ActiveSelf);
        Assert.True(piece.FirstRenderer()!.Enabled, "the piece stays in sight while it will snap");
        // Piece and preview now lie in the same place, so only one of the two is drawn.
        Assert.False(preview.FirstRenderer()!.Enabled);

        bed.Release(piece);
        bed.Host.WaitUntil("the piece to snap", piece.IsSnapped, 3);
        bed.Host.Step();
        Assert.True(Near(end.ContactPosition, piece.frontSnapPoint.ContactPosition));
        // The order matters as well as the content: the old end comes first, then the piece's way
        // points, because the finished curve runs through the nodes in list order.
        Assert.Equal(new[] { end.Transform }.Concat(piece.WayPoints), bed.Game.nodes);
        Assert.True(Near(piece.rearSnapPoint!.ContactPosition, bed.Game.rear));
        Assert.True(Near(bed.Game.rear, bed.Game.rearMarker!.Transform.Position));
        Assert.Empty(bed.Previews());
        Assert.False(preview.IsAlive());
        Assert.True(piece.FirstRenderer()!.Enabled);
        // BeginDrag took the piece out of stock, 10 to 9; snapping leaves the count there.
        Assert.Equal(BoardTestBed.Stock - 1, bed.Prefs.GetInt("Straight"));
        Assert.Equal([bed.Start, piece], bed.Game.trackPieces);
    }

    [Fact]
    public void Pieces_dragged_over_the_ground_reach_an_end_raised_by_a_climb()
    {
        using var bed = new BoardTestBed();
        bed.Place("Flying_Ramp_Up");
        var raised = bed.Place("Straight");
        // The flying ramp climbs two units and the straight keeps that height, so its far end is
        // at 2. Ring_Up adds two more, giving 4 below.
        Assert.InRange(raised.rearSnapPoint!.ContactPosition.Y, 1.999f, 2.001f);
        var higher = bed.Place("Ring_Up");
        Assert.InRange(higher.rearSnapPoint!.ContactPosition.Y, 3.999f, 4.001f);
        bed.Place("Curve_Left");
        // Four laid pieces and the start piece.
        Assert.Equal(5, bed.Game.trackPieces.Count);
        Assert.False(bed.Message.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_piece_dragged_away_lets_go_of_the_end_and_released_over_nothing_is_taken_back()
    {
        using var bed = new BoardTestBed();
        var end = bed.Start.rearSnapPoint!;
        var piece = bed.BeginDrag("Curve_Left");
        bed.Host.Step();
        bed.PointAt(BoardTestBed.AimFor(end));
        bed.Host.WaitUntil("the piece to connect to the open end", () => piece.snapPoint.IsAlive(), 10);
        bed.Host.Step(2);

        bed.PointAt(new Vector3(-20, 0, 20));
        bed.Host.WaitUntil("the piece to let go of the open end", () => !piece.snapPoint.IsAlive(), 10);
        bed.Host.Step(2);
        // Both ends must be freed, or the end would look taken and the piece could not connect
        // again.
        Assert.True(end.isEmpty);
        Assert.True(piece.frontSnapPoint!.isEmpty);
        Assert.False(piece.overlappedPreview);
        Assert.True(piece.FirstRenderer()!.Enabled);
        var preview = Assert.Single(bed.Previews(), p => p.snapPoint == end.Transform);
        Assert.False(preview.SnapAnimation!.ActiveSelf);
        Assert.True(preview.FirstRenderer()!.Enabled);
        // Losing the connection in mid-drag returns nothing to stock; that happens only once the
        // piece is released and taken back.
        Assert.Equal(BoardTestBed.Stock - 1, bed.Prefs.GetInt("Curve_Left"));

        // With no live snapPoint, Release marks the piece as floating, and the board then removes
        // it and refunds it, 9 back to 10.
        bed.Release(piece);
        bed.Host.Step(2);
        Assert.False(piece.IsAlive());
        Assert.Equal(BoardTestBed.Stock, bed.Prefs.GetInt("Curve_Left"));
        Assert.Equal([bed.Start], bed.Game.trackPieces);
        Assert.Equal([end.Transform], bed.Game.nodes);
        Assert.Empty(bed.Previews());
    }

    [Fact]
    public void Undo_returns_the_last_piece_to_stock_removes_its_nodes_and_moves_the_rear_marker_back()
    {
        using var bed = new BoardTestBed();
        var first = bed.Place("Straight");
        var second = bed.Place("Curve_Right");
        // The extra 1 is the start piece's rear end, the node that no laid piece brings.
        Assert.Equal(1 + first.WayPoints.Count + second.WayPoints.Count, bed.Game.nodes.Count);

        bed.Game.Undo();
        bed.Host.Step();
        Assert.False(second.IsAlive());
        Assert.Equal(BoardTestBed.Stock, bed.Prefs.GetInt("Curve_Right"));
        Assert.Equal(new[] { bed.Start.rearSnapPoint!.Transform }.Concat(first.WayPoints), bed.Game.nodes);
        Assert.True(Near(first.rearSnapPoint!.ContactPosition, bed.Game.rear));
        // The end has to be free again, or the next piece could not be laid on it.
        Assert.True(first.rearSnapPoint.isEmpty);

        // The next undo takes the first piece; the marker goes back to the start piece's end.
        bed.Game.Undo();
        bed.Host.Step();
        Assert.True(Near(bed.Start.rearSnapPoint.ContactPosition, bed.Game.rear));
        Assert.True(bed.Start.rearSnapPoint.isEmpty);
        Assert.Equal(BoardTestBed.Stock, bed.Prefs.GetInt("Straight"));

        // Only the start piece is left: it is never undone.
        bed.Game.Undo();
        bed.Host.Step();
        Assert.Equal([bed.Start], bed.Game.trackPieces);
        Assert.True(bed.Start.IsAlive());
        // A refund would write a count under the piece's name, so the missing key shows that none
        // was made.
        Assert.False(bed.Prefs.HasKey(PieceKindsStart));
    }

    /// <summary>
    /// The bed stocks each kind in PieceKinds.All, so this key can be absent only while the start
    /// piece is not one of them.
    /// </summary>
    private const string PieceKindsStart = "StartPiece";

    [Fact]
    public void A_piece_laid_across_an_older_piece_is_taken_back_with_the_message_for_two_seconds()
    {
        using var bed = new BoardTestBed();
        // Four right turns close a loop, so each is a quarter turn; three of them leave the open
        // end heading 270 degrees round, back towards the side where the straights lie.
        foreach (var k in new[] { "Straight", "Straight", "Curve_Right", "Curve_Right", "Curve_Right" })
        {
            bed.Place(k);
        }

        // The open end now points back across the first straight.
        var last = bed.Last;
        var end = last.rearSnapPoint!;
        var piece = bed.BeginDrag("Straight");
        bed.Host.Step(3);
        var preview = Assert.Single(bed.Previews(), p => p.snapPoint == end.Transform);
        Assert.False(preview.SceneObject.ActiveSelf);

        // The preview there is hidden, so nothing can connect by dragging; attach the piece as a connection would.
        piece.snapPoint = end.Transform;
        // The connection is set up before Release, which would otherwise find no live snapPoint
        // and mark the piece as floating. Both ends are occupied, as a real connection leaves
        // them.
        piece.snappedtoEndPoint = true;
        end.Occupy(piece);
        piece.frontSnapPoint!.Occupy(last);
        bed.Release(piece);
        // The held piece is already in the list, so this is 7: the start piece, five laid and the
        // new one. Taking it back leaves 6.
        var pieces = bed.Game.trackPieces.Count;
        bed.Host.WaitUntil("the piece to be taken back", () => !piece.IsAlive(), 5);
        // Two straights stay laid and the third is refunded: 10 - 3 + 1 = 8.
        Assert.Equal(BoardTestBed.Stock - 2, bed.Prefs.GetInt("Straight"));
        Assert.Equal(pieces - 1, bed.Game.trackPieces.Count);
        Assert.True(end.isEmpty);

        var message = bed.Message;
        Assert.True(message.SceneObject.ActiveSelf);
        Assert.Equal("Can't place a track piece on top of another!", message.text);
        // Still shown after 110 frames and gone after 122: this brackets two seconds, 120 frames
        // at 60 a second, with room for frames played before the count began.
        bed.Host.Step(110);
        Assert.True(message.SceneObject.ActiveSelf);
        bed.Host.Step(12);
        Assert.False(message.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_piece_that_touches_only_its_neighbours_is_kept()
    {
        using var bed = new BoardTestBed();
        bed.PlaceSmallestLoop();

        bed.Host.Step(5);
        // The last piece also touches the start piece where the loop closes, and that contact must
        // not count as an overlap.
        Assert.Equal(6, bed.Game.trackPieces.Count);
        Assert.False(bed.Message.SceneObject.ActiveSelf);
        Assert.True(Near(bed.Game.front, bed.Game.rear));
    }

    [Fact]
    public void The_closed_track_panel_shows_once_ends_meet_with_more_than_three_pieces_and_again_only_after_an_undo()
    {
        using var bed = new BoardTestBed();
        var panel = bed.ClosedTrackPanel;
        bed.Place("Straight");
        bed.Place("Straight");
        // Moving front by hand makes the ends meet without a real loop. There are three pieces
        // including the start piece, so the count alone keeps the panel hidden.
        bed.Game.front = bed.Game.rear + new Vector3(0.99f, 0, 0);
        bed.Host.Step(2);
        Assert.False(panel.ActiveSelf);

        // The held piece counts as soon as it is made, so the ends are put apart before the drag.
        bed.Game.front = bed.Start.frontSnapPoint!.ContactPosition;
        bed.Place("Straight");
        // Now there are four pieces, so only the distance decides: 1.01 is too far and 0.99 is
        // near enough, which puts the limit at about one unit.
        bed.Game.front = bed.Game.rear + new Vector3(1.01f, 0, 0);
        bed.Host.Step(2);
        Assert.False(panel.ActiveSelf);
        bed.Game.front = bed.Game.rear + new Vector3(0.99f, 0, 0);
        bed.Host.Step();
        Assert.True(panel.ActiveSelf);
        Assert.True(bed.Game.isContinue);

        // The ends still meet, but isContinue stays set and keeps the panel from coming back each
        // frame.
        panel.SetActive(false);
        bed.Host.Step(3);
        Assert.False(panel.ActiveSelf);

        bed.Game.Undo();
        bed.Host.Step();
        Assert.False(bed.Game.isContinue);
        bed.Game.front = bed.Start.frontSnapPoint!.ContactPosition;
        bed.Place("Straight");
        // This gap runs along Z where the earlier ones ran along X, so the distance is not tied to
        // one axis.
        bed.Game.front = bed.Game.rear + new Vector3(0, 0, 0.5f);
        bed.Host.Step();
        Assert.True(panel.ActiveSelf);
    }

    [Fact]
    public void Completing_the_track_removes_stray_pieces_and_snap_points_and_builds_the_closed_curve_through_the_nodes()
    {
        using var bed = new BoardTestBed();
        bed.PlaceSmallestLoop();

        bed.Host.Step();
        Assert.True(bed.ClosedTrackPanel.ActiveSelf);

        // Released without ever being moved: it stays on the board, floating.
        var stray = bed.BeginDrag("Boost");
        bed.Release(stray);
        bed.Host.Step(2);
        Assert.True(stray.IsAlive() && stray.isFloating);

        bed.Events.OnTrackCompletedEvent.Raise();
        bed.Host.Step();
        Assert.True(bed.Game.completedTrack);
        Assert.False(stray.IsAlive());
        // Switched off rather than destroyed: a rebuild turns them on again.
        Assert.Empty(bed.World.FindObjectsOfType<SnapPoint>());
        // Switched-off snap points are left out of a plain search, and Assert.All passes on an
        // empty list, so they must be asked for explicitly.
        Assert.All(bed.World.FindObjectsOfType<SnapPoint>(includeInactive: true), s => Assert.False(s.GetComponent<Platform.Physics.BoxCollider>()!.Enabled));
        var laid = bed.Game.trackPieces.Where(p => p.IsAlive()).ToList();
        Assert.Equal(6, laid.Count);
        Assert.All(laid, p => Assert.False(p.isMovable));

        var curve = bed.Game.trackSpline!;
        var nodes = bed.Game.nodes;
        // One control point per node, in the same order, with no extra point added to close the
        // loop.
        Assert.Equal(nodes.Count, curve.PointCount);
        for (var i = 0; i < nodes.Count; i++)
        {
            Assert.True(Near(nodes[i].Position, curve.GetControlPoint(i)));
        }

        // The curve is closed: past the last node (on the start piece's front end) it runs back into the first.
        Assert.True(Near(curve.Evaluate(0), curve.Evaluate(curve.PointCount)));
        Assert.True(Near(bed.Start.Transform.Position, nodes[^1].Position));
        Assert.Same(bed.Start.rearSnapPoint!.Transform, nodes[0]);

        // Completing again (after the snap points are switched off) makes a new curve of the same shape.
        bed.Host.Step();
        Assert.False(bed.Start.rearSnapPoint.Enabled);
        bed.Events.OnTrackCompletedEvent.Raise();
        // Completing replaces the curve object, so whatever holds the old one must fetch
        // trackSpline again.
        Assert.NotSame(curve, bed.Game.trackSpline);
        Assert.Equal(nodes.Count, bed.Game.trackSpline!.PointCount);
        Assert.True(Near(curve.GetControlPoint(0), bed.Game.trackSpline.GetControlPoint(0)));
    }

    [Fact]
    public void Previews_skip_exempted_ends_and_each_eligible_free_end_gets_exactly_one()
    {
        using var bed = new BoardTestBed();
        var ramp = bed.Place("Ramp_Up_Start");
        var loop = bed.BeginDrag("Loop_Left");
        bed.Host.Step();
        Assert.Empty(bed.Previews());
        // No preview appears because this pair of pieces is exempted, and the refusal reason tells
        // the player so.
        Assert.Equal(GameManager.ExemptedMessage, bed.Game.RefusalReason());
        bed.Release(loop);
        bed.Host.Step();

        // Front ends take no piece: the one free rear end gets the only preview.
        var straight = bed.BeginDrag("Straight");
        bed.Host.Step();
        var previews = bed.Previews();
        var ends = previews.Select(p => p.snapPoint!).ToList();
        // The start piece's rear end is taken by the ramp, which leaves its front end and the
        // ramp's rear end free.
        Assert.Equal([ramp.rearSnapPoint!.Transform], ends);
        Assert.DoesNotContain(bed.Start.frontSnapPoint!.Transform, ends);
        Assert.All(previews, p => Assert.Equal(straight.GetTrackPieceID(), p.GetComponentInChildren<PreventTrackOverlapping>()!.tempID));
        Assert.All(previews, p => Assert.Equal(p.TransparentMaterial, p.FirstRenderer()!.Material));

        // Offering again for the same piece adds nothing where it already has a preview.
        bed.Game.currentTrackPiece = straight.SceneObject;
        bed.Host.Step();
        Assert.Single(bed.Previews());
        // Previews are kept in transparentPieces; one in trackPieces would be counted as laid and
        // could be taken for the last piece.
        Assert.DoesNotContain(bed.Game.trackPieces, p => p.isTemporary);
    }
}
