using SnapLoop.Platform.Core;

namespace SnapLoop.Game.Garage;

/// <summary>
/// Holds the board's car screens (for tests and scripted play) and hides the board's garage and
/// shop buttons while a screen that the board's controls would show through is up.
/// </summary>
public sealed class CarScreensView : Component
{
    public CarScreens? Screens;

    /// <summary>Screens that hide the buttons while they are up.</summary>
    public SceneObject[] covers = [];

    public SceneObject[] buttons = [];

    protected override void Update()
    {
        var covered = false;
        foreach (var cover in covers)
        {
            if (cover.IsAlive() && cover.ActiveInHierarchy)
            {
                covered = true;
                break;
            }
        }

        foreach (var button in buttons)
        {
            if (button.IsAlive() && button.ActiveSelf == covered)
            {
                button.SetActive(!covered);
            }
        }
    }
}
