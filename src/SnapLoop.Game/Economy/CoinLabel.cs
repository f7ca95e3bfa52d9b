using System.Numerics;
using SnapLoop.Game.Frontend;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Economy;

/// <summary>The coin counter on screen: the theme's coin badge, bound to the coin manager.</summary>
public static class CoinLabel
{
    public const string Name = "Coins";

    /// <summary>
    /// Puts the badge in the top right corner of <paramref name="parent"/> and makes it the coin
    /// manager's label; the manager shows the balance there from its next frame on.
    /// </summary>
    public static Label Create(Transform parent, CoinsManager coins)
    {
        ArgumentNullException.ThrowIfNull(coins);
        var label = Theme.CoinBadge(parent, Name, coins.ownedCoin.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var badge = label.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!;
        badge.Anchor(new Vector2(1f, 0f), badge.sizeDelta, new Vector2(1f, 0f));
        badge.anchoredPosition = new Vector2(-24, 24);
        coins.coinText = label;
        return label;
    }
}
