using System.Numerics;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Mathematics;

namespace SnapLoop.Platform.UI;

/// <summary>
/// The root of a screen-space UI. Its units scale from a reference resolution: with
/// <see cref="matchWidthOrHeight"/> 0 the width decides the scale, 1 the height, between them a
/// blend of the two (on a logarithmic scale, so halving one and doubling the other cancel out).
/// Higher <see cref="sortingOrder"/> draws on top and gets the pointer first.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 referenceResolution = new(1280, 720);
    public float matchWidthOrHeight = 0.5f;
    public CanvasScaleMode scaleMode = CanvasScaleMode.MatchWidthOrHeight;
    public int sortingOrder;

    /// <summary>Keeps the canvas inside the screen's safe area.</summary>
    public bool useSafeArea = true;

    public float ScaleFactor
    {
        get
        {
            var screen = World.Screen;
            if (scaleMode == CanvasScaleMode.Expand)
            {
                return MathF.Min(screen.Width / referenceResolution.X, screen.Height / referenceResolution.Y);
            }

            var logW = MathF.Log2(screen.Width / referenceResolution.X);
            var logH = MathF.Log2(screen.Height / referenceResolution.Y);
            return MathF.Pow(2f, logW + ((logH - logW) * Math.Clamp(matchWidthOrHeight, 0f, 1f)));
        }
    }

    /// <summary>The canvas's own rectangle in canvas units: the screen (or its safe area) divided by the scale.</summary>
    public RectF CanvasRect
    {
        get
        {
            var s = ScaleFactor;
            var area = useSafeArea ? World.Screen.SafeArea : new RectF(0, 0, World.Screen.Width, World.Screen.Height);
            return new RectF(area.X / s, area.Y / s, area.Width / s, area.Height / s);
        }
    }

    /// <summary>A screen point in canvas units.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen) => screen / ScaleFactor;

    protected internal override void OnEnable() => UiSystem.For(World).Register(this);

    protected internal override void OnDisable() => UiSystem.For(World).Unregister(this);
}
