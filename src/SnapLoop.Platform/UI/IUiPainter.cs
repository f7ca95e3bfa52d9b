using System.Numerics;
using SnapLoop.Platform.Mathematics;
using SnapLoop.Platform.Rendering;

namespace SnapLoop.Platform.UI;

/// <summary>
/// What the UI needs from a 2D drawing backend. Coordinates are screen pixels, colours are RGBA
/// in 0..1. The window backend batches these; the headless one counts and measures them.
/// </summary>
public interface IUiPainter
{
    void FillRect(RectF rect, Color color, float cornerRadius);

    /// <summary>A soft shadow around a rectangle, fading out over <paramref name="blur"/> pixels.</summary>
    void FillShadow(RectF rect, float cornerRadius, float blur, Color color);

    void DrawOutline(RectF rect, Color color, float cornerRadius, float thickness);

    /// <summary>Draws a picture (a sprite) into the rectangle, tinted.</summary>
    void DrawSprite(RectF rect, object sprite, Color tint);

    /// <summary>Draws one line of text; a span, so a label draws a part of its buffer without making a string.</summary>
    void DrawText(ReadOnlySpan<char> text, Vector2 topLeft, float fontSize, Color color);

    /// <summary>The text's width and height at the size, in pixels.</summary>
    Vector2 MeasureText(ReadOnlySpan<char> text, float fontSize);

    /// <summary>Limits drawing to the rectangle until the matching <see cref="PopClip"/>; clips nest.</summary>
    void PushClip(RectF rect);

    void PopClip();
}
