using SnapLoop.Game.Core;

namespace SnapLoop.Game.Progression;

/// <summary>
/// Sits on the level bar's holder: when the board's screen comes up it makes the board manager
/// read the island's level state, so the bar shows the stored fill from the first frame.
/// </summary>
public sealed class LevelBar : GameSystem
{
    protected override void OnEnable()
    {
        SubscribeToSceneLoads();
        gameManager?.EnsureLevelState();
    }
}
