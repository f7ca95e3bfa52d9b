using SnapLoop.Game.Core;

namespace SnapLoop.Game.Economy;

/// <summary>
/// The coin balance, kept in the store under <see cref="PlayerPrefNames.OwnedCoins"/>. Only the
/// price checks the board needs so far; the rest of the economy grows around them.
/// </summary>
public sealed class CoinsManager : GameSystem
{
    public int Coins => World.Prefs.GetInt(PlayerPrefNames.OwnedCoins);

    public bool CanAfford(int amount) => Coins >= amount;

    /// <summary>Takes the price from the balance; false (and nothing taken) when the balance is short.</summary>
    public bool BuyItem(int amount)
    {
        if (!CanAfford(amount))
        {
            return false;
        }

        World.Prefs.SetInt(PlayerPrefNames.OwnedCoins, Coins - amount);
        return true;
    }
}
