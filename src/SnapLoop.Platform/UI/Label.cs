using System.Numerics;
using SnapLoop.Platform.Mathematics;
using SnapLoop.Platform.Rendering;

namespace SnapLoop.Platform.UI;

/// <summary>
/// Text in its box: a size, an alignment, wrapping at word ends, and best fit (the largest size
/// from <see cref="maxSize"/> down to <see cref="minSize"/> at which it fits). The lines are worked
/// out again only when the text, the size or the box changes, so a steady label costs no allocation.
/// </summary>
public sealed class Label : Graphic
{
    public string text = string.Empty;
    public float fontSize = 24;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool wrap = true;
    public bool bestFit;
    public float minSize = 10;
    public float maxSize = 40;

    private readonly List<string> lines = new(2);
    private readonly List<float> widths = new(2);
    private string? laidText;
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

    /// <summary>The size the text was last drawn at (smaller than the font size when best fit shrank it).</summary>
    public float UsedFontSize => usedSize;

    public IReadOnlyList<string> Lines => lines;

    protected internal override void Draw(IUiPainter painter, RectF r, float scale)
    {
        if (text.Length == 0)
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
            painter.DrawText(lines[i], new Vector2(MathF.Round(x), MathF.Round(y + (i * lineHeight))), usedSize, c);
        }
    }

    private void Layout(IUiPainter painter, RectF r, float scale)
    {
        if (ReferenceEquals(laidText, text) && laidWidth == r.Width && laidHeight == r.Height && laidSize == scale && laidFontSize == fontSize)
        {
            return;
        }

        laidText = text;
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

    private void Wrap(IUiPainter painter, float width, float size)
    {
        lines.Clear();
        widths.Clear();
        lineHeight = size * 1.2f;
        foreach (var paragraph in text.Split('\n'))
        {
            if (!wrap)
            {
                AddLine(painter, paragraph, size);
                continue;
            }

            var current = string.Empty;
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = current.Length == 0 ? word : current + " " + word;
                if (current.Length > 0 && painter.MeasureText(candidate, size).X > width)
                {
                    AddLine(painter, current, size);
                    current = word;
                }
                else
                {
                    current = candidate;
                }
            }

            AddLine(painter, current, size);
        }
    }

    private void AddLine(IUiPainter painter, string line, float size)
    {
        lines.Add(line);
        widths.Add(painter.MeasureText(line, size).X);
    }
}
