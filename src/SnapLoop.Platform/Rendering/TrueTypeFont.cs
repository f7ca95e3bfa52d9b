/*
 * Keeps the bytes of a TrueType file and decodes them on demand. The constructor finds the tables,
 * stores their offsets from the start of the file, and throws when a table is missing or the
 * metrics are unusable. GlyphIndex turns a character into a glyph number, which AdvanceWidth and
 * Outline take; Outline goes through AddGlyph to AddSimple, or to AddComposite, which calls
 * AddGlyph again for each component. Nothing is changed after construction, and decoded glyphs are
 * not cached here.
 */
using System.Buffers.Binary;
using System.Numerics;
using SnapLoop.Platform.Diagnostics;

namespace SnapLoop.Platform.Rendering;

/// <summary>
/// Reads what drawing text needs from a TrueType file: the character map, the horizontal
/// metrics and the glyph outlines (simple and composite, quadratic curves). Enough for the
/// bundled DejaVu Sans and for fonts like it; hinting, kerning and CFF outlines are not read.
/// Every read is checked against the file's bounds: a damaged file fails to load as a whole
/// (<see cref="TryLoad"/> answers null), a damaged glyph draws as nothing.
/// </summary>
public sealed class TrueTypeFont
{
    /// <summary>The font shipped with the engine, beside its licence, in the "Fonts" folder of the program.</summary>
    public const string BundledFileName = "DejaVuSans.ttf";

    /// <summary>
    /// Stops a composite glyph that contains itself from recursing without end.
    /// </summary>
    private const int MaxCompositeDepth = 8;

    /// <summary>
    /// Held without copying, so the caller of Load must leave the array alone.
    /// </summary>
    private readonly byte[] data;
    private readonly int glyf;
    private readonly int loca;
    private readonly int hmtx;
    private readonly int cmap;
    private readonly int cmapFormat;
    private readonly bool longLoca;
    private readonly int numberOfHMetrics;

    private TrueTypeFont(byte[] data)
    {
        this.data = data;
        var head = Table("head");
        var hhea = Table("hhea");
        var maxp = Table("maxp");
        glyf = Table("glyf");
        loca = Table("loca");
        hmtx = Table("hmtx");
        UnitsPerEm = U16(head + 18);
        longLoca = I16(head + 50) != 0;
        Ascender = I16(hhea + 4);
        Descender = I16(hhea + 6);
        numberOfHMetrics = U16(hhea + 34);
        GlyphCount = U16(maxp + 4);
        // AdvanceWidth needs at least one metric for its clamp, and text scaling divides by
        // ascender minus descender.
        if (UnitsPerEm == 0 || numberOfHMetrics == 0 || Ascender - Descender <= 0)
        {
            throw new InvalidDataException("The font's metrics are empty.");
        }

        (cmap, cmapFormat) = FindCharacterMap(Table("cmap"));
    }

    /// <summary>Where the bundled font lies beside the running program.</summary>
    public static string BundledPath => Path.Combine(AppContext.BaseDirectory, "Fonts", BundledFileName);

    public int UnitsPerEm { get; }

    /// <summary>Height above the baseline, in font units (from the horizontal header, as stb_truetype and raylib read it).</summary>
    public int Ascender { get; }

    /// <summary>Depth below the baseline, negative, in font units.</summary>
    public int Descender { get; }

    public int GlyphCount { get; }

    public static TrueTypeFont Load(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        // The read helpers throw when an offset runs past the array; here that becomes
        // InvalidDataException, which TryLoad turns into null.
        try
        {
            return new TrueTypeFont(bytes);
        }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentOutOfRangeException)
        {
            throw new InvalidDataException("The font file is cut short or damaged.", e);
        }
    }

    /// <summary>The font in the file, or null when it is missing or cannot be read.</summary>
    public static TrueTypeFont? TryLoad(string path)
    {
        try
        {
            // A missing file gives null without a word; only one that is there and cannot be read
            // is logged.
            return File.Exists(path) ? Load(File.ReadAllBytes(path)) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            EngineLog.Warning($"Font '{path}' could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>The glyph of a character, 0 (the missing glyph) when the font has none.</summary>
    public int GlyphIndex(int codepoint)
    {
        try
        {
            return cmapFormat == 12 ? GlyphIndex12(codepoint) : GlyphIndex4(codepoint);
        }
        catch (IndexOutOfRangeException)
        {
            return 0;
        }
    }

    /// <summary>How far the pen moves after the glyph, in font units.</summary>
    public int AdvanceWidth(int glyph)
    {
        // Glyphs after the last metric share its advance, as in fixed-width fonts: with 3 metrics,
        // glyph 10 reads entry 2. Entries are 4 bytes, the advance first.
        var i = Math.Clamp(glyph, 0, numberOfHMetrics - 1);
        return U16(hmtx + (i * 4));
    }

    /// <summary>
    /// The glyph's closed contours in font units (y up): every point with its on-curve flag, and
    /// the index one past each contour's last point. Lists are cleared first.
    /// </summary>
    public void Outline(int glyph, List<Vector2> points, List<bool> onCurve, List<int> contourEnds)
    {
        ArgumentNullException.ThrowIfNull(points);
        ArgumentNullException.ThrowIfNull(onCurve);
        ArgumentNullException.ThrowIfNull(contourEnds);
        points.Clear();
        onCurve.Clear();
        contourEnds.Clear();
        try
        {
            AddGlyph(glyph, Matrix3x2.Identity, points, onCurve, contourEnds, 0);
        }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentOutOfRangeException or InvalidDataException)
        {
            // Components read before the failure are dropped too, so the caller gets a whole
            // outline or none.
            points.Clear();
            onCurve.Clear();
            contourEnds.Clear();
        }
    }

    private void AddGlyph(int glyph, Matrix3x2 transform, List<Vector2> points, List<bool> onCurve, List<int> ends, int depth)
    {
        if (glyph < 0 || glyph >= GlyphCount || depth > MaxCompositeDepth)
        {
            return;
        }

        // A glyph's data ends where the next one's starts. Short entries hold half the offset: 100
        // and 130 mean bytes 200 to 260 of the glyph table.
        var start = longLoca ? (int)U32(loca + (glyph * 4)) : U16(loca + (glyph * 2)) * 2;
        var end = longLoca ? (int)U32(loca + (glyph * 4) + 4) : U16(loca + (glyph * 2) + 2) * 2;
        // Equal offsets mark a glyph without an outline, such as a space.
        if (end <= start)
        {
            return;
        }

        var g = glyf + start;
        // A negative contour count marks a composite. The 10 bytes skipped for it are this count
        // and the glyph's bounding box.
        var contours = I16(g);
        if (contours >= 0)
        {
            AddSimple(g, contours, transform, points, onCurve, ends);
        }
        else
        {
            AddComposite(g + 10, transform, points, onCurve, ends, depth);
        }
    }

    private void AddSimple(int g, int contours, Matrix3x2 transform, List<Vector2> points, List<bool> onCurve, List<int> ends)
    {
        var endsAt = g + 10;
        var count = contours == 0 ? 0 : U16(endsAt + ((contours - 1) * 2)) + 1;
        var instructions = U16(endsAt + (contours * 2));
        var p = endsAt + (contours * 2) + 2 + instructions;
        var flags = new byte[count];
        for (var i = 0; i < count;)
        {
            var f = U8(p++);
            flags[i++] = f;
            // Flag 8 says that the next byte repeats this flag: a 3 there fills four points in
            // all. The bound on i keeps a damaged count inside the array.
            if ((f & 8) != 0)
            {
                var repeat = U8(p++);
                for (var r = 0; r < repeat && i < count; r++)
                {
                    flags[i++] = f;
                }
            }
        }

        var xs = new int[count];
        var x = 0;
        for (var i = 0; i < count; i++)
        {
            var f = flags[i];
            // Each coordinate is a step from the previous one. Flag 2 means one byte whose sign is
            // in flag 16; without flag 2, flag 16 means no change and no bytes, and otherwise a
            // signed 16-bit step follows. The y values work alike with flags 4 and 32.
            if ((f & 2) != 0)
            {
                var d = U8(p++);
                x += (f & 16) != 0 ? d : -d;
            }
            else if ((f & 16) == 0)
            {
                x += I16(p);
                p += 2;
            }

            xs[i] = x;
        }

        var y = 0;
        // Earlier components may already have added points, so the contour ends are shifted by
        // this: first 10 and last 3 give 14.
        var first = points.Count;
        for (var i = 0; i < count; i++)
        {
            var f = flags[i];
            if ((f & 4) != 0)
            {
                var d = U8(p++);
                y += (f & 32) != 0 ? d : -d;
            }
            else if ((f & 32) == 0)
            {
                y += I16(p);
                p += 2;
            }

            points.Add(Vector2.Transform(new Vector2(xs[i], y), transform));
            onCurve.Add((f & 1) != 0);
        }

        for (var c = 0; c < contours; c++)
        {
            var last = U16(endsAt + (c * 2));
            // The caller indexes the point lists by these ends, so one outside would break it.
            if (last >= count)
            {
                throw new InvalidDataException("A contour ends past the glyph's points.");
            }

            ends.Add(first + last + 1);
        }
    }

    private void AddComposite(int p, Matrix3x2 transform, List<Vector2> points, List<bool> onCurve, List<int> ends, int depth)
    {
        while (true)
        {
            var flags = U16(p);
            var glyph = U16(p + 2);
            p += 4;
            float dx, dy;
            if ((flags & 1) != 0)
            {
                dx = I16(p);
                dy = I16(p + 2);
                p += 4;
            }
            else
            {
                dx = (sbyte)U8(p);
                dy = (sbyte)U8(p + 1);
                p += 2;
            }

            // Components placed by matching points rather than by offsets are put at the origin.
            if ((flags & 2) == 0)
            {
                dx = 0;
                dy = 0;
            }

            // Identity unless a flag brings one scale, one for each axis, or a full 2 by 2 matrix;
            // p has to move past just what was present.
            float a = 1, b = 0, c = 0, d = 1;
            if ((flags & 8) != 0)
            {
                a = d = F2Dot14(p);
                p += 2;
            }
            else if ((flags & 0x40) != 0)
            {
                a = F2Dot14(p);
                d = F2Dot14(p + 2);
                p += 4;
            }
            else if ((flags & 0x80) != 0)
            {
                a = F2Dot14(p);
                b = F2Dot14(p + 2);
                c = F2Dot14(p + 4);
                d = F2Dot14(p + 6);
                p += 8;
            }

            // With row vectors the component's own placement applies first, then that of the glyph
            // around it.
            var local = new Matrix3x2(a, b, c, d, dx, dy);
            AddGlyph(glyph, local * transform, points, onCurve, ends, depth + 1);
            if ((flags & 0x20) == 0)
            {
                return;
            }
        }
    }

    private (int Offset, int Format) FindCharacterMap(int table)
    {
        var count = U16(table + 2);
        var best = -1;
        var bestFormat = 0;
        for (var i = 0; i < count; i++)
        {
            var rec = table + 4 + (i * 8);
            var platform = U16(rec);
            var encoding = U16(rec + 2);
            var sub = table + (int)U32(rec + 4);
            var format = U16(sub);
            var unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode || (format != 4 && format != 12))
            {
                continue;
            }

            // The first usable map wins, but format 12 replaces format 4, because format 4 stops
            // at 0xFFFF.
            if (best < 0 || (format == 12 && bestFormat != 12))
            {
                best = sub;
                bestFormat = format;
            }
        }

        return best < 0 ? throw new InvalidDataException("The font has no Unicode character map.") : (best, bestFormat);
    }

    private int GlyphIndex4(int c)
    {
        if (c is < 0 or > 0xFFFF)
        {
            return 0;
        }

        var segments = U16(cmap + 6) / 2;
        var endCodes = cmap + 14;
        // Two unused bytes separate the end codes from the start codes.
        var startCodes = endCodes + (segments * 2) + 2;
        var deltas = startCodes + (segments * 2);
        var rangeOffsets = deltas + (segments * 2);
        // Finds the first segment whose end code is not below c; the segments are sorted by end
        // code. c may still lie in the gap before it, hence the test after the loop.
        int lo = 0, hi = segments - 1;
        while (lo < hi)
        {
            var mid = (lo + hi) / 2;
            if (U16(endCodes + (mid * 2)) < c)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        var start = U16(startCodes + (lo * 2));
        if (c < start || c > U16(endCodes + (lo * 2)))
        {
            return 0;
        }

        var delta = I16(deltas + (lo * 2));
        var rangeAt = rangeOffsets + (lo * 2);
        var range = U16(rangeAt);
        if (range == 0)
        {
            // The sum wraps at 65536: c = 65 with delta -29 gives glyph 36.
            return (c + delta) & 0xFFFF;
        }

        // A non-zero range offset counts bytes from the place where it is stored itself, which is
        // why rangeAt is in the sum.
        var glyph = U16(rangeAt + range + ((c - start) * 2));
        return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
    }

    private int GlyphIndex12(int c)
    {
        var groups = (int)U32(cmap + 12);
        int lo = 0, hi = groups - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            var g = cmap + 16 + (mid * 12);
            // An int and a uint compare as long, so a negative c lies below all groups and ends as
            // 0.
            if (c < U32(g))
            {
                hi = mid - 1;
            }
            else if (c > U32(g + 4))
            {
                lo = mid + 1;
            }
            else
            {
                // Glyphs in a group run in step with the codes: a group from 0x1F600 with first
                // glyph 500 gives 502 for 0x1F602.
                return (int)(U32(g + 8) + (uint)c - U32(g));
            }
        }

        return 0;
    }

    /// <summary>
    /// Answers the table's offset from the start of the file, taken from the first record with the
    /// tag, which must have four characters. It throws when there is none, so the constructor needs
    /// no check.
    /// </summary>
    private int Table(string tag)
    {
        var count = U16(4);
        for (var i = 0; i < count; i++)
        {
            var rec = 12 + (i * 16);
            if (data[rec] == tag[0] && data[rec + 1] == tag[1] && data[rec + 2] == tag[2] && data[rec + 3] == tag[3])
            {
                var offset = (int)U32(rec + 8);
                var length = (int)U32(rec + 12);
                if (offset < 0 || length < 0 || offset + length > data.Length)
                {
                    throw new InvalidDataException($"The font's '{tag}' table lies outside the file.");
                }

                return offset;
            }
        }

        throw new InvalidDataException($"The font has no '{tag}' table.");
    }

    private byte U8(int at) => data[at];

    private int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at, 2));

    private int I16(int at) => BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(at, 2));

    private uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at, 4));

    /// <summary>
    /// Fixed point with 14 fraction bits: 24576 is 1.5 and -16384 is -1.
    /// </summary>
    private float F2Dot14(int at) => I16(at) / 16384f;
}
