// Stand-in until the owner's class lands.
using SnapLoop.Game.Core;

namespace SnapLoop.Game.Economy;

/// <summary>
/// The two balance operations the lap and level-up code calls, over the stored balance. The
/// owner's instance methods of the same names take precedence as soon as they exist.
/// </summary>
public static class CoinsManagerAddCoin
{
    /// <summary>Adds <paramref name="v"/> (which may be negative) to the stored balance.</summary>
    public static void AddCoin(this CoinsManager coins, int v)
    {
        ArgumentNullException.ThrowIfNull(coins);
        var prefs = coins.World.Prefs;
        prefs.SetInt(PlayerPrefNames.OwnedCoins, prefs.GetInt(PlayerPrefNames.OwnedCoins) + v);
    }

    /// <summary>The balance in hand.</summary>
    public static int GetCoinsInHand(this CoinsManager coins)
    {
        ArgumentNullException.ThrowIfNull(coins);
        return coins.Coins;
    }
}
