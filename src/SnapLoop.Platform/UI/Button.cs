using SnapLoop.Platform.Core;

namespace SnapLoop.Platform.UI;

/// <summary>A control that runs its click actions, in order, when pressed and released over it.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public ResponseAction onClick = new();

    /// <summary>Clicks delivered since the button was made; handy for tests and for feedback.</summary>
    public int ClickCount { get; private set; }

    public void OnPointerClick(PointerEventData e)
    {
        if (!interactable || !IsActiveAndEnabled)
        {
            return;
        }

        ClickCount++;
        onClick.Invoke();
    }
}
