using System.Globalization;
using SnapLoop.Game.Core;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Prizes;

/// <summary>
/// A levelled purchase button: it shows "x" and the item's level and its price, both kept in the
/// store under keys set in the scene; a purchase pays the price, and raises the level by 1 and the
/// price by <see cref="PriceStep"/>. A price the balance cannot pay is refused, and the button is
/// pressable exactly while the balance covers the price.
/// </summary>
public sealed class ProbManager : Component
{
    public const int FirstPrice = 1000;
    public const int PriceStep = 200;

    private static readonly DebugLogger.PreparedLine Purchased = DebugLogger.Prepare("Purchased!");

    public float PurchaseCoin;
    public Label? LevelNumber;
    public Label? PurchaseAmount;
    public string LevelNumberPref = string.Empty;
    public string PurchaseAmountNumberPref = string.Empty;

    /// <summary>The purchase button, made unpressable while the balance falls short.</summary>
    public Button? button;

    public int Level => World.Prefs.GetInt(LevelNumberPref);

    public int Price => World.Prefs.GetInt(PurchaseAmountNumberPref);

    public void PurchaseProb()
    {
        DebugLogger.LogMessage(Purchased);
        var prefs = World.Prefs;
        var price = Price;
        if (price < 0 || price > prefs.GetInt(PlayerPrefNames.OwnedCoins))
        {
            DebugLogger.LogWarning("Not enough coins for " + LevelNumberPref);
            Refresh();
            return;
        }

        PrizeStore.AddCoins(prefs, -price);
        prefs.SetInt(PurchaseAmountNumberPref, GameManager.SaturatingAdd(price, PriceStep));
        prefs.SetInt(LevelNumberPref, GameManager.SaturatingAdd(Level, 1));
        Refresh();
    }

    protected override void OnEnable()
    {
        var prefs = World.Prefs;
        if (!prefs.HasKey(LevelNumberPref))
        {
            prefs.SetInt(LevelNumberPref, 1);
            prefs.SetInt(PurchaseAmountNumberPref, FirstPrice);
        }

        PurchaseCoin = Price;
        Refresh();
    }

    private void Refresh()
    {
        PurchaseCoin = Price;
        if (LevelNumber is not null)
        {
            LevelNumber.text = "x" + Level.ToString(CultureInfo.InvariantCulture);
        }

        if (PurchaseAmount is not null)
        {
            PurchaseAmount.text = Price.ToString(CultureInfo.InvariantCulture);
        }

        if (button is not null)
        {
            button.interactable = PurchaseCoin <= World.Prefs.GetInt(PlayerPrefNames.OwnedCoins);
        }
    }
}
