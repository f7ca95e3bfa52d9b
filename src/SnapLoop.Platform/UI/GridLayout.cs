using System.Numerics;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Mathematics;

namespace SnapLoop.Platform.UI;

/// <summary>
/// Lays its active children out in a grid of equal cells, row by row from the top-left, the block
/// of cells placed in the box by <see cref="childAlignment"/>.
/// columns = ⌊(width + spacing x) / (cell width + spacing x)⌋, rows likewise, at least one each.
/// </summary>
public sealed class GridLayout : Component
{
    public Vector2 cellSize = new(100, 100);
    public Vector2 spacing;
    public TextAnchor childAlignment = TextAnchor.UpperLeft;

    /// <summary>Left, top, right, bottom padding inside the box.</summary>
    public Vector4 padding;

    public static int Columns(float width, float cellWidth, float spacingX) =>
        Math.Max(1, (int)MathF.Floor((width + spacingX) / (cellWidth + spacingX)));

    public static int Rows(float height, float cellHeight, float spacingY) =>
        Math.Max(1, (int)MathF.Floor((height + spacingY) / (cellHeight + spacingY)));

    /// <summary>Cells that fit in the box: columns × rows.</summary>
    public int CellsPerPage(RectF box)
    {
        var inner = Inner(box);
        return Columns(inner.Width, cellSize.X, spacing.X) * Rows(inner.Height, cellSize.Y, spacing.Y);
    }

    /// <summary>Places the children; <paramref name="box"/> is this object's rectangle in canvas units.</summary>
    internal void Arrange(RectF box)
    {
        var inner = Inner(box);
        var columns = Columns(inner.Width, cellSize.X, spacing.X);
        var count = 0;
        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            if (t.GetChild(i).SceneObject.ActiveSelf)
            {
                count++;
            }
        }

        if (count == 0)
        {
            return;
        }

        var usedColumns = Math.Min(columns, count);
        var usedRows = (count + columns - 1) / columns;
        var blockW = (usedColumns * cellSize.X) + ((usedColumns - 1) * spacing.X);
        var blockH = (usedRows * cellSize.Y) + ((usedRows - 1) * spacing.Y);
        var h = (int)childAlignment % 3;
        var v = (int)childAlignment / 3;
        var startX = padding.X + (h switch { 0 => 0, 1 => (inner.Width - blockW) * 0.5f, _ => inner.Width - blockW });
        var startY = padding.Y + (v switch { 0 => 0, 1 => (inner.Height - blockH) * 0.5f, _ => inner.Height - blockH });

        var n = 0;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            if (!child.ActiveSelf)
            {
                continue;
            }

            var rt = child.GetComponent<RectTransform>();
            if (rt is null)
            {
                continue;
            }

            var col = n % columns;
            var row = n / columns;
            rt.anchorMin = rt.anchorMax = Vector2.Zero;
            rt.pivot = Vector2.Zero;
            rt.sizeDelta = cellSize;
            rt.anchoredPosition = new Vector2(startX + (col * (cellSize.X + spacing.X)), startY + (row * (cellSize.Y + spacing.Y)));
            n++;
        }
    }

    private RectF Inner(RectF box) =>
        new(box.X + padding.X, box.Y + padding.Y, MathF.Max(0, box.Width - padding.X - padding.Z), MathF.Max(0, box.Height - padding.Y - padding.W));
}
