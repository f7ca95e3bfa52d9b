using SnapLoop.Platform.Core;
using SnapLoop.Platform.Routines;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Frontend;

/// <summary>
/// A one-time hint panel: shown until the player dismisses it with its button, which only works
/// after the panel has been up for 2 s. The dismissal is remembered under <see cref="TutorialPref"/>.
/// </summary>
public sealed class TutorialController : Component
{
    public string TutorialPref = string.Empty;

    protected override void OnEnable()
    {
        if (World.Prefs.HasKey(TutorialPref))
        {
            SceneObject.SetActive(false);
            return;
        }

        if (GetComponentInChildren<Button>(includeInactive: true) is { } button)
        {
            button.interactable = false;
        }

        StartRoutine(AllowDismiss());
    }

    private IEnumerator<Wait> AllowDismiss()
    {
        yield return Wait.Seconds(2f);
        if (GetComponentInChildren<Button>(includeInactive: true) is { } button)
        {
            button.interactable = true;
        }
    }

    /// <summary>For the hint's button: remembers the dismissal and hides the panel.</summary>
    public void CreatePref()
    {
        World.Prefs.SetInt(TutorialPref, 1);
        SceneObject.SetActive(false);
    }

    /// <summary>True once the hint has been dismissed.</summary>
    public bool CheckCurrentTutorialPref() => World.Prefs.HasKey(TutorialPref);
}
