using System.Numerics;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Mathematics;

namespace SnapLoop.Platform.UI;

/// <summary>
/// Where a UI element sits inside its parent's rectangle: anchors (fractions of the parent, 0,0 the
/// top-left and 1,1 the bottom-right), a pivot, a position of the pivot relative to the anchors,
/// and a size added to the anchors' span. Canvas units; the canvas scales them to pixels.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);

    /// <summary>The parent's rect transform, or null at the canvas.</summary>
    public RectTransform? ParentRect
    {
        get
        {
            var p = Transform.Parent;
            return p?.SceneObject.GetComponent<RectTransform>();
        }
    }

    /// <summary>The rectangle in canvas units, worked out from the parents up to the canvas.</summary>
    public RectF Rect
    {
        get
        {
            var canvas = GetComponent<Canvas>();
            if (canvas is not null)
            {
                return canvas.CanvasRect;
            }

            var parent = ParentRect;
            var area = parent is not null ? parent.Rect : new RectF(0, 0, World.Screen.Width, World.Screen.Height);
            return Place(area);
        }
    }

    /// <summary>The rectangle in screen pixels as the last layout pass found it.</summary>
    public RectF ScreenRect { get; internal set; }

    public Vector2 Size
    {
        get => Rect.Size;
        set
        {
            var parent = ParentRect?.Rect ?? default;
            sizeDelta = new Vector2(
                value.X - ((anchorMax.X - anchorMin.X) * parent.Width),
                value.Y - ((anchorMax.Y - anchorMin.Y) * parent.Height));
        }
    }

    /// <summary>Anchors both at one point of the parent (a fixed-size element).</summary>
    public RectTransform Anchor(Vector2 at, Vector2 size, Vector2? pivotAt = null)
    {
        anchorMin = anchorMax = at;
        pivot = pivotAt ?? at;
        sizeDelta = size;
        anchoredPosition = Vector2.Zero;
        return this;
    }

    /// <summary>
    /// Anchors at one point of the parent keeping the element's size, its pivot (that point unless
    /// given) moved by <paramref name="offset"/>: how a fixed-size control is put in a corner or on an edge.
    /// </summary>
    public RectTransform Pin(Vector2 at, Vector2 offset, Vector2? pivotAt = null)
    {
        Anchor(at, sizeDelta, pivotAt);
        anchoredPosition = offset;
        return this;
    }

    /// <summary>Stretches over the parent, inset by the margins (left, top, right, bottom).</summary>
    public RectTransform Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = new Vector2(-(left + right), -(top + bottom));
        anchoredPosition = new Vector2((left - right) * 0.5f, (top - bottom) * 0.5f);
        return this;
    }

    public RectF Place(RectF parent)
    {
        var minX = parent.X + (anchorMin.X * parent.Width);
        var maxX = parent.X + (anchorMax.X * parent.Width);
        var minY = parent.Y + (anchorMin.Y * parent.Height);
        var maxY = parent.Y + (anchorMax.Y * parent.Height);
        var w = maxX - minX + sizeDelta.X;
        var h = maxY - minY + sizeDelta.Y;
        var px = minX + ((maxX - minX) * pivot.X) + anchoredPosition.X;
        var py = minY + ((maxY - minY) * pivot.Y) + anchoredPosition.Y;
        return new RectF(px - (pivot.X * w), py - (pivot.Y * h), w, h);
    }
}
