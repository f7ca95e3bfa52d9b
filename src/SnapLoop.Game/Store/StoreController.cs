using SnapLoop.Game.Core;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Store;

/// <summary>The store's coin figure and its item viewers: shown with the store, hidden with it.</summary>
public sealed class StoreController : GameSystem
{
    public Label? CoinsText;
    public SceneObject? CarViewer;
    public SceneObject? TrackPieceViewer;

    private int shownCoins = int.MinValue;

    protected override void OnEnable()
    {
        base.OnEnable();
        CarViewer?.SetActive(true);
        TrackPieceViewer?.SetActive(true);
        shownCoins = int.MinValue;
        ShowCoins();
    }

    protected override void Update() => ShowCoins();

    protected override void OnDisable()
    {
        base.OnDisable();
        CarViewer?.SetActive(false);
        TrackPieceViewer?.SetActive(false);
    }

    private void ShowCoins()
    {
        var coins = coinsManager?.GetCoinsInHand() ?? World.Prefs.GetInt(PlayerPrefNames.OwnedCoins);

        // The text is made again only when the balance moved.
        if (coins == shownCoins || !CoinsText.IsAlive())
        {
            return;
        }

        shownCoins = coins;
        CoinsText.text = coins.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
