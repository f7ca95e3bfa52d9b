using System.Numerics;

namespace SnapLoop.Game.Frontend;

/// <summary>
/// Where the board's screen buttons sit: one column down the left edge, under the battery, so the
/// buttons of the garage, the shop and the saved tracks never cover each other or the battery.
/// </summary>
public static class BoardHud
{
    public static readonly Vector2 LeftButtonSize = new(200, 60);

    /// <summary>The battery pill's bottom edge, plus a gap.</summary>
    private const float ColumnTop = 100f;

    private const float ColumnStep = 70f;

    /// <summary>The top-left offset of the <paramref name="index"/>-th button of the left column.</summary>
    public static Vector2 LeftButton(int index) => new(24f, ColumnTop + (index * ColumnStep));
}
