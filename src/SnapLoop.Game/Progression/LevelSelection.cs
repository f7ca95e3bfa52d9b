using SnapLoop.Platform.Core;

namespace SnapLoop.Game.Progression;

/// <summary>The level selection's way up and down its tower of levels: controls set the animator's "isGoingUp".</summary>
public sealed class LevelSelection : Component
{
    public const string GoingUpParameter = "isGoingUp";

    public ParameterAnimator? animator;

    /// <summary>The device's vibration, as the scene gives it.</summary>
    public ResponseAction Vibrate = new();

    public void GoUp()
    {
        animator?.SetBool(GoingUpParameter, true);
        Vibrate.Invoke();
    }

    public void GoDown()
    {
        animator?.SetBool(GoingUpParameter, false);
        Vibrate.Invoke();
    }
}
