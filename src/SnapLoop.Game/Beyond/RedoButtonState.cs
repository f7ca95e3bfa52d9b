using SnapLoop.Game.Track;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Beyond;

/// <summary>The redo button shows while Undo shows, and can be pressed only when there is a piece to lay again.</summary>
public sealed class RedoButtonState : Component
{
    public RedoList? redo;
    public Button? redoButton;
    public SceneObject? undoButton;

    protected override void Update()
    {
        if (!redoButton.IsAlive() || !undoButton.IsAlive())
        {
            return;
        }

        redoButton.SceneObject.SetActive(undoButton.ActiveSelf);

        var can = redo.IsAlive() && redo.CanRedo;
        if (redoButton.interactable != can)
        {
            redoButton.interactable = can;
        }
    }
}
