/*
 * Plays the palette on a headless board through the scripted pointer: stock goes in as a
 * dictionary, icons are dragged out, and the tests read back stored counts, icon texts, icon
 * positions and the pieces on the board. A drag leaves the pointer down until ReleaseAt, so a test
 * can look at the held piece in between. Stock is taken when the drag makes the piece and comes
 * back if the release finds nothing to snap to. Frames are stepped after most actions because
 * texts, snapping and layout follow in later frames.
 */
using System.Numerics;
using SnapLoop.Game.Core;
using SnapLoop.Game.Palette;
using SnapLoop.Game.Track;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Tests.Palette;

[Collection(BoardCollection.Name)]
public sealed class PaletteTests
{
    /// <summary>
    /// A screen point for drags that are expected to make no piece, so where exactly it lies over
    /// the board does not matter.
    /// </summary>
    private static readonly Vector2 BoardPoint = new(640, 330);

    private static Dictionary<string, int> Stock(params (string Kind, int Count)[] entries) => entries.ToDictionary(e => e.Kind, e => e.Count);

    [Fact]
    public void Five_kinds_in_stock_fill_two_pages_of_four_and_one_common_kinds_first_and_kinds_at_zero_stay_out()
    {
        // The kinds are given out of order, so the order checked below can only come from the
        // palette. Tunnel is stored at 0 and gets no icon, which leaves five kinds: four on the
        // first page and one on the second.
        using var bed = new PaletteTestBed(Stock(("Loop_Left", 1), ("Ramp_Up_Start", 1), ("Curve_Right", 1), ("Straight", 3), ("Curve_Left", 2), ("Tunnel", 0)));

        var pages = bed.List.tempPenal;
        Assert.Equal(["Page-1", "Page-2"], pages.Select(p => p.Name));
        Assert.Equal(4, pages[0].Transform.ChildCount);
        Assert.Equal(1, pages[1].Transform.ChildCount);
        Assert.Equal(["Straight", "Curve_Left", "Curve_Right", "Ramp_Up_Start", "Loop_Left"], bed.List.TrackpiecesInHand.Select(t => t.Name));

        // Each icon reads the kind's name, not its key; the page count shows while there is more than one page.
        Assert.Equal(["Straight", "Left curve", "Right curve", "Ramp up start"], pages[0].GetComponentsInChildren<TrackPieceHolder>().Select(h => h.m_Name!.text));
        var count = bed.World.Find(PaletteView.PageLabelName)!;
        Assert.True(count.ActiveInHierarchy);
        Assert.Equal("1 / 2", count.GetComponentInChildren<Label>()!.text);
        bed.Host.Click(bed.World.Find("Next Page")!.GetComponent<Button>()!);
        // Thirty frames let the page turn and the label catch up.
        bed.Host.Step(30);
        Assert.Equal("2 / 2", count.GetComponentInChildren<Label>()!.text);
        Assert.DoesNotContain(PaletteTestBed.Icons(bed.List.levelHolder!.SceneObject), i => i.SceneObject.Name == "Tunnel");
        Assert.Equal("3", bed.Icon("Straight").m_Text!.text);

        // Every icon shows a rendered picture of its piece, made once per kind.
        var picture = bed.Icon("Straight").Transform.GetChild(0).SceneObject.GetComponent<Image>()!.sprite as Platform.Rendering.Picture;
        Assert.NotNull(picture);
        Assert.True(picture!.CountPixels(c => c.A > 0) > 200, "the piece shows on the transparent background");
        // Five and not six: the kind at zero stock has no picture made.
        Assert.Equal(5, PiecePictures.For(bed.World).Rendered);
    }

    [Fact]
    public void Dragging_an_icon_puts_one_piece_in_hand_under_the_board_and_takes_one_from_stock_and_a_second_drag_does_nothing()
    {
        using var bed = new PaletteTestBed(Stock(("Straight", 1)));
        var icon = bed.Icon("Straight");
        // The start piece is the one piece on the board at this point, so later counts are
        // compared with 1.
        var before = bed.Game.trackPieces.Count;
        Assert.True(before == 1, string.Join(",", bed.Game.trackPieces.Select(p => p.SceneObject.Name + ":" + p.isTemporary + ":" + p.IsAlive())));

        // The pointer is still down after this, and the five frames that follow give the piece
        // time to reach the ground and find the start piece's free end.
        bed.DragOutOf(icon, bed.OverStartEnd());
        bed.Host.Step(5);

        // The count drops as soon as the piece is in hand, not when it is laid.
        Assert.Equal(0, bed.Prefs.GetInt("Straight"));
        var held = icon.trackPiece!.GetComponent<TrackPiece>()!;
        Assert.True(held.isHolding);
        Assert.Equal("Straight", held.SceneObject.Name);
        Assert.Same(bed.Game.startPoint!.Transform, held.Transform.Parent);
        Assert.True(GameManager.UIOpen);
        Assert.True(bed.Game.isBuilding);
        Assert.True(bed.Prefs.HasKey(PlayerPrefNames.Tutorial));
        Assert.Equal(before + 1, bed.Game.trackPieces.Count);
        Assert.True(held.Transform.Position.Y > -100, "the held piece follows the pointer onto the ground");

        // The held piece must have found a snap point before the release, since that decides
        // whether it is laid or taken back.
        Assert.NotNull(held.snapPoint);
        bed.ReleaseAt(bed.OverStartEnd());
        bed.Host.Step(2);
        Assert.False(held.isHolding);
        Assert.False(GameManager.UIOpen);
        Assert.True(held.IsSnapped());

        // Stock 0 now: another drag on the icon (which stays, showing 0) makes nothing.
        icon = bed.Icon("Straight");
        Assert.Equal("0", icon.m_Text!.text);
        var pieces = bed.Game.trackPieces.Count;
        bed.DragOutOf(icon, BoardPoint);
        bed.ReleaseAt(BoardPoint);
        Assert.Equal(0, bed.Prefs.GetInt("Straight"));
        Assert.Equal(pieces, bed.Game.trackPieces.Count);
    }

    [Fact]
    public void The_icons_never_move_under_the_finger_a_kind_that_runs_out_keeps_its_place_and_a_new_kind_waits_for_the_drag_to_end()
    {
        using var bed = new PaletteTestBed(Stock(("Straight", 1), ("Curve_Left", 2), ("Curve_Right", 2)));
        bed.Host.Step();
        // Maps each kind to its icon and the icon's screen centre, so comparing two layouts
        // catches an icon that was swapped for another as well as one that moved.
        Dictionary<string, (TrackPieceHolder Icon, Vector2 At)> Layout() =>
            PaletteTestBed.Icons(bed.List.levelHolder!.SceneObject).ToDictionary(h => h.SceneObject.Name, h => (h, bed.ScreenCentre(h)));
        var before = Layout();

        // The last straight goes onto the board.
        bed.DragOutOf(before["Straight"].Icon, bed.OverStartEnd());
        var straight = before["Straight"].Icon.trackPiece!.GetComponent<TrackPiece>()!;
        // The release has to wait for a live snap point; letting go earlier would send the piece
        // back to stock and the straight would never run out.
        Assert.True(bed.Host.StepUntil(() => straight.snapPoint.IsAlive(), 20));
        bed.ReleaseAt(bed.OverStartEnd());
        Assert.True(bed.Host.StepUntil(straight.IsSnapped, 5));
        bed.Host.Step(3);
        Assert.Equal(before, Layout());
        Assert.Equal("0", before["Straight"].Icon.m_Text!.text);

        // The finger goes where the left curve was drawn and gets the left curve. A kind coming
        // into stock meanwhile waits: nothing moves, and the drop goes through.
        var aim = Track.BoardTestBed.AimFor(straight.rearSnapPoint!);
        var s = bed.Game.mainCamera!.WorldToScreenPoint(aim);
        var to = new Vector2(s.X, s.Y);
        // The drag starts from the recorded position, not from the icon's present one. Had the row
        // closed up over the spent straight, another kind would come to hand and the name check
        // below would fail.
        bed.Host.Input.Drag(before["Curve_Left"].At, to, steps: 10, release: false);
        bed.Host.PlayInput();
        var held = before["Curve_Left"].Icon.trackPiece!.GetComponent<TrackPiece>()!;
        Assert.Equal("Curve_Left", held.SceneObject.Name);
        bed.Prefs.SetInt("Tunnel", 1);
        // The reflow is asked for while the curve is still held, which is the moment when moving
        // icons would do harm.
        bed.List.RequestReflow();
        Assert.True(bed.Host.StepUntil(() => held.snapPoint.IsAlive(), 20));
        Assert.Equal(before, Layout());
        bed.ReleaseAt(to);
        Assert.True(bed.Host.StepUntil(held.IsSnapped, 5), "the drop is not cancelled");

        // With the finger up the new kind is laid in; the kinds already there keep their order.
        Assert.True(bed.Host.StepUntil(() => Layout().ContainsKey("Tunnel"), 10));
        // Tunnel joins at the end, and Straight keeps its first place although its stock is 0.
        Assert.Equal(["Straight", "Curve_Left", "Curve_Right", "Tunnel"], PaletteTestBed.Icons(bed.List.levelHolder!.SceneObject).Select(h => h.SceneObject.Name));
    }

    [Fact]
    public void A_piece_let_go_over_nothing_goes_back_to_its_icon_and_no_icon_moves()
    {
        using var bed = new PaletteTestBed(Stock(("Straight", 1), ("Curve_Left", 2), ("Curve_Right", 2)));
        bed.Host.Step();
        var icons = PaletteTestBed.Icons(bed.List.levelHolder!.SceneObject);
        var places = icons.Select(bed.ScreenCentre).ToList();
        // The only straight is laid first, so the second drag is tested with an icon at zero
        // already in the row.
        bed.DragOutOf(icons[0], bed.OverStartEnd());
        bed.ReleaseAt(bed.OverStartEnd());
        bed.Host.Step(2);
        Assert.Equal(0, bed.Prefs.GetInt("Straight"));

        // No snap point is in reach from this screen point, so the release hands the curve back
        // and its stock returns from 1 to 2.
        bed.DragOutOf(icons[1], new Vector2(1200, 120));
        bed.ReleaseAt(new Vector2(1200, 120));
        bed.Host.Step(3);

        Assert.Equal(2, bed.Prefs.GetInt("Curve_Left"));
        // The icon list itself is compared too: icons rebuilt at the same places would not pass.
        Assert.Equal(icons, PaletteTestBed.Icons(bed.List.levelHolder!.SceneObject));
        Assert.Equal(places, icons.Select(bed.ScreenCentre));
        Assert.Equal(["0", "2", "2"], icons.Select(i => i.m_Text!.text));
    }

    [Fact]
    public void Before_the_board_is_placed_a_drag_makes_nothing_but_still_stops_the_camera()
    {
        using var bed = new PaletteTestBed(Stock(("Straight", 2)), placeBoard: false);
        // Only the Enabled flag is read at the end, so a light on a new object is enough to fill
        // cameraDrag.
        var camera = bed.World.CreateObject("Camera Drag").AddComponent<Platform.Rendering.Light>();
        bed.Game.cameraDrag = camera;

        // Nothing else may switch the camera back on in between: the start piece stays put.
        bed.Game.StartPiece_!.isMovable = false;

        bed.DragOutOf(bed.Icon("Straight"), BoardPoint);

        Assert.Equal(2, bed.Prefs.GetInt("Straight"));
        // The unchanged count alone could also mean a piece taken and given back; the empty field
        // shows that none was made.
        Assert.Null(bed.Icon("Straight").trackPiece);
        Assert.False(camera.Enabled);
    }

    [Fact]
    public void A_piece_released_over_nothing_is_taken_back_and_its_icon_shows_the_stock_again_next_frame()
    {
        using var bed = new PaletteTestBed(Stock(("Straight", 2)));
        var icon = bed.Icon("Straight");

        bed.DragOutOf(icon, new Vector2(1200, 120));
        Assert.Equal(1, bed.Prefs.GetInt("Straight"));
        // The icon's text follows the stored count a frame later, hence the step before it is
        // read.
        bed.Host.Step();
        Assert.Equal("1", icon.m_Text!.text);
        bed.ReleaseAt(new Vector2(1200, 120));
        bed.Host.Step(2);

        Assert.Equal(2, bed.Prefs.GetInt("Straight"));
        // Asks whether the piece is alive, not whether the field is null.
        Assert.False(icon.trackPiece.IsAlive());
        var shownIcon = bed.Icon("Straight");
        Assert.Equal("2", shownIcon.m_Text!.text);
    }

    [Fact]
    public void The_deck_shows_every_owned_kind_even_at_zero_and_its_icons_cannot_be_dragged_out()
    {
        // A stored 0 is enough for the deck to show Tunnel, whereas the palette leaves such a kind
        // out.
        using var bed = new PaletteTestBed(Stock(("Straight", 2), ("Tunnel", 0)), deck: true);
        // The bed builds the deck inactive; switching it on and stepping two frames fills its
        // pages.
        bed.Deck!.SceneObject.SetActive(true);
        bed.Host.Step(2);

        var icons = PaletteTestBed.Icons(bed.Deck.SceneObject);
        // The names are sorted first, so this checks which icons are there and not their order.
        Assert.Equal(["Straight", "Tunnel"], icons.Select(i => i.SceneObject.Name).Order());
        Assert.Equal(1, bed.Deck.levelHolder!.GetComponent<PageSwiper>()!.totalPages);

        bed.DragOutOf(icons.Single(i => i.SceneObject.Name == "Straight"), BoardPoint);
        bed.ReleaseAt(BoardPoint);
        Assert.Equal(2, bed.Prefs.GetInt("Straight"));

        bed.Deck.SceneObject.SetActive(false);
        bed.Host.Step();
        // Hiding the deck empties its holder by the next frame, so no icons are left over for the
        // next time it opens.
        Assert.Equal(0, bed.Deck.levelHolder.Transform.ChildCount);
    }
}
