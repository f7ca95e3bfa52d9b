using System.Numerics;
using SnapLoop.Platform.Mathematics;

namespace SnapLoop.Platform.Core;

/// <summary>
/// The window's size in pixels and the part of it controls may use. Screen points are pixels from
/// the top-left corner, y downwards, for input and UI alike. The backend sets the size each frame.
/// </summary>
public sealed class ScreenInfo
{
    private Vector4 safeInsets;

    public int Width { get; private set; } = 1280;

    public int Height { get; private set; } = 720;

    public Vector2 Size => new(Width, Height);

    /// <summary>Changes whenever the size or the safe area changes.</summary>
    public int Version { get; private set; }

    public ScreenOrientation Orientation => Width >= Height ? ScreenOrientation.Landscape : ScreenOrientation.Portrait;

    /// <summary>The whole window unless insets were set: x, y, width, height in pixels.</summary>
    public RectF SafeArea => new(safeInsets.X, safeInsets.Y, Math.Max(0, Width - safeInsets.X - safeInsets.Z), Math.Max(0, Height - safeInsets.Y - safeInsets.W));

    public void SetSize(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (width == Width && height == Height)
        {
            return;
        }

        Width = width;
        Height = height;
        Version++;
    }

    /// <summary>Keeps controls clear of the window's edges: left, top, right, bottom in pixels.</summary>
    public void SetSafeInsets(float left, float top, float right, float bottom)
    {
        safeInsets = new Vector4(left, top, right, bottom);
        Version++;
    }
}
