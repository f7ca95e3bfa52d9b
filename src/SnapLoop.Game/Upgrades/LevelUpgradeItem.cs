using System.Globalization;
using SnapLoop.Game.Core;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Upgrades;

/// <summary>The label that shows what the next level-up pays, as "x" and the coins, each time it is shown.</summary>
public sealed class LevelUpgradeItem : GameSystem
{
    protected override void OnEnable()
    {
        base.OnEnable();
        var label = GetComponent<Label>();
        var gm = gameManager;
        if (label is null || gm is null)
        {
            return;
        }

        label.text = "x" + gm.CoinEarnedForLevelUpgrade.ToString(CultureInfo.InvariantCulture);
    }
}
