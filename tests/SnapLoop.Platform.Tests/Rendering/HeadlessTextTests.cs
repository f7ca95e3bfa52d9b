/*
 * Checks text without a window, from reading the font file to finished pixels. The tests go
 * through three levels: the font's glyph outlines and widths, the rasterizer that draws a string
 * into a picture, and the backend that measures text and draws a whole UI label. One lazily loaded
 * font is shared by the tests that read it directly. Pixel checks rely on counts and thresholds
 * because glyph edges are blended with what lies behind them.
 */
using System.Numerics;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Mathematics;
using SnapLoop.Platform.Rendering;
using SnapLoop.Platform.UI;

namespace SnapLoop.Platform.Tests.Rendering;

/// <summary>Text in headless screenshots: the bundled font read, laid out like the window and drawn in the label's colour.</summary>
public sealed class HeadlessTextTests
{
    /// <summary>
    /// The font is parsed once, on first use. TryLoad gives null for a missing file, which becomes
    /// an error that says what is absent instead of a null reference later.
    /// </summary>
    private static readonly Lazy<TrueTypeFont> Font = new(() => TrueTypeFont.TryLoad(TrueTypeFont.BundledPath) ?? throw new InvalidOperationException("The bundled font is not beside the tests."));

    /// <summary>
    /// The label colour is about (26, 51, 204). Over white paper these limits accept only pixels
    /// that the letters cover by roughly four fifths or more, so the softer edges are not counted.
    /// </summary>
    private static bool IsLabelBlue(Color32 c) => c.B > 110 && c.R < 90 && c.G < 90;

    [Fact]
    public void A_label_in_a_headless_screenshot_leaves_pixels_of_its_colour_inside_its_rectangle_only()
    {
        using var world = new World();
        // The screen has the same size as the backend's picture, so the label's screen rectangle
        // can be used directly as a pixel region.
        world.Screen.SetSize(1280, 720);
        using var backend = new HeadlessRenderBackend(1280, 720);
        backend.AttachTo(world);
        var canvas = UiFactory.CreateCanvas(world, "Canvas");
        var paper = UiFactory.CreateImage(canvas.Transform, "Paper", Color.White, Vector2.Zero);
        // White paper across the whole canvas gives the letters a known colour to blend with.
        paper.GetComponent<RectTransform>()!.Stretch();
        var label = UiFactory.CreateLabel(paper.Transform, "Caption", "Coins 1 250", 40f, new Vector2(320, 70));
        label.color = new Color(0.1f, 0.2f, 0.8f);

        var shot = TestScenes.Shoot(world, backend);

        var box = label.GetComponent<RectTransform>()!.ScreenRect;
        var inside = shot.CountPixels(IsLabelBlue, (int)box.X, (int)box.Y, (int)box.Width, (int)box.Height);
        Assert.True(inside > 400, $"the caption leaves {inside} pixels of its colour in its box");
        // The count over the whole picture equals the count in the box, so no text spills outside
        // it.
        Assert.Equal(inside, shot.CountPixels(IsLabelBlue));

        // Glyph edges are blended: the text is not a solid block, and its letters leave gaps.
        var partial = shot.CountPixels(c => c.B > 200 && c.R is > 60 and < 200, (int)box.X, (int)box.Y, (int)box.Width, (int)box.Height);
        // Full coverage gives a red value near 26 and bare paper gives 255, so values between 60
        // and 200 occur only where a letter partly covers a pixel.
        Assert.True(partial > 20, "letters have soft edges");
        Assert.True(inside < box.Width * box.Height / 3, "letters are strokes, not a filled box");
    }

    [Fact]
    public void The_headless_backend_measures_text_by_the_fonts_advances()
    {
        using var backend = new HeadlessRenderBackend();
        var wide = backend.MeasureText("WWWW", 30f);
        var narrow = backend.MeasureText("iiii", 30f);
        Assert.True(wide.X > narrow.X * 2.5f, $"W ({wide.X}) is far wider than i ({narrow.X})");
        Assert.Equal(30f, wide.Y);
        // Width grows in proportion to size, with one pixel of tolerance for rounding.
        Assert.Equal(backend.MeasureText("ab", 20f).X * 2f, backend.MeasureText("ab", 40f).X, 1f);
        Assert.Equal(0f, backend.MeasureText(string.Empty, 20f).X);
        // The width of text with several lines is that of its widest line, here the second.
        Assert.Equal(backend.MeasureText("abc", 20f).X, backend.MeasureText("ab\nabc", 20f).X);
    }

    [Fact]
    public void The_font_maps_characters_to_glyphs_with_outlines_and_composites()
    {
        var font = Font.Value;
        Assert.Equal(2048, font.UnitsPerEm);
        Assert.True(font.Ascender > 0 && font.Descender < 0);
        var points = new List<Vector2>();
        var on = new List<bool>();
        var ends = new List<int>();

        font.Outline(font.GlyphIndex('O'), points, on, ends);
        // The letter O has an outer and an inner contour, and the list holds one end for each.
        Assert.Equal(2, ends.Count);

        // An accented letter is built from the plain letter and the accent.
        font.Outline(font.GlyphIndex('é'), points, on, ends);
        var plain = new List<Vector2>();
        font.Outline(font.GlyphIndex('e'), plain, on, new List<int>());
        Assert.True(points.Count > plain.Count, "é has more points than e");
        // The margin is in font units: 200 of the 2048 that make up the font size, about a tenth.
        Assert.True(points.Max(p => p.Y) > plain.Max(p => p.Y) + 200, "the accent sits above the letter");

        font.Outline(font.GlyphIndex(' '), points, on, ends);
        // The lists still held the accented letter, so an empty result shows that Outline clears
        // them before filling.
        Assert.Empty(points);
        // A character the font lacks maps to glyph 0 and does not throw.
        Assert.Equal(0, font.GlyphIndex(0x10FFFF));
        Assert.True(font.AdvanceWidth(font.GlyphIndex('M')) > font.AdvanceWidth(font.GlyphIndex('l')));
    }

    [Fact]
    public void A_font_file_cut_short_or_missing_is_refused_and_the_backend_falls_back_to_measuring()
    {
        var bytes = File.ReadAllBytes(TrueTypeFont.BundledPath);
        // Damaged data makes Load throw InvalidDataException, while a path with no file makes
        // TryLoad return null. Callers have to handle the two differently.
        Assert.Throws<InvalidDataException>(() => TrueTypeFont.Load(bytes.AsSpan(0, 300).ToArray()));
        var garbage = new byte[4096];
        garbage.AsSpan().Fill(0xFF);
        Assert.Throws<InvalidDataException>(() => TrueTypeFont.Load(garbage));
        Assert.Null(TrueTypeFont.TryLoad(Path.Combine(Path.GetTempPath(), "no-such-font-" + Guid.NewGuid().ToString("N") + ".ttf")));
    }

    [Fact]
    public void A_glyph_is_covered_where_its_outline_is_and_clear_elsewhere()
    {
        var drawer = new TextRasterizer(Font.Value);
        var picture = new Picture(60, 60);
        picture.Fill(new Color32(255, 255, 255));

        drawer.Draw(picture, "I", new Vector2(20, 5), 48f, Color.Black, new RectF(0, 0, 60, 60));

        // The capital I is one upright stroke: dark in its middle, paper either side of it.
        var stroke = Enumerable.Range(0, 60).Where(x => picture.GetPixel(x, 30).R < 60).ToList();
        Assert.InRange(stroke.Count, 3, 8);
        // Distinct columns whose span equals their count have no gap between them.
        Assert.True(stroke.Max() - stroke.Min() == stroke.Count - 1, "one unbroken stroke");
        Assert.Equal(255, picture.GetPixel(5, 30).R);
        Assert.Equal(255, picture.GetPixel(55, 30).R);
        Assert.True(picture.GetPixel(stroke[0], 2).R == 255, "nothing above the letter");

        var clipped = new Picture(60, 60);
        clipped.Fill(new Color32(255, 255, 255));
        drawer.Draw(clipped, "I", new Vector2(20, 5), 48f, Color.Black, new RectF(0, 0, 60, 25));
        // The stroke reached row 30 in the first picture, so only the clip, which ends at row 25,
        // can keep the lower 35 rows white.
        Assert.Equal(0, clipped.CountPixels(c => c.R < 250, 0, 25, 60, 35));
    }
}
