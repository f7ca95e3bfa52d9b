/*
 * Drags each laid kind of piece from the palette onto the preview at the open end, and checks both
 * the game state and the pixels on screen. One run goes through four stages: an empty screenshot,
 * the piece held away from the end, the piece over its preview, and the piece let go. Later
 * screenshots are compared with the empty one, so only what the drag added is counted.
 */
using System.Numerics;
using SnapLoop.Game.Core;
using SnapLoop.Game.Track;
using SnapLoop.Game.Track.Shapes;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Rendering;

namespace SnapLoop.Game.Tests.Track;

[Collection(BoardCollection.Name)]
public sealed class DropOnPreviewTests
{
    private static bool Near(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;

    // The road's orange and the preview's see-through mint, as the build camera shows them.
    private static bool IsRoad(Color32 c) => c.R > 150 && c.G > c.R * 0.3f && c.G < c.R * 0.9f && c.B < c.R * 0.45f;

    /// <summary>
    /// Green must lead red by more than 25 and blue by more than 10, so (100, 160, 120) passes.
    /// IsRoad wants green below 0.9 of red, so no pixel can be both.
    /// </summary>
    private static bool IsMint(Color32 c) => c.G > 120 && c.G > c.R + 25 && c.G > c.B + 10;

    /// <summary>A descending kind needs raised track to start from: a flying ramp up lays two levels first.</summary>
    private static bool Descends(string kind) => PieceKinds.Find(kind)!.Exit.Y < -0.01f;

    [Theory]
    [MemberData(nameof(PieceKindNames.Laid), MemberType = typeof(PieceKindNames))]
    public void A_piece_let_go_over_the_middle_of_its_drawn_preview_is_laid_on_that_end_and_drawn_held_previewed_and_laid(string kind)
    {
        // A single piece in stock makes the count at the end exactly 0.
        var stock = new Dictionary<string, int> { [kind] = 1 };
        if (Descends(kind))
        {
            stock["Flying_Ramp_Up"] = 1;
        }

        using var bed = new PlayedBoardBed(stock);
        if (Descends(kind))
        {
            Assert.True(bed.DropOnPreview("Flying_Ramp_Up").IsSnapped());
        }

        // The end, its position and the node count are read after any ramp is laid and before the
        // drop, because OpenEnd moves on once the piece is down.
        var end = bed.OpenEnd;
        var endPosition = end.ContactPosition;
        var nodes = bed.Game.nodes.Count;
        var empty = bed.Screenshot();

        // Held away from the end: the piece is drawn where it lies, and so is the preview on the end.
        var away = new Vector2(115, 190);
        var piece = bed.DragOut(kind, away);
        var preview = bed.Preview();
        Assert.Same(end.Transform, preview.snapPoint);
        var shot = bed.Screenshot();
        var previewRect = bed.ScreenRect(preview);
        Assert.True(PlayedBoardBed.NewPixels(empty, shot, previewRect, IsMint) > 10, $"{kind}: the preview is not drawn in {previewRect}");
        var heldRect = bed.ScreenRect(piece);
        Assert.True(PlayedBoardBed.NewPixels(empty, shot, heldRect, IsRoad) > 10, $"{kind}: the held piece is not drawn in {heldRect}");

        // Over the middle of the drawn preview: the piece lies on it, in sight.
        var centre = previewRect.Center;
        // The target is the middle of the preview as drawn, not the end's own contact point, since
        // that is where a player would aim.
        bed.MoveTo(away, centre);
        Assert.Same(end.Transform, piece.snapPoint);
        Assert.True(Near(preview.Transform.Position, piece.Transform.Position), $"{kind} does not lie on its preview");
        shot = bed.Screenshot();
        // The same rectangle that showed mint must now show orange: the piece is drawn where its
        // preview was.
        Assert.True(PlayedBoardBed.NewPixels(empty, shot, previewRect, IsRoad) > 10, $"{kind}: the piece ready to snap is not drawn");

        bed.LetGo(centre);
        Assert.True(piece.IsAlive() && piece.IsSnapped(), $"{kind} let go over its preview was not laid");
        Assert.Same(end.Transform, piece.snapPoint);
        Assert.True(Near(endPosition, piece.frontSnapPoint!.ContactPosition), $"{kind} is not on the end it was dropped on");
        Assert.True(Near(piece.rearSnapPoint!.ContactPosition, bed.Game.rear), "the open end moved on to the piece's rear end");
        Assert.True(Near(bed.Game.rear, bed.Game.rearMarker!.Transform.Position));
        // The 0.05 leaves room for rounding at floor level; a descending kind passes because the
        // ramp raised its starting end.
        Assert.True(piece.rearSnapPoint.ContactPosition.Y > bed.Game.FloorHeight() - 0.05f);
        Assert.Equal(nodes + piece.WayPoints.Count, bed.Game.nodes.Count);
        Assert.Equal(0, bed.Host.Prefs.GetInt(kind));
        Assert.False(bed.Message.SceneObject.ActiveInHierarchy, bed.Message.text);

        var laid = bed.Screenshot();
        Assert.True(PlayedBoardBed.NewPixels(empty, laid, bed.ScreenRect(piece), IsRoad) > 10, $"{kind}: the laid piece is not drawn");
    }
}
