using SnapLoop.Platform.Core;
using SnapLoop.Platform.Routines;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Frontend.Tutorials;

/// <summary>
/// A one-time hint panel: shown until the player dismisses it with its button, which only works
/// after the panel has been up for <see cref="DeadSeconds"/>, so a tap meant for the board just
/// as the hint opens does not throw it away unread. The dismissal is remembered under
/// <see cref="TutorialPref"/>; a dismissed hint hides itself whenever it is shown again.
/// </summary>
public sealed class TutorialController : Component
{
    public const float DeadSeconds = 2f;

    public string TutorialPref = string.Empty;

    protected override void OnEnable()
    {
        if (World.Prefs.HasKey(TutorialPref))
        {
            SceneObject.SetActive(false);
            return;
        }

        if (DismissButton() is { } button)
        {
            button.interactable = false;
        }

        StartRoutine(AllowDismiss());
    }

    private IEnumerator<Wait> AllowDismiss()
    {
        yield return Wait.Seconds(DeadSeconds);
        if (DismissButton() is { } button)
        {
            button.interactable = true;
        }
    }

    /// <summary>The hint's own button: the first one on the panel.</summary>
    public Button? DismissButton() => GetComponentInChildren<Button>(includeInactive: true);

    /// <summary>For the hint's button: remembers the dismissal and hides the panel.</summary>
    public void CreatePref()
    {
        World.Prefs.SetInt(TutorialPref, 1);
        SceneObject.SetActive(false);
    }

    /// <summary>True once the hint has been dismissed.</summary>
    public bool CheckCurrentTutorialPref() => World.Prefs.HasKey(TutorialPref);
}
