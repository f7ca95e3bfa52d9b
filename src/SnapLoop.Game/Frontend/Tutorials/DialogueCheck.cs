using SnapLoop.Game.Core;

namespace SnapLoop.Game.Frontend.Tutorials;

/// <summary>
/// Sits on a dialogue panel: while the panel is open the board counts as paused behind it (cars
/// hold, the build camera does not drag), and when it closes the camera moves again.
/// </summary>
public sealed class DialogueCheck : GameSystem
{
    protected override void OnEnable()
    {
        base.OnEnable();
        GameManager.IsDialogue = true;
        gameManager?.DisableCameraMovement();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        GameManager.IsDialogue = false;
        gameManager?.EnableCameraMovement();
    }
}
