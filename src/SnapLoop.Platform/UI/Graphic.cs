using System.Numerics;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Mathematics;
using SnapLoop.Platform.Rendering;

namespace SnapLoop.Platform.UI;

/// <summary>Something the UI draws in its rect transform's rectangle; a raycast target also catches the pointer.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.White;
    public bool raycastTarget = true;

    /// <summary>Set by a control for its look in the current state (hover, pressed, disabled).</summary>
    public Color stateTint = Color.White;

    /// <summary>Pushed down by a pressed control, in pixels.</summary>
    public float stateOffset;

    public Color FinalColor => color * stateTint;

    protected internal abstract void Draw(IUiPainter painter, RectF screenRect, float scale);
}
