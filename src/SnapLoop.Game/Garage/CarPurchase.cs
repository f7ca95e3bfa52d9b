using System.Globalization;
using SnapLoop.Game.Core;
using SnapLoop.Game.Prizes;
using SnapLoop.Game.Services;

namespace SnapLoop.Game.Garage;

/// <summary>
/// Buys the car whose shop button was pressed last: refused with a message when the car is
/// already the player's or the coins are short; otherwise the price is paid, the car is unlocked
/// with one copy to place, the shop takes it off its list and the new car is shown.
/// </summary>
public sealed class CarPurchase : GameSystem
{
    public const string NotEnoughCoinsMessage = "Not enough coins: the {0} costs {1}";
    public const string AlreadyOwnedMessage = "The {0} is already in your garage";

    public CarShopPanel? shop;
    public CarSelectionNotice? notice;
    public WonCarPanel? wonPanel;

    /// <summary>The ownership key's suffix, as the shop reads it.</summary>
    public string keySuffix = PlayerPrefNames.CarOwnedCounter;

    /// <summary>The shop price of the car of this name.</summary>
    public int PriceOf(string car) =>
        CarFigures.ShopPrice(RemoteConfigManager.Instance.Of(World)?.GetCarInfo(car)?.Rarity ?? string.Empty);

    /// <summary>Buys <see cref="CarShopPanel.currentCarName"/>; bound after the shop has noted the press.</summary>
    public void Buy()
    {
        var car = CarShopPanel.currentCarName;
        var prefs = World.Prefs;
        if (car.Length == 0)
        {
            return;
        }

        if (OwnedCars.IsOwned(prefs, car, keySuffix))
        {
            notice?.Show(string.Format(CultureInfo.InvariantCulture, AlreadyOwnedMessage, car));
            return;
        }

        var price = PriceOf(car);
        if (coinsManager is not { } coins || !coins.BuyItem(price))
        {
            notice?.Show(string.Format(CultureInfo.InvariantCulture, NotEnoughCoinsMessage, car, price));
            return;
        }

        PrizeStore.UnlockCar(prefs, car);
        DebugLogger.LogMessage("Car bought: " + car + " for " + price.ToString(CultureInfo.InvariantCulture));
        notice?.Show(CarShopPanel.PurchasedMessage);
        shop?.RemoveBoughtCar();
        wonPanel?.Show(car);
    }
}
