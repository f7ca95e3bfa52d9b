/*
 * Lays six pieces from two icons on a played board and checks that the game's holder list names
 * each icon once, in the order of their first drags.
 */
using SnapLoop.Game.Tests.Track;

namespace SnapLoop.Game.Tests.Palette;

[Collection(BoardCollection.Name)]
public sealed class DraggedHolderListTests
{
    [Fact]
    public void Dragging_pieces_out_of_an_icon_again_and_again_lists_that_icon_once()
    {
        // The stock covers the drops exactly: four straights and two left curves.
        using var bed = new PlayedBoardBed(new Dictionary<string, int> { ["Straight"] = 4, ["Curve_Left"] = 2 });
        foreach (var kind in new[] { "Straight", "Straight", "Curve_Left", "Straight", "Curve_Left", "Straight" })
        {
            Assert.True(bed.DropOnPreview(kind).IsSnapped(), $"the {kind} was not laid");
        }

        Assert.Equal([bed.Icon("Straight"), bed.Icon("Curve_Left")], bed.Game.m_TrackPieceHolders);
    }
}
