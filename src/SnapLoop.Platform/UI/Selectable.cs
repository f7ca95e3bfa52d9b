using System.Numerics;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Rendering;

namespace SnapLoop.Platform.UI;

/// <summary>
/// Base of the controls: interactable or not, and a look per state (normal, hover, pressed,
/// disabled) given to its target graphic as a tint and, when pressed, a small sink.
/// </summary>
public abstract class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    public bool interactable = true;
    public Graphic? targetGraphic;
    public Color normalTint = Color.White;
    public Color highlightedTint = new(1.08f, 1.08f, 1.08f, 1f);
    public Color pressedTint = new(0.85f, 0.85f, 0.85f, 1f);
    public Color disabledTint = new(0.6f, 0.6f, 0.6f, 0.6f);

    /// <summary>How far the target graphic sinks while pressed, in canvas units.</summary>
    public float pressedSink = 4f;

    /// <summary>Shows a fixed state whatever the pointer does (a gallery of looks, a tutorial's pointed-at button).</summary>
    public SelectionState? forcedState;

    private bool hovered;
    private bool pressed;

    public SelectionState State => forcedState ?? (!interactable ? SelectionState.Disabled : pressed ? SelectionState.Pressed : hovered ? SelectionState.Highlighted : SelectionState.Normal);

    public bool IsPressed => pressed && interactable;

    public virtual void OnPointerEnter(PointerEventData e) => hovered = true;

    public virtual void OnPointerExit(PointerEventData e) => hovered = false;

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (interactable)
        {
            pressed = true;
            UiSystem.For(World).Select(this);
        }
    }

    public virtual void OnPointerUp(PointerEventData e) => pressed = false;

    /// <summary>Gives the target graphic the look of the current state; the UI system calls it before drawing.</summary>
    internal void ApplyState()
    {
        var g = targetGraphic ?? GetComponent<Graphic>();
        if (g is null)
        {
            return;
        }

        var state = State;
        g.stateTint = state switch
        {
            SelectionState.Disabled => disabledTint,
            SelectionState.Pressed => pressedTint,
            SelectionState.Highlighted => highlightedTint,
            _ => normalTint,
        };
        g.stateOffset = state == SelectionState.Pressed ? pressedSink : 0f;
    }

    protected internal override void OnDisable()
    {
        hovered = false;
        pressed = false;
    }
}
