using SnapLoop.Platform.Core;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Garage;

/// <summary>
/// A see-through cover over a button: while the button takes presses they pass straight to it;
/// while it is switched off a press says why, so no press goes unanswered.
/// </summary>
public sealed class PressAnswer : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public Button? button;

    /// <summary>Run for a press on the switched-off button.</summary>
    public ResponseAction onRefused = new();

    public void OnPointerDown(PointerEventData e)
    {
        if (button.IsAlive())
        {
            button.OnPointerDown(e);
        }
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (button.IsAlive())
        {
            button.OnPointerUp(e);
        }
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!button.IsAlive() || !button.IsActiveAndEnabled)
        {
            return;
        }

        if (button.interactable)
        {
            button.OnPointerClick(e);
        }
        else
        {
            onRefused.Invoke();
        }
    }
}
