using System.Globalization;
using SnapLoop.Game.Core;
using SnapLoop.Game.Economy;
using SnapLoop.Game.Garage;
using SnapLoop.Game.Prizes;
using SnapLoop.Game.Track;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Store;

/// <summary>
/// A coin-priced prize box: the press pays <see cref="price"/> and opens a box of
/// <see cref="rarity"/> through the world's <see cref="IPrizeBoxOpener"/>. The button can be
/// pressed only while the price can be paid and a box can be opened, and this is kept up to date
/// every frame; with no box to open nothing is charged, and the panel says so. The price is taken
/// when the box is tapped open, not when it is shown.
/// </summary>
public sealed class CoinPurchaseButton : GameSystem
{
    public const string NoBoxStatus = "Prize boxes are not here yet";
    public const string ShortStatus = "Not enough coins: this box costs {0}";

    public const string TapStatus = "Tap the box to open it";

    /// <summary>Raised after a box was paid and opened.</summary>
    public GameEvent? PurchasedItem;

    public int price;

    public Button? buyButton;

    public PrizeType rarity;

    /// <summary>Says why the box cannot be bought, or what the last one gave.</summary>
    public Label? statusText;

    public CarSelectionNotice? notice;

    private int shownState = -1;

    /// <summary>What the last press did, in words (for the scenario's report).</summary>
    public string LastResult { get; private set; } = string.Empty;

    private static IPrizeBoxOpener? OpenerIn(World world) => PrizeBoxOpeners.Of(world).Opener;

    /// <summary>The button's action.</summary>
    public void Purchase()
    {
        var opener = OpenerIn(World);
        if (opener is null || !opener.CanOpen)
        {
            LastResult = NoBoxStatus;
            notice?.Show(NoBoxStatus);
            return;
        }

        if (coinsManager is not { } coins || !coins.CanAfford(price))
        {
            LastResult = string.Format(CultureInfo.InvariantCulture, ShortStatus, price);
            notice?.Show(LastResult);
            return;
        }

        var paid = price;
        LastResult = TapStatus;
        if (!opener.Open(rarity, opening => Opened(coins, paid, opening)))
        {
            LastResult = NoBoxStatus;
            notice?.Show(NoBoxStatus);
            return;
        }
    }

    /// <summary>The piece rarity a box of <paramref name="type"/> gives; the two run in the same order.</summary>
    public static TrackPieceRarity RarityOf(PrizeType type) => type switch
    {
        PrizeType.RareOnly => TrackPieceRarity.Rare,
        PrizeType.EpicOnly => TrackPieceRarity.Epic,
        PrizeType.LegendOnly => TrackPieceRarity.Legendary,
        _ => TrackPieceRarity.Common,
    };

    private void Opened(CoinsManager coins, int paid, PrizeBoxOpening opening)
    {
        if (!opening.Opened)
        {
            LastResult = opening.Gave;
            notice?.Show(opening.Gave);
            return;
        }

        coins.AddCoin(-paid);
        LastResult = opening.Gave;
        notice?.Show(opening.Gave);
        PurchasedItem?.Raise();
    }

    protected override void Start()
    {
        buyButton ??= GetComponent<Button>();
        Refresh();
    }

    protected override void Update() => Refresh();

    private void Refresh()
    {
        var opener = OpenerIn(World);
        var state = opener is null || !opener.CanOpen ? 0 : World.Prefs.GetInt(PlayerPrefNames.OwnedCoins) >= price ? 2 : 1;
        if (state == shownState)
        {
            return;
        }

        shownState = state;
        if (buyButton.IsAlive())
        {
            buyButton.interactable = state == 2;
        }

        statusText?.SetText(state switch
        {
            0 => NoBoxStatus,
            1 => string.Format(CultureInfo.InvariantCulture, ShortStatus, price),
            _ => string.Empty,
        });
    }
}
