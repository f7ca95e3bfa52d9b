/*
 * Pins down where elements end up on screen, with rectangles given as x, y, width and height from
 * the top-left corner. Tests build elements on the bed's 1280 × 720 canvas, run the layout by hand
 * instead of stepping frames, and compare ScreenRect with figures worked out beforehand. They
 * cover stretching, scaling, pinning, safe insets and the grid.
 */
using System.Numerics;
using SnapLoop.Platform.Mathematics;
using SnapLoop.Platform.UI;

namespace SnapLoop.Platform.Tests.UI;

public class LayoutTests
{
    [Fact]
    public void A_stretched_element_follows_a_window_resize_and_the_canvas_scales_from_its_reference()
    {
        using var bed = new UiTestBed();
        // The margins leave 1280 - 10 - 10 = 1260 in width and 720 - 620 = 100 in height.
        var bar = UiFactory.CreateElement(bed.Root, "Bar").Stretch(left: 10, top: 0, right: 10, bottom: 620);
        var corner = UiFactory.CreateElement(bed.Root, "Corner").Anchor(new Vector2(1, 1), new Vector2(50, 50));
        bed.Ui.Layout();
        Assert.Equal(new RectF(10, 0, 1260, 100), bar.ScreenRect);
        Assert.Equal(new RectF(1230, 670, 50, 50), corner.ScreenRect);

        bed.World.Screen.SetSize(2560, 1440);
        bed.Ui.Layout();
        // Both sides doubled, so the factor is 2 and margins scale along: the bar starts at 20 and
        // is 2560 - 40 = 2520 wide.
        Assert.Equal(2f, bed.Canvas.ScaleFactor, 4);
        Assert.Equal(new RectF(20, 0, 2520, 200), bar.ScreenRect);
        Assert.Equal(new RectF(2460, 1340, 100, 100), corner.ScreenRect);

        bed.World.Screen.SetSize(1280, 1440); // width kept, height doubled: half-way on a log scale
        // The width ratio 1 and height ratio 2 have the base-2 logarithms 0 and 1; their middle,
        // 0.5, gives 2^0.5 = √2.
        Assert.Equal(MathF.Sqrt(2f), bed.Canvas.ScaleFactor, 4);
    }

    [Theory]
    [InlineData(0f, 1f, 24f, -18f, null, null, 24f, 652f)] // bottom-left corner: its bottom edge 18 up
    [InlineData(1f, 0f, -24f, 100f, null, null, 1156f, 100f)] // top-right corner: 24 in, 100 down
    [InlineData(0f, 0f, 6f, 4f, 0.5f, 0.5f, -44f, -21f)] // centred on the top-left corner
    public void A_pinned_element_keeps_its_size_and_puts_its_pivot_at_the_point_moved_by_the_offset(float atX, float atY, float dx, float dy, float? pivotX, float? pivotY, float x, float y)
    {
        using var bed = new UiTestBed();
        var pinned = UiFactory.CreateElement(bed.Root, "Pinned", new Vector2(100, 50));
        // An earlier position is set on purpose, since Pin has to replace it and not add to it.
        pinned.anchoredPosition = new Vector2(300, 300);

        // Without a pivot the expected figures use the pinned point itself: for (0, 1) the top
        // edge is 720 - 18 - 50 = 652. With the pivot at the centre, x is 6 - 50 = -44 and y is 4
        // - 25 = -21.
        var pivot = pivotX is { } px && pivotY is { } py ? new Vector2(px, py) : (Vector2?)null;
        pinned.Pin(new Vector2(atX, atY), new Vector2(dx, dy), pivot);
        bed.Ui.Layout();

        Assert.Equal(new RectF(x, y, 100, 50), pinned.ScreenRect);
    }

    [Fact]
    public void The_safe_area_insets_the_canvas()
    {
        using var bed = new UiTestBed();
        bed.World.Screen.SetSafeInsets(40, 0, 40, 20);
        var full = UiFactory.CreateElement(bed.Root, "Full").Stretch();
        bed.Ui.Layout();
        // Insets of 40 on both sides and 20 at the bottom leave 1280 - 80 = 1200 by 720 - 20 =
        // 700.
        Assert.Equal(new RectF(40, 0, 1200, 700), full.ScreenRect);
    }

    /// <summary>
    /// The cases fit (width + spacing) / (cell + spacing) rounded down, as the last column needs no
    /// spacing after it: 580 / 120 gives 4, 600 / 120 gives exactly 5, and 119 / 120 gives 0,
    /// raised to 1.
    /// </summary>
    [Theory]
    [InlineData(560, 100, 20, 4)] // the palette page: four icons of 100 with spacing 20
    [InlineData(559, 100, 20, 4)]
    [InlineData(580, 100, 20, 5)]
    [InlineData(99, 100, 20, 1)] // never fewer than one
    [InlineData(1000, 150, 0, 6)]
    public void Grid_columns_follow_the_formula(float width, float cell, float spacing, int columns) =>
        Assert.Equal(columns, GridLayout.Columns(width, cell, spacing));

    [Fact]
    public void A_grid_places_its_children_row_by_row_and_centres_the_block()
    {
        using var bed = new UiTestBed();
        var page = UiFactory.CreateElement(bed.Root, "Page-1", new Vector2(560, 240));
        page.Anchor(Vector2.Zero, new Vector2(560, 240));
        var grid = page.SceneObject.AddComponent<GridLayout>();
        grid.cellSize = new Vector2(100, 100);
        grid.spacing = new Vector2(20, 20);
        grid.childAlignment = TextAnchor.MiddleCenter;
        var cells = Enumerable.Range(0, 5).Select(i => UiFactory.CreateElement(page.Transform, "Icon " + i)).ToList();

        bed.Ui.Layout();

        Assert.Equal(8, grid.CellsPerPage(page.Rect)); // 4 × 2
        // Block of 4 × 2 cells is 460 × 220 inside 560 × 240: 50 in from the left, 10 from the top.
        Assert.Equal(new RectF(50, 10, 100, 100), cells[0].ScreenRect);
        Assert.Equal(new RectF(410, 10, 100, 100), cells[3].ScreenRect);
        // The fifth icon starts the second row at the block's left edge, one cell and one gap down
        // (10 + 120 = 130). It is not centred by itself, because the whole block is centred and
        // not its rows.
        Assert.Equal(new RectF(50, 130, 100, 100), cells[4].ScreenRect);
    }
}
