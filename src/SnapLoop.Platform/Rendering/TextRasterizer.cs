/*
 * Lays text out glyph by glyph and blends it into a picture. Draw walks the characters, gets each
 * glyph's index from Glyph and its coverage from Bitmap, and hands that to Blit; on a cache miss
 * Rasterize reads the outline, Flatten turns it into straight edges and Line sums those into
 * coverage. Measure uses the same advances and spacing without touching pixels, so a change to the
 * layout has to be made in both. The caches and the outline lists belong to the instance and are
 * reused, so it can serve only one thread at a time.
 */
using System.Numerics;
using SnapLoop.Platform.Mathematics;

namespace SnapLoop.Platform.Rendering;

/// <summary>
/// Draws text into a picture on the CPU with a TrueType font, laid out the way the window lays
/// it out (raylib over stb_truetype): the font is scaled so that ascender to descender spans the
/// pixel height, advances are whole pixels at the 64-pixel size the window loads the font at,
/// and one pixel per 64 of size is added between letters. So a label measures the same in a
/// headless screenshot as in the window. Glyphs are filled with exact area coverage (an
/// accumulation buffer over the outline's edges) and kept per glyph and size.
/// </summary>
public sealed class TextRasterizer
{
    /// <summary>The size the window rasterises its font atlas at; advances are whole pixels there.</summary>
    public const int AtlasSize = 64;

    /// <summary>
    /// At this count the whole cache is emptied rather than single entries; glyphs still in use are
    /// rasterised again.
    /// </summary>
    private const int MaxCachedGlyphs = 4096;

    private readonly TrueTypeFont font;
    private readonly Dictionary<(int Glyph, int Size), GlyphBitmap> cache = new();
    private readonly Dictionary<int, int> glyphOf = new();
    /// <summary>
    /// Scratch for one glyph: Outline refills the first three lists and Flatten the edges, each
    /// edge held as start x, y and end x, y.
    /// </summary>
    private readonly List<Vector2> points = new();
    private readonly List<bool> onCurve = new();
    private readonly List<int> ends = new();
    private readonly List<Vector4> edges = new();
    private readonly int fallbackGlyph;

    public TextRasterizer(TrueTypeFont font)
    {
        ArgumentNullException.ThrowIfNull(font);
        this.font = font;
        fallbackGlyph = font.GlyphIndex('?');
    }

    public TrueTypeFont Font => font;

    /// <summary>Font units to pixels at this size.</summary>
    public float Scale(float size) => size / (font.Ascender - font.Descender);

    /// <summary>Width of the longest line and height of all lines, as the window measures them.</summary>
    public Vector2 Measure(ReadOnlySpan<char> text, float size)
    {
        if (text.IsEmpty)
        {
            return new Vector2(0f, size);
        }

        var factor = size / AtlasSize;
        var spacing = Spacing(size);
        float longest = 0, line = 0;
        var lines = 1;
        var count = 0;
        var longestCount = 0;
        foreach (var c in text)
        {
            if (c == '\n')
            {
                if (line > longest)
                {
                    longest = line;
                    longestCount = count;
                }

                line = 0;
                count = 0;
                lines++;
                continue;
            }

            line += AtlasAdvance(Glyph(c)) * factor;
            count++;
        }

        if (line > longest)
        {
            longest = line;
            longestCount = count;
        }

        // Spacing falls between letters only. At size 32, three letters of atlas advance 40 give 3
        // * 40 * 0.5 + 2 * 0.5 = 61 pixels.
        return new Vector2(longest + (Math.Max(0, longestCount - 1) * spacing), lines * size);
    }

    /// <summary>Draws the text with its top-left at <paramref name="position"/>, blended in its colour, inside <paramref name="clip"/>.</summary>
    public void Draw(Picture target, ReadOnlySpan<char> text, Vector2 position, float size, Color color, RectF clip)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (size <= 0f || color.A <= 0f)
        {
            return;
        }

        var factor = size / AtlasSize;
        var spacing = Spacing(size);
        // The baseline is a whole pixel at atlas size and is scaled after that: ascender 1900 and
        // descender -500 give 50.67, cut to 50, so 25 at size 32.
        var baseline = MathF.Floor(font.Ascender * (AtlasSize / (float)(font.Ascender - font.Descender))) * factor;
        var x = position.X;
        var y = position.Y;
        // Bitmaps are kept in steps of a quarter pixel: 13.1 becomes key 52 and is drawn at 13.0,
        // while the pen still moves by the exact size.
        var sizeKey = (int)MathF.Round(size * 4f);
        foreach (var c in text)
        {
            if (c == '\n')
            {
                x = position.X;
                y += size;
                continue;
            }

            var glyph = Glyph(c);
            if (c != ' ')
            {
                var bitmap = Bitmap(glyph, sizeKey);
                Blit(target, bitmap, (int)MathF.Round(x) + bitmap.Left, (int)MathF.Round(y + baseline) + bitmap.Top, color, clip);
            }

            x += (AtlasAdvance(glyph) * factor) + spacing;
        }

        target.MarkChanged();
    }

    private static float Spacing(float size) => size / AtlasSize;

    /// <summary>
    /// Cut to a whole pixel at atlas size, before any scaling: 1300 units in a font spanning 2400
    /// give 34.67, so 34, and 17 at size 32.
    /// </summary>
    private int AtlasAdvance(int glyph) => (int)(font.AdvanceWidth(glyph) * (AtlasSize / (float)(font.Ascender - font.Descender)));

    private int Glyph(char c)
    {
        if (!glyphOf.TryGetValue(c, out var g))
        {
            g = font.GlyphIndex(c);
            if (g == 0)
            {
                g = fallbackGlyph;
            }

            glyphOf[c] = g;
        }

        return g;
    }

    private GlyphBitmap Bitmap(int glyph, int sizeKey)
    {
        if (cache.TryGetValue((glyph, sizeKey), out var bitmap))
        {
            return bitmap;
        }

        if (cache.Count >= MaxCachedGlyphs)
        {
            cache.Clear();
        }

        // Uses the size from the key, not the caller's, so that a cached bitmap does not depend on
        // which size asked for it first.
        bitmap = Rasterize(glyph, Scale(sizeKey / 4f));
        cache[(glyph, sizeKey)] = bitmap;
        return bitmap;
    }

    /// <summary>The glyph's coverage, one byte a pixel, with its offset from the pen on the baseline.</summary>
    private GlyphBitmap Rasterize(int glyph, float scale)
    {
        font.Outline(glyph, points, onCurve, ends);
        if (points.Count == 0)
        {
            return GlyphBitmap.Empty;
        }

        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var p in points)
        {
            minX = MathF.Min(minX, p.X);
            maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y);
            maxY = MathF.Max(maxY, p.Y);
        }

        // Leaves a margin round the outline: x from 2.3 to 9.6 gives left 1 and width 11, so the
        // outline runs from 1.3 to 8.6 in the bitmap.
        var left = (int)MathF.Floor(minX * scale) - 1;
        var top = (int)MathF.Floor(-maxY * scale) - 1;
        var width = (int)MathF.Ceiling(maxX * scale) - left + 2;
        var height = (int)MathF.Ceiling(-minY * scale) - top + 2;
        // The limit is 4,194,304 pixels; a glyph over it gives the empty bitmap.
        if (width <= 0 || height <= 0 || width * height > 1 << 22)
        {
            return GlyphBitmap.Empty;
        }

        Flatten(scale, left, top);
        // Line can write one slot past a row's end, which on the last row lies beyond width *
        // height.
        var area = new float[(width * height) + 2];
        foreach (var e in edges)
        {
            Line(area, width, height, new Vector2(e.X, e.Y), new Vector2(e.Z, e.W));
        }

        var coverage = new byte[width * height];
        // The sum runs on from row to row: within a row a closed contour goes down as far as it
        // goes up, so its share is back to 0 at the row's end.
        var acc = 0f;
        for (var i = 0; i < coverage.Length; i++)
        {
            acc += area[i];
            // The sign depends on the contour's direction, so only the size counts, and overlaps
            // stop at 1. A sum of -0.5 gives 128.
            coverage[i] = (byte)Math.Clamp((int)((MathF.Min(MathF.Abs(acc), 1f) * 255f) + 0.5f), 0, 255);
        }

        return new GlyphBitmap(coverage, width, height, left, top);
    }

    /// <summary>The outline as straight edges in the glyph bitmap's pixels (y down); curves are split by their size.</summary>
    private void Flatten(float scale, int left, int top)
    {
        edges.Clear();
        var begin = 0;
        foreach (var end in ends)
        {
            var n = end - begin;
            if (n >= 2)
            {
                // Start on a point on the curve; a contour of control points only starts between its last and first.
                var first = -1;
                for (var k = 0; k < n; k++)
                {
                    if (onCurve[begin + k])
                    {
                        first = k;
                        break;
                    }
                }

                var start = first >= 0
                    ? Px(points[begin + first], scale, left, top)
                    : (Px(points[begin], scale, left, top) + Px(points[end - 1], scale, left, top)) * 0.5f;
                var pen = start;
                Vector2? control = null;
                // With an on-curve start the loop runs round to that point again and closes the
                // contour itself; without one it visits each control point once, and the last
                // curve is closed after the loop.
                var from = first >= 0 ? 1 : 0;
                var to = first >= 0 ? n : n - 1;
                for (var k = from; k <= to; k++)
                {
                    var index = begin + ((Math.Max(first, 0) + k) % n);
                    var q = Px(points[index], scale, left, top);
                    if (onCurve[index])
                    {
                        if (control is { } cp)
                        {
                            Curve(pen, cp, q);
                        }
                        else
                        {
                            edges.Add(new Vector4(pen, q.X, q.Y));
                        }

                        pen = q;
                        control = null;
                    }
                    else if (control is { } cp)
                    {
                        // Two control points in a row imply a curve point midway: (2, 0) and (4,
                        // 4) meet at (3, 2).
                        var mid = (cp + q) * 0.5f;
                        Curve(pen, cp, mid);
                        pen = mid;
                        control = q;
                    }
                    else
                    {
                        control = q;
                    }
                }

                if (control is { } last)
                {
                    Curve(pen, last, start);
                }
                else if (pen != start)
                {
                    edges.Add(new Vector4(pen, start.X, start.Y));
                }
            }

            begin = end;
        }
    }

    private static Vector2 Px(Vector2 p, float scale, int left, int top) => new((p.X * scale) - left, (-p.Y * scale) - top);

    private void Curve(Vector2 a, Vector2 c, Vector2 b)
    {
        // The bend is 0 when the control point lies midway between the ends, and one step will do.
        // Steps squared is at least twice the bend, which keeps each chord within 1/8 pixel of the
        // curve up to the cap of 32; a bend of 16 takes 6 steps.
        var bend = (a - (2f * c) + b).Length();
        var steps = Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(bend * 2f)), 1, 32);
        var prev = a;
        for (var s = 1; s <= steps; s++)
        {
            var t = s / (float)steps;
            var u = 1f - t;
            var p = (u * u * a) + (2f * u * t * c) + (t * t * b);
            edges.Add(new Vector4(prev, p.X, p.Y));
            prev = p;
        }
    }

    /// <summary>
    /// Adds one edge's signed area to the accumulation buffer: summed along a row, the buffer
    /// gives each pixel the share of it the outline covers.
    /// </summary>
    private static void Line(float[] acc, int width, int height, Vector2 p0, Vector2 p1)
    {
        if (p0.Y == p1.Y)
        {
            return;
        }

        // Edges going down count as positive and edges going up as negative, so the two sides of a
        // shape cancel to the right of it.
        var dir = 1f;
        if (p0.Y > p1.Y)
        {
            dir = -1f;
            (p0, p1) = (p1, p0);
        }

        var dxdy = (p1.X - p0.X) / (p1.Y - p0.Y);
        var x = p0.X;
        var yStart = Math.Max(0, (int)p0.Y);
        if (p0.Y < 0f)
        {
            x -= p0.Y * dxdy;
        }

        var yEnd = Math.Min(height, (int)MathF.Ceiling(p1.Y));
        for (var y = yStart; y < yEnd; y++)
        {
            var row = y * width;
            // The part of this row's height that the edge crosses; times its direction it is what
            // the edge adds to the row in all, spread over the columns below.
            var dy = MathF.Min(y + 1, p1.Y) - MathF.Max(y, p0.Y);
            var xNext = x + (dxdy * dy);
            var d = dy * dir;
            var (x0, x1) = x < xNext ? (x, xNext) : (xNext, x);
            // An edge beyond the sides is moved to the border rather than dropped, to keep the
            // row's sum balanced.
            x0 = Math.Clamp(x0, 0f, width - 1f);
            x1 = Math.Clamp(x1, 0f, width - 1f);
            var x0Floor = MathF.Floor(x0);
            var x0i = (int)x0Floor;
            var x1Ceil = MathF.Ceiling(x1);
            var x1i = (int)x1Ceil;
            if (x1i <= x0i + 1)
            {
                // Within one column the edge's mean position splits d: from 2.25 to 2.75, half
                // goes to column 2 and half to column 3.
                var xmf = (0.5f * (x0 + x1)) - x0Floor;
                acc[row + x0i] += d - (d * xmf);
                acc[row + x0i + 1] += d * xmf;
            }
            else
            {
                // Across several columns the first and last get the areas of small triangles and
                // those between an even slope. From 1.5 to 3.5 with d = 1, columns 1 to 4 receive
                // 0.0625, 0.4375, 0.4375 and 0.0625, which sum to d.
                var s = 1f / (x1 - x0);
                var x0f = x0 - x0Floor;
                var a0 = 0.5f * s * (1f - x0f) * (1f - x0f);
                var x1f = x1 - x1Ceil + 1f;
                var am = 0.5f * s * x1f * x1f;
                acc[row + x0i] += d * a0;
                if (x1i == x0i + 2)
                {
                    acc[row + x0i + 1] += d * (1f - a0 - am);
                }
                else
                {
                    var a1 = s * (1.5f - x0f);
                    acc[row + x0i + 1] += d * (a1 - a0);
                    for (var xi = x0i + 2; xi < x1i - 1; xi++)
                    {
                        acc[row + xi] += d * s;
                    }

                    var a2 = a1 + ((x1i - x0i - 3) * s);
                    acc[row + x1i - 1] += d * (1f - a2 - am);
                }

                acc[row + x1i] += d * am;
            }

            x = xNext;
        }
    }

    private static void Blit(Picture target, GlyphBitmap g, int x0, int y0, Color color, RectF clip)
    {
        if (g.Width == 0)
        {
            return;
        }

        var cx0 = Math.Max(0, (int)MathF.Floor(clip.X));
        var cy0 = Math.Max(0, (int)MathF.Floor(clip.Y));
        var cx1 = Math.Min(target.Width, (int)MathF.Ceiling(clip.XMax));
        var cy1 = Math.Min(target.Height, (int)MathF.Ceiling(clip.YMax));
        var p = target.Pixels;
        var alpha = Math.Clamp(color.A, 0f, 1f);
        float r = Math.Clamp(color.R, 0f, 1f) * 255f, gr = Math.Clamp(color.G, 0f, 1f) * 255f, b = Math.Clamp(color.B, 0f, 1f) * 255f;
        for (var y = 0; y < g.Height; y++)
        {
            var ty = y0 + y;
            if (ty < cy0 || ty >= cy1)
            {
                continue;
            }

            for (var x = 0; x < g.Width; x++)
            {
                var tx = x0 + x;
                var cov = g.Coverage[(y * g.Width) + x];
                if (cov == 0 || tx < cx0 || tx >= cx1)
                {
                    continue;
                }

                var a = cov / 255f * alpha;
                var i = ((ty * target.Width) + tx) * 4;
                p[i] = (byte)((p[i] * (1f - a)) + (r * a) + 0.5f);
                p[i + 1] = (byte)((p[i + 1] * (1f - a)) + (gr * a) + 0.5f);
                p[i + 2] = (byte)((p[i + 2] * (1f - a)) + (b * a) + 0.5f);
                p[i + 3] = 255;
            }
        }
    }

    private sealed record GlyphBitmap(byte[] Coverage, int Width, int Height, int Left, int Top)
    {
        /// <summary>
        /// Width 0 makes Blit return at once, and caching it spares a blank glyph a second look at
        /// its outline.
        /// </summary>
        public static readonly GlyphBitmap Empty = new([], 0, 0, 0, 0);
    }
}
