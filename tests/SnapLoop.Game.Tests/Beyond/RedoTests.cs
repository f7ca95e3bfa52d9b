/*
 * Plays undo and redo on a whole board, pressing the same buttons and keys a player would. A test
 * makes its own board bed from the shared stock, lays pieces through `Lay`, then undoes and redoes
 * them and compares text snapshots of the board. Because a snapshot is one string, a difference in
 * pieces, path, stock or pay fails the comparison and shows in its message. The length of the
 * board's `RedoList` tells how many undone pieces are still waiting.
 */
using System.Numerics;
using SnapLoop.Game.Beyond;
using SnapLoop.Game.Board;
using SnapLoop.Game.Tests.Track;
using SnapLoop.Game.Track;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Input;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Tests.Beyond;

/// <summary>Undo and redo on the playable board, through its buttons and keys.</summary>
[Collection(BoardCollection.Name)]
public sealed class RedoTests
{
    /// <summary>
    /// The keys are both the piece kinds a bed starts with and the preference names `Snapshot`
    /// reads the remaining counts from, so a kind missing here would not have its stock compared.
    /// </summary>
    private static readonly Dictionary<string, int> Stock = new() { ["Curve_Right"] = 6, ["Straight"] = 3, ["Boost"] = 2 };

    /// <summary>What a redo must bring back: each piece's kind and pose, the car path, the stock and a lap's pay.</summary>
    private static string Snapshot(PlayedBoardBed bed)
    {
        // Destroyed and temporary pieces are left out, so only laid track counts. Name and
        // position are written in list order; a piece's turn shows only through the path nodes
        // taken below.
        var pieces = bed.Game.trackPieces.Where(p => p.IsAlive() && !p.isTemporary)
            .Select(p => $"{p.Name}@{Round(p.Transform.Position)}");
        var path = bed.Game.nodes.Select(n => Round(n.Position));
        var stock = Stock.Keys.Select(k => $"{k}={bed.World.Prefs.GetInt(k)}");
        var pay = bed.Game.LapValue();
        return string.Join(" ", pieces) + " | " + string.Join(" ", path) + " | " + string.Join(" ", stock) + $" | {pay.Coins} {pay.Experience}";
    }

    /// <summary>
    /// Two decimals hide float noise from laying a piece again: 1.001 and 1.004 both read 1.00.
    /// </summary>
    private static string Round(Vector3 v) => $"{v.X:0.00},{v.Y:0.00},{v.Z:0.00}";

    private static Button Undo(PlayedBoardBed bed) => bed.World.Find(PlayableBoard.UndoButtonName)!.GetComponent<Button>()!;

    private static Button Redo(PlayedBoardBed bed) => bed.World.Find(BuildAids.RedoButtonName)!.GetComponent<Button>()!;

    private static RedoList List(PlayedBoardBed bed) => bed.World.FindObjectOfType<RedoList>()!;

    /// <summary>
    /// Waits for a piece to snap before dropping the next, since the next drop needs the preview at
    /// the chain's new open end.
    /// </summary>
    private static void Lay(PlayedBoardBed bed, params string[] kinds)
    {
        foreach (var kind in kinds)
        {
            var piece = bed.DropOnPreview(kind);
            Assert.True(bed.Host.StepUntil(piece.IsSnapped, 10), kind + " is laid");
        }
    }

    [Fact]
    public void Redo_after_undo_lays_the_pieces_again_with_their_stock_path_and_pay_and_the_button_shows_when_it_can()
    {
        using var bed = new PlayedBoardBed(Stock);
        Lay(bed, "Curve_Right", "Straight", "Curve_Right");
        var laid = Snapshot(bed);
        var oneBack = string.Empty;
        Assert.False(Redo(bed).interactable, "nothing to redo yet");

        bed.Host.Click(Undo(bed));
        // Kept as the board with two of the three pieces laid; three undos followed by two redos
        // must come back to exactly this.
        oneBack = Snapshot(bed);
        bed.Host.Click(Undo(bed));
        bed.Host.Click(Undo(bed));
        bed.Host.Step();
        Assert.Equal(3, List(bed).Count);
        // Three pieces were laid and three taken back, so the one left is the piece the bed began
        // with.
        Assert.Single(bed.Game.trackPieces, p => p.IsAlive() && !p.isTemporary);
        Assert.Equal((6, 3), (bed.World.Prefs.GetInt("Curve_Right"), bed.World.Prefs.GetInt("Straight")));
        Assert.True(Redo(bed).interactable, "the redo button can be pressed");

        bed.Host.Click(Redo(bed));
        bed.Host.Click(Redo(bed));
        bed.Host.Step(2);
        Assert.Equal(oneBack, Snapshot(bed));
        bed.Host.Click(Redo(bed));
        bed.Host.Step(2);
        Assert.Equal(laid, Snapshot(bed));
        Assert.Equal(0, List(bed).Count);
        Assert.False(Redo(bed).interactable, "the list is used up");

        // The redone chain is an ordinary one: the next piece gets its preview at the new open end.
        var next = bed.DropOnPreview("Straight");
        Assert.True(bed.Host.StepUntil(next.IsSnapped, 10));
        // The first piece, three redone and one new make five.
        Assert.Equal(5, bed.Game.trackPieces.Count(p => p.IsAlive() && !p.isTemporary));
    }

    /// <summary>
    /// After the two undos the list holds a Straight and a Curve_Right. Boost is not among them and
    /// Straight is, so the list must empty even when the new piece matches a waiting one.
    /// </summary>
    [Theory]
    [InlineData("Boost")]
    [InlineData("Straight")]
    public void A_piece_laid_after_an_undo_clears_the_redo_list_whatever_its_kind(string kind)
    {
        using var bed = new PlayedBoardBed(Stock);
        Lay(bed, "Curve_Right", "Straight");
        bed.Host.Click(Undo(bed));
        bed.Host.Click(Undo(bed));
        Assert.Equal(2, List(bed).Count);

        Lay(bed, kind);
        bed.Host.Step();
        Assert.Equal(0, List(bed).Count);
        var before = Snapshot(bed);
        // With the list empty a press on redo must change nothing.
        bed.Host.Click(Redo(bed));
        bed.Host.Step(2);
        Assert.Equal(before, Snapshot(bed));
    }

    /// <summary>
    /// The drop at (120, 160) lays nothing, so the undone Straight stays on the list and is still
    /// what redo lays.
    /// </summary>
    [Fact]
    public void A_piece_let_go_off_the_preview_goes_back_without_touching_the_redo_list()
    {
        using var bed = new PlayedBoardBed(Stock);
        Lay(bed, "Curve_Right", "Straight");
        bed.Host.Click(Undo(bed));
        var from = new Vector2(100, 150);
        bed.DragOut("Boost", from);
        bed.LetGo(new Vector2(120, 160));
        bed.Host.Step(2);
        Assert.Equal(1, List(bed).Count);
        bed.Host.Click(Redo(bed));
        bed.Host.Step(2);
        Assert.Equal("Straight", bed.Game.trackPieces.Last(p => p.IsAlive() && !p.isTemporary).Name);
    }

    [Fact]
    public void Ctrl_Z_takes_pieces_back_and_Ctrl_Y_lays_them_again_and_the_letters_alone_do_nothing()
    {
        using var bed = new PlayedBoardBed(Stock);
        Lay(bed, "Curve_Right", "Straight");
        var laid = Snapshot(bed);

        bed.Host.Input.Tap(Key.Z).Tap(Key.Y);
        bed.Host.PlayInput(2);
        Assert.Equal(laid, Snapshot(bed));

        // The idle frame parts the two taps so that they count as two undos. Left control is held
        // here and right control for the redo below, which covers both keys.
        bed.Host.Input.KeyDown(Key.LeftControl).Tap(Key.Z).Idle().Tap(Key.Z).KeyUp(Key.LeftControl);
        bed.Host.PlayInput(2);
        Assert.Single(bed.Game.trackPieces, p => p.IsAlive() && !p.isTemporary);
        Assert.Equal(2, List(bed).Count);

        bed.Host.Input.KeyDown(Key.RightControl).Tap(Key.Y).Idle(3).Tap(Key.Y).KeyUp(Key.RightControl);
        bed.Host.PlayInput(3);
        Assert.Equal(laid, Snapshot(bed));
    }

    /// <summary>
    /// The undo gives the Straight back to the stock, so the count is forced to 0 afterwards, and
    /// the snapshot is taken after that to include it. The refused piece stays on the list, which
    /// keeps its one entry.
    /// </summary>
    [Fact]
    public void A_redo_with_none_of_the_kind_left_says_so_and_lays_nothing()
    {
        using var bed = new PlayedBoardBed(Stock);
        Lay(bed, "Curve_Right", "Straight");
        bed.Host.Click(Undo(bed));
        bed.World.Prefs.SetInt("Straight", 0);
        var before = Snapshot(bed);

        bed.Host.Click(Redo(bed));
        bed.Host.Step(2);
        Assert.Equal(before, Snapshot(bed));
        Assert.Equal(RedoList.NoStockMessage, bed.Message.text);
        Assert.Equal(1, List(bed).Count);
    }
}
