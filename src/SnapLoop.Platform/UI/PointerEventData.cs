using System.Numerics;
using SnapLoop.Platform.Core;

namespace SnapLoop.Platform.UI;

/// <summary>The pointer as the UI sees it during one event: where it is, where it was pressed, what it pressed and drags.</summary>
public sealed class PointerEventData
{
    public Vector2 position;
    public Vector2 pressPosition;
    public Vector2 delta;
    public Vector2 scrollDelta;
    public SceneObject? pointerEnter;
    public SceneObject? pointerPress;
    public SceneObject? pointerDrag;
    public SceneObject? rawPointerPress;
    public bool dragging;
    public bool eligibleForClick;

    /// <summary>Set by a handler that has dealt with the event.</summary>
    public bool used;
}
