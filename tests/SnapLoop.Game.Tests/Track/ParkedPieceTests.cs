using SnapLoop.Game.Track;
using SnapLoop.Platform.Core;

namespace SnapLoop.Game.Tests.Track;

/// <summary>
/// Laid pieces with nothing to do stop their per-frame updates, so a long track costs nothing a
/// frame; what they did each frame (freeing the camera while the track is built) still happens
/// every frame, and a piece whose state changes takes its updates up again.
/// </summary>
[Collection(BoardCollection.Name)]
public class ParkedPieceTests
{
    [Fact]
    public void Laid_pieces_cost_no_updates_yet_free_the_camera_every_frame_exactly_while_a_movable_piece_lies_on_a_built_board()
    {
        using var bed = new BoardTestBed();
        var cameraDrag = bed.World.CreateObject("camera drag").AddComponent<CameraDragStandIn>();
        bed.Game.cameraDrag = cameraDrag;

        // The start piece wakes before the manager, so it keeps its own updates; set aside, it leaves the laid pieces to free the camera.
        bed.Start.isMovable = false;
        bed.Place("Straight");
        bed.Host.Step(2);
        var updates = bed.World.UpdateCount;
        for (var i = 0; i < 4; i++)
        {
            bed.Place("Straight");
        }

        bed.Host.Step(2);
        Assert.Equal(updates, bed.World.UpdateCount);

        // Something turns the camera off (a drag out of the palette that made no piece): the next frame frees it.
        bed.Game.DisableCameraMovement();
        bed.Host.Step();
        Assert.True(cameraDrag.Enabled);

        // A held piece keeps it off every frame, and its own update runs again while it is held.
        var held = bed.BeginDrag("Straight");
        bed.Host.Step(2);
        Assert.False(cameraDrag.Enabled);
        Assert.True(held.UpdatesEnabled);
        bed.Release(held);
        bed.Host.Step(3);
        Assert.True(cameraDrag.Enabled);

        // A loaded track leaves the camera to others, as does a closed one (no piece movable).
        bed.Game.loadedTrack = "saved";
        bed.Game.DisableCameraMovement();
        bed.Host.Step(2);
        Assert.False(cameraDrag.Enabled);
        bed.Game.loadedTrack = string.Empty;
        bed.Host.Step();
        Assert.True(cameraDrag.Enabled);

        foreach (var p in bed.Game.trackPieces)
        {
            p.isMovable = false;
        }

        bed.Host.Step();
        bed.Game.DisableCameraMovement();
        bed.Host.Step(2);
        Assert.False(cameraDrag.Enabled);

        // Opened again for a rebuild, the pieces free it once more.
        bed.Last.ReopenForBuilding();
        bed.Host.Step(2);
        Assert.True(cameraDrag.Enabled);
        Assert.True(bed.World.UpdateCount <= updates, $"{bed.World.UpdateCount} updates, {updates} before");
    }

    [Fact]
    public void A_parked_piece_takes_its_updates_up_again_when_connected_and_the_manager_going_away_wakes_every_piece()
    {
        using var bed = new BoardTestBed();
        bed.Place("Straight");
        var laid = bed.Place("Straight");
        bed.Host.Step(2);
        Assert.False(laid.UpdatesEnabled);

        // Told it is connected to an end it has not snapped to, it wakes and snaps there.
        var snappedBefore = laid.IsSnapped();
        laid.snapPoint = bed.Start.rearSnapPoint!.Transform;
        Assert.True(laid.UpdatesEnabled);
        Assert.True(snappedBefore);

        bed.Host.Step(2);
        Assert.False(laid.UpdatesEnabled);
        bed.Game.Enabled = false;
        Assert.All(bed.Game.trackPieces, p => Assert.True(p.UpdatesEnabled));
    }

    private sealed class CameraDragStandIn : Component
    {
    }
}
