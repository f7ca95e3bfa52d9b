using SnapLoop.Platform.Core;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Daily;

/// <summary>
/// Says on the card when its pick has been claimed: a stamp over the picture and the claim
/// button's caption, so a switched-off button reads as done rather than broken.
/// </summary>
public sealed class ClaimedStamp : Component
{
    public const string ClaimedCaption = "Claimed";

    public DailyRewardTimer? reward;
    public SceneObject? stamp;
    public Label? caption;

    /// <summary>The caption while the pick can be claimed (its price).</summary>
    public string claimCaption = string.Empty;

    private bool? shown;

    protected override void Update()
    {
        if (reward is null)
        {
            return;
        }

        var claimed = reward.IsClaimed;
        if (shown == claimed)
        {
            return;
        }

        shown = claimed;
        if (stamp.IsAlive())
        {
            stamp.SetActive(claimed);
        }

        if (caption is not null)
        {
            caption.text = claimed ? ClaimedCaption : claimCaption;
        }
    }
}
