/*
 * Checks the guide that helps a builder close the loop, from its arithmetic to what the player
 * sees. One test compares LoopGap's predicted exits with pieces really laid; the others drop
 * pieces on the played board and read the guide's line, label and arrow and the edge colours in
 * the palette. The board needs a few frames after a piece snaps before these follow, so each drop
 * is followed by stepping the host.
 */
using System.Globalization;
using System.Numerics;
using SnapLoop.Game.Building;
using SnapLoop.Game.Tests.Track;
using SnapLoop.Game.Track.Shapes;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Tests.Beyond;

/// <summary>The close-the-loop guide: its prediction of where pieces take the open end, its line and figure, and the closing slots.</summary>
[Collection(BoardCollection.Name)]
public sealed class LoopGuideTests
{
    /// <summary>
    /// Each array is one chain laid in order from the start piece, so a later kind is tested from
    /// the position and heading the earlier ones left.
    /// </summary>
    public static TheoryData<string[]> Chains => new()
    {
        new[] { "Straight" },
        new[] { "Curve_Right", "Straight" },
        new[] { "Curve_Left", "SCurve_Right", "Straight_Short" },
        new[] { "Ramp_Up_Start", "Ramp_Up_End", "Curve_Right" },
        new[] { "Loop_Right", "Tight_Loop_Left", "SCurve_Left" },
        new[] { "Curve_Right", "Curve_Right", "Boost", "Ring_Up" },
    };

    [Theory]
    [MemberData(nameof(Chains))]
    public void The_guide_predicts_where_each_laid_piece_leaves_the_open_end(string[] kinds)
    {
        using var bed = new BoardTestBed();
        var end = bed.Start.rearSnapPoint!;
        var at = end.ContactPosition;
        var heading = LoopGap.HeadingOf(end.Transform.Forward);
        foreach (var kind in kinds)
        {
            // The prediction goes on from its own last result and is not corrected to the laid
            // piece, so errors add up along the chain and the tolerance has to cover their sum.
            at = LoopGap.ExitAfter(at, heading, PieceKinds.Find(kind)!, out heading);
            var laid = bed.Place(kind).rearSnapPoint!;
            Assert.True(Vector3.Distance(at, laid.ContactPosition) < 0.02f, $"{kind}: predicted {at}, laid at {laid.ContactPosition}");
            // Headings wrap at 360, so the difference is brought into the range from -180 to 180
            // before its size is taken: 359.8 becomes 899.8, then 179.8 after the remainder, then
            // -0.2, which passes as 0.2 degrees.
            Assert.InRange(MathF.Abs(((LoopGap.HeadingOf(laid.Transform.Forward) - heading + 540f) % 360f) - 180f), 0f, 0.5f);
        }
    }

    private static readonly Dictionary<string, int> Stock = new() { ["Curve_Right"] = 4, ["Straight"] = 2, ["Curve_Left"] = 2 };

    private static LoopGuide Guide(PlayedBoardBed bed) => bed.World.FindObjectOfType<LoopGuide>()!;

    /// <summary>
    /// The vector runs from the open end to the start, and the later check of the line's direction
    /// depends on that order.
    /// </summary>
    private static Vector3 Gap(PlayedBoardBed bed) => bed.Game.StartPiece_!.frontSnapPoint!.ContactPosition - bed.OpenEnd.ContactPosition;

    /// <summary>
    /// A slot counts as lit when its edge has the closing colour; sorting the names keeps the
    /// comparison free of palette order.
    /// </summary>
    private static List<string> Highlighted(PlayedBoardBed bed) =>
        [.. PaletteLists(bed).Where(h => h.GetComponent<Image>()!.edgeColor == LoopGuide.ClosingEdge).Select(h => h.SceneObject.Name).OrderBy(n => n, StringComparer.Ordinal)];

    private static IEnumerable<Game.Palette.TrackPieceHolder> PaletteLists(PlayedBoardBed bed) =>
        Palette.PaletteTestBed.Icons(bed.World.FindObjectOfType<Game.Palette.PiecesList>()!.levelHolder!.SceneObject);

    [Fact]
    public void The_line_runs_from_the_open_end_to_the_start_and_its_figure_is_the_gap_in_tiles()
    {
        using var bed = new PlayedBoardBed(Stock);
        var guide = Guide(bed);
        Assert.False(guide.Showing, "nothing is laid yet");
        Assert.False(guide.line!.ActiveSelf);

        foreach (var kind in new[] { "Curve_Right", "Straight", "Curve_Left" })
        {
            var piece = bed.DropOnPreview(kind);
            Assert.True(bed.Host.StepUntil(piece.IsSnapped, 10));
            bed.Host.Step(2);
            var gap = Gap(bed);
            Assert.True(guide.Showing);
            Assert.Equal(gap.Length(), guide.Gap, 3);
            // The gap is rounded to a tenth of a tile and written with a point in any culture, so
            // 2.34 tiles reads as 2.3.
            var expected = (MathF.Round(gap.Length() / PieceKinds.TileLength, 1)).ToString("0.0", CultureInfo.InvariantCulture) + " tiles to the start";
            Assert.Equal(expected, guide.label!.text);
            Assert.True(guide.label.Transform.Parent!.SceneObject.ActiveInHierarchy);

            var line = guide.line!.Transform;
            // The line's Z scale is the gap itself, which makes its length right only while its
            // mesh is one unit long.
            Assert.Equal(gap.Length(), line.LocalScale.Z, 3);
            var middle = bed.OpenEnd.ContactPosition + (gap * 0.5f);
            // Height is left out of the comparison, so the line may be drawn above the track.
            Assert.True(Vector3.Distance(middle with { Y = 0 }, line.Position with { Y = 0 }) < 0.01f, "the line is centred on the gap");
            var along = Vector3.Transform(Vector3.UnitZ, line.Rotation);
            // The sign counts as well as the angle: a line turned end for end would give about -1,
            // while 0.999 allows under three degrees.
            Assert.True(Vector3.Dot(Vector3.Normalize(along), Vector3.Normalize(gap)) > 0.999f, "the line points from the open end to the start");
            Assert.True(Vector3.Distance(guide.arrow!.Transform.Position with { Y = 0 }, bed.Game.StartPiece_!.frontSnapPoint!.ContactPosition with { Y = 0 }) < 0.01f, "the arrow head is at the start");
        }
    }

    [Fact]
    public void Slots_of_kinds_that_close_the_loop_in_one_or_two_pieces_light_up_and_the_guide_goes_once_it_is_closed()
    {
        using var bed = new PlayedBoardBed(Stock);
        var guide = Guide(bed);
        foreach (var kind in new[] { "Curve_Right", "Curve_Right" })
        {
            var piece = bed.DropOnPreview(kind);
            Assert.True(bed.Host.StepUntil(piece.IsSnapped, 10));
        }

        bed.Host.Step(20);
        // After two right turns the end still needs a straight and two more turns, which is beyond
        // the two pieces the guide looks ahead.
        Assert.Empty(Highlighted(bed));

        var straight = bed.DropOnPreview("Straight");
        Assert.True(bed.Host.StepUntil(straight.IsSnapped, 10));
        bed.Host.Step(20);
        // Two right turns are now missing, so only that kind is lit; a straight here could not be
        // followed by a single piece that closes the loop.
        Assert.Equal(["Curve_Right"], Highlighted(bed));
        Assert.True(guide.Closes("Curve_Right"));
        Assert.False(guide.Closes("Straight"));

        var turn = bed.DropOnPreview("Curve_Right");
        Assert.True(bed.Host.StepUntil(turn.IsSnapped, 10));
        bed.Host.Step(20);
        // One turn is left, and the same kind stays lit, now as the piece that closes the loop by
        // itself.
        Assert.Equal(["Curve_Right"], Highlighted(bed));

        var last = bed.DropOnPreview("Curve_Right");
        Assert.True(bed.Host.StepUntil(last.IsSnapped, 10));
        bed.Host.Step(20);
        Assert.True(bed.Game.IsLoopClosed(), "the highlighted kind closed the loop");
        Assert.False(guide.Showing);
        Assert.False(guide.line!.ActiveSelf);
        Assert.Empty(Highlighted(bed));
    }
}
