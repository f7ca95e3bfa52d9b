using System.Numerics;

namespace SnapLoop.Platform.UI;

/// <summary>Something the UI draws in its rect transform's rectangle; a raycast target also catches the pointer.</summary>
public abstract class Graphic : Component
{
    public Vector4 color = Vector4.One;
    public bool raycastTarget = true;

    /// <summary>Set by a control for its look in the current state (hover, pressed, disabled).</summary>
    public Vector4 stateTint = Vector4.One;

    /// <summary>Pushed down by a pressed control, in pixels.</summary>
    public float stateOffset;

    public Vector4 FinalColor => color * stateTint;

    protected internal abstract void Draw(IUiPainter painter, RectF screenRect, float scale);
}
