using SnapLoop.Platform.Core;
using SnapLoop.Platform.Routines;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Frontend.ScreenUtilities;

/// <summary>A button that cannot be pressed for the first <see cref="seconds"/> seconds of game time after its first frame.</summary>
public sealed class ActivateButtonAfterSeconds : Component
{
    public float seconds;

    private Button? button;

    protected override void Start()
    {
        button = GetComponent<Button>();
        if (button is not null)
        {
            button.interactable = false;
        }

        StartRoutine(EnableLater());
    }

    public void EnableButton()
    {
        button ??= GetComponent<Button>();
        if (button is not null)
        {
            button.interactable = true;
        }
    }

    private IEnumerator<Wait> EnableLater()
    {
        yield return Wait.Seconds(seconds);
        EnableButton();
    }
}
