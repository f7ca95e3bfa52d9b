using SnapLoop.Game.Core;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Routines;

namespace SnapLoop.Game.Store;

/// <summary>
/// The store's closer: while it is up it tells which store is open (the board's or the menu's),
/// and <see cref="DisablePanel"/> closes the panel a moment after the press, so the press is seen.
/// </summary>
public sealed class PurchaseButton : GameSystem
{
    public const float CloseDelay = 0.3f;

    public SceneObject? MainObject;

    public bool IsGameplay;

    private Routine? closing;

    public void DisablePanel()
    {
        if (closing is null && IsActiveAndEnabled)
        {
            closing = StartRoutine(Close());
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        closing = null;
        GameManager.IsGameplayStore = IsGameplay;
    }

    private IEnumerator<Wait> Close()
    {
        yield return Wait.Seconds(CloseDelay);
        closing = null;
        Transform.Parent?.SceneObject.SetActive(false);
        MainObject?.SetActive(false);
    }
}
