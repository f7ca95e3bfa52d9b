using System.Numerics;
using SnapLoop.Platform.Mathematics;
using SnapLoop.Platform.Rendering;

namespace SnapLoop.Platform.UI;

/// <summary>
/// Paints the UI through a render backend: rectangles, outlines and text go into the backend's 2D
/// batch, pictures are drawn stretched, a soft shadow is a core and a few translucent rounded bands
/// fading outwards. Holds no per-frame state, so one instance serves every frame.
/// </summary>
public sealed class BackendUiPainter : IUiPainter
{
    /// <summary>Bands of a wide shadow; more look smoother and cost a ring of quads each. Narrow shadows get half.</summary>
    public const int ShadowLayers = 4;

    public BackendUiPainter(IRenderBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        Backend = backend;
    }

    public IRenderBackend Backend { get; }

    public void FillRect(RectF rect, Color color, float cornerRadius)
    {
        if (color.A <= 0f || rect.Width <= 0f || rect.Height <= 0f)
        {
            return;
        }

        if (cornerRadius > 0.5f)
        {
            Backend.DrawRoundedRectangle(rect, cornerRadius, color);
        }
        else
        {
            Backend.DrawRectangle(rect, color);
        }
    }

    public void FillShadow(RectF rect, float cornerRadius, float blur, Color color)
    {
        if (color.A <= 0f || blur <= 0f)
        {
            return;
        }

        // The core at full strength, then bands around it fading outwards. Bands, not stacked fills,
        // so each pixel is covered about once: fill rate is what a software GL runs out of first.
        Backend.DrawRoundedRectangle(rect, cornerRadius, color);
        var layers = blur <= 8f ? ShadowLayers / 2 : ShadowLayers;
        var band = blur / layers;
        for (var i = 1; i <= layers; i++)
        {
            var grow = band * i;
            var r = new RectF(rect.X - grow, rect.Y - grow, rect.Width + (2f * grow), rect.Height + (2f * grow));
            var alpha = color.A * (1f - ((i - 0.5f) / layers));
            Backend.DrawRoundedRectangleLines(r, cornerRadius + grow, band, color with { A = alpha });
        }
    }

    public void DrawOutline(RectF rect, Color color, float cornerRadius, float thickness)
    {
        if (color.A > 0f && thickness > 0f)
        {
            Backend.DrawRoundedRectangleLines(rect, cornerRadius, thickness, color);
        }
    }

    public void DrawSprite(RectF rect, object sprite, Color tint)
    {
        if (sprite is Picture picture && tint.A > 0f)
        {
            Backend.DrawPicture(picture, rect, tint);
        }
    }

    public void DrawText(ReadOnlySpan<char> text, Vector2 topLeft, float fontSize, Color color)
    {
        if (color.A > 0f && text.Length > 0)
        {
            Backend.DrawText(text, topLeft, fontSize, color);
        }
    }

    public Vector2 MeasureText(ReadOnlySpan<char> text, float fontSize) => Backend.MeasureText(text, fontSize);

    public void PushClip(RectF rect) => Backend.PushClip(rect);

    public void PopClip() => Backend.PopClip();
}
