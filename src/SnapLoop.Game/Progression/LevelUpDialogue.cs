using System.Globalization;
using SnapLoop.Game.Core;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Progression;

/// <summary>
/// The level-up panel: opening it works out the reward (coins, and the piece with its picture
/// when the level gives one); collecting pays it plainly or multiplied. While it is open the
/// board counts as under a dialogue: cars without drivers pause and the camera stays still.
/// </summary>
public sealed class LevelUpDialogue : GameSystem
{
    /// <summary>The multiplier of the rewarded collect; the rewarded video sets it to its offer's before it collects.</summary>
    public int rewardMultiplier = 3;

    /// <summary>The card with the piece reward, hidden until the level gives one.</summary>
    public SceneObject? rewardCard;

    /// <summary>Shows the coins collecting pays, worked out each time the panel opens.</summary>
    public Label? coinRewardText;

    public void Collect()
    {
        // Only an open dialogue has a level-up waiting: a late call must not pay one more.
        if (!SceneObject.ActiveSelf)
        {
            return;
        }

        gameManager?.UpdatePlayerLevel();
        SceneObject.SetActive(false);
    }

    /// <summary>Collects with the coins multiplied: the rewarded video's payout once it has been watched to the end.</summary>
    public void CollectMultiplied()
    {
        if (!SceneObject.ActiveSelf)
        {
            return;
        }

        gameManager?.RewardTripleValue(rewardMultiplier);
        SceneObject.SetActive(false);
    }

    protected override void OnEnable()
    {
        SubscribeToSceneLoads();
        rewardCard?.SetActive(false);
        var gm = gameManager;
        if (gm is null)
        {
            return;
        }

        GameManager.IsDialogue = true;
        gm.DisableCameraMovement();
        gm.UpdatecoinEarningPerLevel();
        if (coinRewardText.IsAlive())
        {
            coinRewardText.text = gm.CoinEarnedForLevelUpgrade.ToString(CultureInfo.InvariantCulture);
        }

        rewardCard?.SetActive(gm.levelUpRewardString is not null);
    }

    protected override void OnDisable()
    {
        UnsubscribeFromSceneLoads();
        GameManager.IsDialogue = false;
        gameManager?.EnableCameraMovement();
    }
}
