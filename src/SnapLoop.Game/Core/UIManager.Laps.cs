namespace SnapLoop.Game.Core;

/// <summary>The game-flow manager's lap half: every lap of every car goes to the board manager's lap accounting.</summary>
public sealed partial class UIManager
{
    /// <summary>Answers the lap event: the lap is paid, timed and added to the level bar.</summary>
    public void OnCompleteLap() => gameManager?.OnCompleteLap();

    /// <summary>Starts the level bar's animation towards its target fill.</summary>
    public void UpdateProgressBar() => gameManager?.UpdateProgressBar();
}
