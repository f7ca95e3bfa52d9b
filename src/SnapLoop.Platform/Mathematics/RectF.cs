/*
 * Derives edges, corners, hit tests and new rectangles from a stored corner and size; Intersect
 * and Inset never return a negative size, while the constructor, Scaled and FromMinMax pass one
 * through.
 */
using System.Numerics;

namespace SnapLoop.Platform.Mathematics;

/// <summary>An axis-aligned rectangle: the top-left corner and a size, in screen or canvas units (y downwards).</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;

    public float YMax => Y + Height;

    public Vector2 Min => new(X, Y);

    public Vector2 Max => new(XMax, YMax);

    public Vector2 Center => new(X + (Width * 0.5f), Y + (Height * 0.5f));

    public Vector2 Size => new(Width, Height);

    /// <summary>
    /// Half-open: the left and top edges count as inside, the right and bottom do not, so adjacent
    /// rectangles never both claim a point on their shared edge.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < XMax && p.Y >= Y && p.Y < YMax;

    public bool Overlaps(RectF o) => X < o.XMax && o.X < XMax && Y < o.YMax && o.Y < YMax;

    public RectF Intersect(RectF o)
    {
        var x = MathF.Max(X, o.X);
        var y = MathF.Max(Y, o.Y);
        var w = MathF.Min(XMax, o.XMax) - x;
        var h = MathF.Min(YMax, o.YMax) - y;
        // Disjoint inputs give a negative span, cut to zero here: x ranges 0..2 and 5..8 yield X
        // 5, width 0.
        return new RectF(x, y, MathF.Max(0, w), MathF.Max(0, h));
    }

    public RectF Scaled(float s) => new(X * s, Y * s, Width * s, Height * s);

    public RectF Inset(float by) => new(X + by, Y + by, MathF.Max(0, Width - (2 * by)), MathF.Max(0, Height - (2 * by)));

    public static RectF FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);
}
