using System.Globalization;
using SnapLoop.Game.Core;
using SnapLoop.Game.Garage;
using SnapLoop.Game.Prizes;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Store;

/// <summary>
/// A price button of a store cell, named by its parent (the car or the piece kind). A car button
/// of a car the player has shows the owned mark instead of the price and cannot be pressed. Any
/// other button can be pressed exactly while the price is at most the balance, and that is kept
/// true as the balance changes: a button that can be pressed always buys.
/// </summary>
public sealed class StoreUI : GameSystem
{
    public const string NotEnoughCoinsMessage = "Not enough coins: the {0} costs {1}";
    public const string AlreadyOwnedMessage = "The {0} is already in your garage";
    public const string BoughtMessage = "Bought: {0}";

    public float PurchaseAmount;

    public bool isCar;

    /// <summary>Answers a press that buys nothing, and a purchase.</summary>
    public CarSelectionNotice? notice;

    private Button? button;
    private bool owned;

    /// <summary>The item this button sells: its parent's name.</summary>
    public string ItemName => Transform.Parent?.SceneObject.Name ?? string.Empty;

    public int Price => (int)MathF.Ceiling(PurchaseAmount);

    public bool IsOwned => owned;

    /// <summary>The button's action: pays the shown price and gives the item, or says why not and changes nothing.</summary>
    public void Buy()
    {
        var prefs = World.Prefs;
        var name = ItemName;
        if (isCar && OwnedCars.IsOwned(prefs, name, PlayerPrefNames.CarOwnedCounter))
        {
            notice?.Show(string.Format(CultureInfo.InvariantCulture, AlreadyOwnedMessage, name));
            return;
        }

        var price = Price;
        if (prefs.GetInt(PlayerPrefNames.OwnedCoins) < price || price < 0)
        {
            notice?.Show(string.Format(CultureInfo.InvariantCulture, NotEnoughCoinsMessage, Shown(name), price));
            return;
        }

        prefs.SetInt(PlayerPrefNames.OwnedCoins, prefs.GetInt(PlayerPrefNames.OwnedCoins) - price);
        if (isCar)
        {
            PrizeStore.UnlockCar(prefs, name);
        }
        else
        {
            PrizeStore.AddPieces(prefs, name, 1);
        }

        DebugLogger.LogMessage("Store bought " + name + " for " + price.ToString(CultureInfo.InvariantCulture));
        notice?.Show(string.Format(CultureInfo.InvariantCulture, BoughtMessage, Shown(name)));
        Refresh();
    }

    /// <summary>Shows the price or the owned mark as the stored state says now.</summary>
    public void Refresh()
    {
        button ??= GetComponent<Button>();
        var priceText = Price.ToString(CultureInfo.InvariantCulture);
        owned = false;
        if (isCar)
        {
            if (Child(0)?.ChildCount > 0 && Child(0)!.GetChild(0).GetComponent<Label>() is { } carLabel)
            {
                carLabel.text = priceText;
            }

            owned = OwnedCars.IsOwned(World.Prefs, ItemName, PlayerPrefNames.CarOwnedCounter);
            Child(0)?.SceneObject.SetActive(!owned);
            Child(1)?.SceneObject.SetActive(owned);
            if (owned)
            {
                SetInteractable(false);
                return;
            }
        }
        else if (Child(0)?.GetComponent<Label>() is { } label)
        {
            label.text = priceText;
        }

        SetInteractable(Price <= World.Prefs.GetInt(PlayerPrefNames.OwnedCoins));
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Refresh();
    }

    protected override void Update()
    {
        if (!owned)
        {
            SetInteractable(Price <= World.Prefs.GetInt(PlayerPrefNames.OwnedCoins));
        }
    }

    private static string Shown(string name) => Palette.PieceNames.Display(name);

    private Transform? Child(int index) => Transform.ChildCount > index ? Transform.GetChild(index) : null;

    private void SetInteractable(bool on)
    {
        if (button.IsAlive() && button.interactable != on)
        {
            button.interactable = on;
        }
    }
}
