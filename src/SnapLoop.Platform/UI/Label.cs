using System.Numerics;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Mathematics;
using SnapLoop.Platform.Rendering;

namespace SnapLoop.Platform.UI;

/// <summary>
/// Text in its box: a size, an alignment, wrapping at word ends, and best fit (the largest size
/// from <see cref="maxSize"/> down to <see cref="minSize"/> at which it fits). The lines are worked
/// out again only when the text, the size or the box changes, so a steady label costs no allocation.
/// </summary>
/// <remarks>
/// The text lives in a character buffer the label keeps. <see cref="SetText"/> and
/// <see cref="BeginText"/> write into it without making a string, so a figure that changes every
/// lap costs nothing; <see cref="text"/> still reads and writes a string, and a string is made
/// only when someone reads it after a span was written. Lines are ranges of the buffer, laid out
/// and measured as spans.
/// </remarks>
public sealed class Label : Graphic
{
    public float fontSize = 24;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool wrap = true;
    public bool bestFit;
    public float minSize = 10;
    public float maxSize = 40;

    // The buffer, its used length and the string of it (null until asked for after a span was
    // written) are copied together by Instantiate, so a copy shows and reads what the original does.
    [SerializeField]
    private char[] chars = [];

    [SerializeField]
    private int length;

    [SerializeField]
    private string? shown = string.Empty;

    private readonly List<(int Start, int Length)> lines = new(2);
    private readonly List<float> widths = new(2);
    private char[] scratch = [];
    private List<string>? lineTexts;
    private int version;
    private int laidVersion = -1;
    private float laidWidth = -1;
    private float laidHeight = -1;
    private float laidSize;
    private float laidFontSize;
    private float usedSize;
    private float lineHeight;

    public Label()
    {
        raycastTarget = false;
        color = new Color(0.1f, 0.1f, 0.12f, 1f);
    }

    /// <summary>The text as a string; reading it after a span was written makes that string once.</summary>
    public string text
    {
        get => shown ??= new string(chars, 0, length);
        set
        {
            value ??= string.Empty;
            if (ReferenceEquals(shown, value))
            {
                return;
            }

            if (!TextSpan.SequenceEqual(value))
            {
                Store(value);
            }

            shown = value;
        }
    }

    /// <summary>The text without making a string of it.</summary>
    public ReadOnlySpan<char> TextSpan => chars.AsSpan(0, length);

    public int TextLength => length;

    /// <summary>Changes whenever the text does (never when the same text is set again), for readers that follow it frame by frame.</summary>
    public int TextVersion => version;

    /// <summary>The size the text was last drawn at (smaller than the font size when best fit shrank it).</summary>
    public float UsedFontSize => usedSize;

    /// <summary>The lines of the last layout, as strings (made when read, for tests and tools).</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            if (lineTexts is null)
            {
                lineTexts = new List<string>(lines.Count);
                foreach (var (start, count) in lines)
                {
                    lineTexts.Add(new string(chars, start, count));
                }
            }

            return lineTexts;
        }
    }

    /// <summary>Shows the characters; nothing changes when they are the ones shown.</summary>
    public void SetText(ReadOnlySpan<char> value)
    {
        if (value.SequenceEqual(TextSpan))
        {
            return;
        }

        Store(value);
        shown = null;
    }

    /// <summary>
    /// Starts a new text written piece by piece (words and formatted figures) into a buffer the
    /// label keeps; <see cref="LabelTextBuilder.Commit"/> shows it.
    /// </summary>
    public LabelTextBuilder BeginText() => new(this);

    internal Span<char> Scratch(int needed)
    {
        if (scratch.Length < needed)
        {
            var grown = new char[Math.Max(needed, Math.Max(16, scratch.Length * 2))];
            scratch.AsSpan().CopyTo(grown);
            scratch = grown;
        }

        return scratch;
    }

    private void Store(ReadOnlySpan<char> value)
    {
        if (chars.Length < value.Length)
        {
            // The span may be a part of the old buffer: it stays readable until it is copied.
            var grown = new char[Math.Max(value.Length, Math.Max(16, chars.Length * 2))];
            value.CopyTo(grown);
            chars = grown;
        }
        else
        {
            value.CopyTo(chars);
        }

        length = value.Length;
        version++;

        // The ranges point into the old text; the next draw lays the new one out.
        lines.Clear();
        widths.Clear();
        lineTexts = null;
    }

    protected internal override void Draw(IUiPainter painter, RectF r, float scale)
    {
        if (length == 0)
        {
            return;
        }

        Layout(painter, r, scale);
        var total = lineHeight * lines.Count;
        var v = (int)alignment / 3;
        var h = (int)alignment % 3;
        var y = v switch
        {
            0 => r.Y,
            1 => r.Y + ((r.Height - total) * 0.5f),
            _ => r.YMax - total,
        };
        var c = FinalColor;
        for (var i = 0; i < lines.Count; i++)
        {
            var x = h switch
            {
                0 => r.X,
                1 => r.X + ((r.Width - widths[i]) * 0.5f),
                _ => r.XMax - widths[i],
            };
            var (start, count) = lines[i];
            painter.DrawText(chars.AsSpan(start, count), new Vector2(MathF.Round(x), MathF.Round(y + (i * lineHeight))), usedSize, c);
        }
    }

    private void Layout(IUiPainter painter, RectF r, float scale)
    {
        if (laidVersion == version && laidWidth == r.Width && laidHeight == r.Height && laidSize == scale && laidFontSize == fontSize)
        {
            return;
        }

        laidVersion = version;
        laidWidth = r.Width;
        laidHeight = r.Height;
        laidSize = scale;
        laidFontSize = fontSize;

        var size = (bestFit ? maxSize : fontSize) * scale;
        var min = (bestFit ? minSize : fontSize) * scale;
        while (true)
        {
            Wrap(painter, r.Width, size);
            if (!bestFit || size <= min || (lineHeight * lines.Count <= r.Height && MaxWidth() <= r.Width + 0.5f))
            {
                break;
            }

            size = MathF.Max(min, size - scale);
        }

        usedSize = size;
    }

    private float MaxWidth()
    {
        var m = 0f;
        foreach (var w in widths)
        {
            m = MathF.Max(m, w);
        }

        return m;
    }

    /// <summary>
    /// Breaks each paragraph (split at '\n') at the spaces where the next word would run past the
    /// width. A line is a range of the buffer: the words on it and the single spaces between them;
    /// the space at a break is dropped, and a line that is still empty starts at its first word.
    /// </summary>
    private void Wrap(IUiPainter painter, float width, float size)
    {
        lines.Clear();
        widths.Clear();
        lineTexts = null;
        lineHeight = size * 1.2f;
        var all = TextSpan;
        var paragraphStart = 0;
        while (true)
        {
            var rest = all[paragraphStart..];
            var newline = rest.IndexOf('\n');
            var paragraphEnd = newline < 0 ? all.Length : paragraphStart + newline;
            if (!wrap)
            {
                AddLine(painter, paragraphStart, paragraphEnd - paragraphStart, size);
            }
            else
            {
                WrapParagraph(painter, paragraphStart, paragraphEnd, width, size);
            }

            if (newline < 0)
            {
                break;
            }

            paragraphStart = paragraphEnd + 1;
        }
    }

    private void WrapParagraph(IUiPainter painter, int start, int end, float width, float size)
    {
        int lineStart = start, lineEnd = start;
        var wordStart = start;
        while (true)
        {
            var space = chars.AsSpan(wordStart, end - wordStart).IndexOf(' ');
            var wordEnd = space < 0 ? end : wordStart + space;
            var candidateStart = lineEnd == lineStart ? wordStart : lineStart;
            if (lineEnd > lineStart && painter.MeasureText(chars.AsSpan(candidateStart, wordEnd - candidateStart), size).X > width)
            {
                AddLine(painter, lineStart, lineEnd - lineStart, size);
                lineStart = wordStart;
            }
            else
            {
                lineStart = candidateStart;
            }

            lineEnd = wordEnd;
            if (space < 0)
            {
                break;
            }

            wordStart = wordEnd + 1;
        }

        AddLine(painter, lineStart, lineEnd - lineStart, size);
    }

    private void AddLine(IUiPainter painter, int start, int count, float size)
    {
        lines.Add((start, count));
        widths.Add(painter.MeasureText(chars.AsSpan(start, count), size).X);
    }
}
