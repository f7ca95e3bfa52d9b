using System.Numerics;
using SnapLoop.Game.Core;
using SnapLoop.Game.Palette;
using SnapLoop.Game.Track;
using SnapLoop.Platform;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Tests.Palette;

[Collection(BoardCollection.Name)]
public sealed class PaletteTests
{
    private static readonly Vector2 BoardPoint = new(640, 330);

    private static Dictionary<string, int> Stock(params (string Kind, int Count)[] entries) => entries.ToDictionary(e => e.Kind, e => e.Count);

    [Fact]
    public void Five_kinds_in_stock_fill_two_pages_of_four_and_one_in_template_order_and_kinds_at_zero_stay_out()
    {
        using var bed = new PaletteTestBed(Stock(("Straight", 3), ("Curve_Left", 2), ("Curve_Right", 1), ("Ramp_Up_Start", 1), ("Loop_Left", 1), ("Tunnel", 0)));

        var pages = bed.List.tempPenal;
        Assert.Equal(["Page-1", "Page-2"], pages.Select(p => p.Name));
        Assert.Equal(4, pages[0].Transform.ChildCount);
        Assert.Equal(1, pages[1].Transform.ChildCount);
        var order = bed.Game.TrackPiecesResources.Select(t => t.Name).Where(n => n is "Straight" or "Curve_Left" or "Curve_Right" or "Ramp_Up_Start" or "Loop_Left").ToList();
        Assert.Equal(order, bed.List.TrackpiecesInHand.Select(t => t.Name));
        Assert.DoesNotContain(PaletteTestBed.Icons(bed.List.levelHolder!.SceneObject), i => i.SceneObject.Name == "Tunnel");
        Assert.Equal("3", bed.Icon("Straight").m_Text!.text);

        // Every icon shows a rendered picture of its piece, made once per kind.
        var picture = bed.Icon("Straight").Transform.GetChild(0).SceneObject.GetComponent<Image>()!.sprite as Platform.Rendering.Picture;
        Assert.NotNull(picture);
        Assert.True(picture!.CountPixels(c => c.A > 0) > 200, "the piece shows on the transparent background");
        Assert.Equal(5, PiecePictures.For(bed.World).Rendered);
    }

    [Fact]
    public void Dragging_an_icon_puts_one_piece_in_hand_under_the_board_and_takes_one_from_stock_and_a_second_drag_does_nothing()
    {
        using var bed = new PaletteTestBed(Stock(("Straight", 1)));
        var icon = bed.Icon("Straight");
        var before = bed.Game.trackPieces.Count;
        Assert.True(before == 1, string.Join(",", bed.Game.trackPieces.Select(p => p.SceneObject.Name + ":" + p.isTemporary + ":" + p.IsAlive())));

        bed.DragOutOf(icon, bed.OverStartEnd());
        bed.Host.Step(5);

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
    public void Before_the_board_is_placed_a_drag_makes_nothing_but_still_stops_the_camera()
    {
        using var bed = new PaletteTestBed(Stock(("Straight", 2)), placeBoard: false);
        var camera = bed.World.CreateObject("Camera Drag").AddComponent<Platform.Rendering.Light>();
        bed.Game.cameraDrag = camera;

        // Nothing else may switch the camera back on in between: the start piece stays put.
        bed.Game.StartPiece_!.isMovable = false;

        bed.DragOutOf(bed.Icon("Straight"), BoardPoint);

        Assert.Equal(2, bed.Prefs.GetInt("Straight"));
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
        bed.Host.Step();
        Assert.Equal("1", icon.m_Text!.text);
        bed.ReleaseAt(new Vector2(1200, 120));
        bed.Host.Step(2);

        Assert.Equal(2, bed.Prefs.GetInt("Straight"));
        Assert.False(icon.trackPiece.IsAlive());
        var shownIcon = bed.Icon("Straight");
        Assert.Equal("2", shownIcon.m_Text!.text);
    }

    [Fact]
    public void The_deck_shows_every_owned_kind_even_at_zero_and_its_icons_cannot_be_dragged_out()
    {
        using var bed = new PaletteTestBed(Stock(("Straight", 2), ("Tunnel", 0)), deck: true);
        bed.Deck!.SceneObject.SetActive(true);
        bed.Host.Step(2);

        var icons = PaletteTestBed.Icons(bed.Deck.SceneObject);
        Assert.Equal(["Straight", "Tunnel"], icons.Select(i => i.SceneObject.Name).Order());
        Assert.Equal(1, bed.Deck.levelHolder!.GetComponent<PageSwiper>()!.totalPages);

        bed.DragOutOf(icons.Single(i => i.SceneObject.Name == "Straight"), BoardPoint);
        bed.ReleaseAt(BoardPoint);
        Assert.Equal(2, bed.Prefs.GetInt("Straight"));

        bed.Deck.SceneObject.SetActive(false);
        bed.Host.Step();
        Assert.Equal(0, bed.Deck.levelHolder.Transform.ChildCount);
    }
}
