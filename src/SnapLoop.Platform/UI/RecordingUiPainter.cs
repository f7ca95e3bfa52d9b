using System.Numerics;
using SnapLoop.Platform.Mathematics;
using SnapLoop.Platform.Rendering;

namespace SnapLoop.Platform.UI;

/// <summary>
/// A painter without a screen: counts what would be drawn and measures text with a fixed-width
/// estimate. Headless runs and tests draw through it.
/// </summary>
public sealed class RecordingUiPainter : IUiPainter
{
    /// <summary>Width of one character as a fraction of the font size.</summary>
    public const float CharWidth = 0.55f;

    public int Rects { get; private set; }

    public int Shadows { get; private set; }

    public int Sprites { get; private set; }

    public int Texts { get; private set; }

    public int Clips { get; private set; }

    public List<(string Text, Vector2 At, float Size)> TextsDrawn { get; } = new();

    public bool KeepTexts { get; set; }

    public void Reset()
    {
        Rects = Shadows = Sprites = Texts = Clips = 0;
        TextsDrawn.Clear();
    }

    public void FillRect(RectF rect, Color color, float cornerRadius) => Rects++;

    public void FillShadow(RectF rect, float cornerRadius, float blur, Color color) => Shadows++;

    public void DrawOutline(RectF rect, Color color, float cornerRadius, float thickness) => Rects++;

    public void DrawSprite(RectF rect, object sprite, Color tint) => Sprites++;

    public void DrawText(ReadOnlySpan<char> text, Vector2 topLeft, float fontSize, Color color)
    {
        Texts++;
        if (KeepTexts)
        {
            TextsDrawn.Add((text.ToString(), topLeft, fontSize));
        }
    }

    public Vector2 MeasureText(ReadOnlySpan<char> text, float fontSize) => new(text.Length * fontSize * CharWidth, fontSize);

    public void PushClip(RectF rect) => Clips++;

    public void PopClip()
    {
    }
}
