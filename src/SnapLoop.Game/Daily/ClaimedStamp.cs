using SnapLoop.Platform.Core;

namespace SnapLoop.Game.Daily;

/// <summary>Shows a stamp over a reward's picture while its pick has been claimed, so the card says why its button is off.</summary>
public sealed class ClaimedStamp : Component
{
    public DailyRewardTimer? reward;
    public SceneObject? stamp;

    protected override void Update()
    {
        if (reward is null || !stamp.IsAlive())
        {
            return;
        }

        var claimed = reward.IsClaimed;
        if (stamp.ActiveSelf != claimed)
        {
            stamp.SetActive(claimed);
        }
    }
}
