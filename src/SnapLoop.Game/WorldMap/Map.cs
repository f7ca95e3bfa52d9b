using System.Globalization;
using SnapLoop.Game.Core;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.WorldMap;

/// <summary>
/// A simpler island button than the world map's: buy once for <see cref="UnlockAmount"/> coins
/// (or nothing when <see cref="IsFree"/>), then enter. The purchase is stored as "Unlocked" under
/// the object's name + "_MapUnlocked"; once bought the price parts (second and third children)
/// are hidden. Entering sets <see cref="GameManager.MapName"/> to the object's name and hands it to
/// <see cref="OnPlayIsland"/>.
/// </summary>
public sealed class Map : GameSystem
{
    public const string UnlockedValue = "Unlocked";

    public int UnlockAmount;
    public Label? CoinAmount;
    public bool IsFree;
    public SceneObject? ScenesManager;
    public SceneObject? MainMenuController;

    /// <summary>Kept with the others; nothing reads it.</summary>
    public SceneObject? ScrollCamera;

    public Action<string>? OnPlayIsland;

    private string Key => PlayerPrefNames.ForName(Name, PlayerPrefNames.MapUnlocked);

    public bool IsBought => string.Equals(World.Prefs.GetString(Key), UnlockedValue, StringComparison.Ordinal);

    protected override void OnEnable()
    {
        base.OnEnable();
        if (IsFree)
        {
            return;
        }

        if (IsBought)
        {
            HidePriceParts();
            return;
        }

        if (GetComponent<Button>() is { } button)
        {
            button.interactable = World.Prefs.GetInt(PlayerPrefNames.OwnedCoins) >= UnlockAmount;
        }

        if (CoinAmount is not null)
        {
            CoinAmount.text = UnlockAmount.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Enters a free or bought island; otherwise buys it, when the balance covers the price.</summary>
    public void BuyMap()
    {
        if (IsFree || IsBought)
        {
            MoveToMap();
            return;
        }

        // The button's look was set on activation; the balance may have fallen since.
        var prefs = World.Prefs;
        var coins = prefs.GetInt(PlayerPrefNames.OwnedCoins);
        if (coins < UnlockAmount || UnlockAmount < 0)
        {
            return;
        }

        prefs.SetString(Key, UnlockedValue);
        prefs.SetInt(PlayerPrefNames.OwnedCoins, coins - UnlockAmount);
        HidePriceParts();
    }

    public void MoveToMap()
    {
        GameManager.MapName = Name;
        OnPlayIsland?.Invoke(Name);
    }

    private void HidePriceParts()
    {
        for (var i = 2; i >= 1; i--)
        {
            if (Transform.ChildCount > i)
            {
                Transform.GetChild(i).SceneObject.SetActive(false);
            }
        }
    }
}
