using System.Globalization;
using SnapLoop.Game.Core;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Economy;

/// <summary>
/// The coin balance and its on-screen figure. The integer stored under
/// <see cref="PlayerPrefNames.OwnedCoins"/> is the balance of record; <see cref="ownedCoin"/> is a
/// copy of it. Loot boxes, store offers, islands and rewarded videos change the stored integer
/// directly, so the copy is taken again from the store every frame and before every operation:
/// a price check never answers from a stale balance. The balance stops at the ends of an int
/// rather than wrapping round, and a negative price is never spent (it would pay the buyer).
/// </summary>
public sealed class CoinsManager : GameSystem
{
    /// <summary>Shows the balance as a plain decimal number.</summary>
    public Label? coinText;

    /// <summary>The cached balance.</summary>
    public int ownedCoin;

    private FollowedFigure shown;
    private int textOf;
    private string? coinsText;

    /// <summary>The balance of record, read from the store.</summary>
    public int Coins => World.Prefs.GetInt(PlayerPrefNames.OwnedCoins);

    /// <summary>Adds <paramref name="v"/> (negative to take coins; no lower bound but the int's own) and shows the result.</summary>
    public void AddCoin(int v)
    {
        Reload();
        ownedCoin = GameManager.SaturatingAdd(ownedCoin, v);
        World.Prefs.SetInt(PlayerPrefNames.OwnedCoins, ownedCoin);
        ShowCoins();
    }

    public bool CanAfford(int v)
    {
        Reload();
        DebugLogger.LogMessage(string.Format(CultureInfo.InvariantCulture, "I have {0}, Can I afford {1}", ownedCoin, v));
        return ownedCoin >= v;
    }

    /// <summary>Takes the price off the balance; false, and nothing taken, when the balance is short or the price negative.</summary>
    public bool BuyItem(int price)
    {
        if (price < 0)
        {
            DebugLogger.LogWarning("A negative price was refused: " + price.ToString(CultureInfo.InvariantCulture));
            return false;
        }

        if (!CanAfford(price))
        {
            return false;
        }

        World.Prefs.SetInt(PlayerPrefNames.OwnedCoins, ownedCoin - price);
        Reload();
        return true;
    }

    /// <summary>The balance as decimal text (made again only when the balance changed).</summary>
    public string GetcurrentCoins()
    {
        Reload();
        return CoinsText();
    }

    public int GetCoinsInHand()
    {
        Reload();
        return ownedCoin;
    }

    protected override void Start()
    {
        var prefs = World.Prefs;
        if (!prefs.HasKey(PlayerPrefNames.OwnedCoins))
        {
            prefs.SetInt(PlayerPrefNames.OwnedCoins, EconomyConfig.StartingPack(World).StartingCoins);
        }

        Reload();
        ShowCoins();
    }

    protected override void Update()
    {
        Reload();
        ShowCoins();
    }

    private void Reload() => ownedCoin = World.Prefs.GetInt(PlayerPrefNames.OwnedCoins);

    /// <summary>The cached balance as decimal text, one string for every reader until the balance changes.</summary>
    private string CoinsText()
    {
        if (textOf != ownedCoin || coinsText is null)
        {
            textOf = ownedCoin;
            coinsText = ownedCoin.ToString(CultureInfo.InvariantCulture);
        }

        return coinsText;
    }

    private void ShowCoins()
    {
        if (!coinText.IsAlive())
        {
            return;
        }

        shown.Show(coinText, ownedCoin);
    }
}
