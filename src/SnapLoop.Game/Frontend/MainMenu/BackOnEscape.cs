using SnapLoop.Platform.Core;
using SnapLoop.Platform.Input;

namespace SnapLoop.Game.Frontend.MainMenu;

/// <summary>
/// Esc steps back one screen, unless a screen of its own was up: Esc closes that first. The
/// covers are read the frame before, since a screen that Esc closes this frame may already be hidden.
/// </summary>
public sealed class BackOnEscape : Component
{
    public Action? Back;

    /// <summary>Screens that take Esc for themselves while they are up.</summary>
    public SceneObject[] covers = [];

    private bool coveredLastFrame = true;

    protected override void LateUpdate()
    {
        if (!coveredLastFrame && World.Input.GetKeyDown(Key.Escape))
        {
            Back?.Invoke();
        }

        coveredLastFrame = Covered();
    }

    private bool Covered()
    {
        foreach (var cover in covers)
        {
            if (cover.IsAlive() && cover.ActiveInHierarchy)
            {
                return true;
            }
        }

        return false;
    }
}
