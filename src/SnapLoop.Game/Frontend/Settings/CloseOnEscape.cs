using SnapLoop.Platform.Core;
using SnapLoop.Platform.Input;

namespace SnapLoop.Game.Frontend.Settings;

/// <summary>Hides its screen when Esc is pressed while the screen is up.</summary>
public sealed class CloseOnEscape : Component
{
    /// <summary>Called after the screen is hidden, for screens that have more to put away than themselves.</summary>
    public Action? Closed;

    protected override void Update()
    {
        if (World.Input.GetKeyDown(Key.Escape))
        {
            SceneObject.SetActive(false);
            Closed?.Invoke();
        }
    }
}
