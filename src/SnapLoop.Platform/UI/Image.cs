using System.Numerics;
using SnapLoop.Platform.Mathematics;
using SnapLoop.Platform.Rendering;

namespace SnapLoop.Platform.UI;

/// <summary>
/// A filled, optionally rounded rectangle, or a sprite. The toy look adds a darker bottom edge
/// (<see cref="edge"/>) that a pressed control sinks into, and an optional soft shadow.
/// </summary>
public class Image : Graphic
{
    /// <summary>A picture from the rendering layer; drawn instead of the fill when set.</summary>
    public object? sprite;
    public bool preserveAspect;
    public float cornerRadius;

    /// <summary>Height of the darker bottom edge in canvas units; 0 for a flat fill.</summary>
    public float edge;
    public Color edgeColor = new(0, 0, 0, 0);
    public float shadow;
    public Color shadowColor = new(0, 0, 0, 0.25f);
    public Color outlineColor = new(0, 0, 0, 0);
    public float outline;

    /// <summary>The picture's size in pixels, for preserving its aspect.</summary>
    public Vector2 spriteSize;

    protected internal override void Draw(IUiPainter painter, RectF r, float scale)
    {
        var tint = FinalColor;
        var radius = cornerRadius * scale;
        if (shadow > 0)
        {
            painter.FillShadow(new RectF(r.X, r.Y + (shadow * 0.5f * scale), r.Width, r.Height), radius, shadow * scale, shadowColor * new Color(1, 1, 1, tint.A));
        }

        if (sprite is not null)
        {
            painter.DrawSprite(preserveAspect ? Fit(r) : r, sprite, tint);
            return;
        }

        var e = edge * scale;
        if (e > 0)
        {
            var edgeTint = edgeColor.A > 0 ? edgeColor * stateTint : new Color(tint.R * 0.7f, tint.G * 0.7f, tint.B * 0.7f, tint.A);
            painter.FillRect(r, edgeTint, radius);
            var sink = Math.Min(stateOffset * scale, e);
            painter.FillRect(new RectF(r.X, r.Y + sink, r.Width, r.Height - e), tint, radius);
        }
        else
        {
            painter.FillRect(r, tint, radius);
        }

        if (outline > 0 && outlineColor.A > 0)
        {
            painter.DrawOutline(r, outlineColor, radius, outline * scale);
        }
    }

    private RectF Fit(RectF r)
    {
        if (spriteSize.X <= 0 || spriteSize.Y <= 0)
        {
            return r;
        }

        var s = MathF.Min(r.Width / spriteSize.X, r.Height / spriteSize.Y);
        var w = spriteSize.X * s;
        var h = spriteSize.Y * s;
        return new RectF(r.X + ((r.Width - w) * 0.5f), r.Y + ((r.Height - h) * 0.5f), w, h);
    }
}
