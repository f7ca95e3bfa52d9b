using System.Globalization;
using SnapLoop.Game.Core;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Track;

/// <summary>The rebuild panel: the first rebuild of a finished track is free, every later one costs 1000 coins.</summary>
public sealed class ReconstructTrack : GameSystem
{
    public const int RebuildPrice = 1000;

    public Label? Amount;
    public Button? ReconstructButton;
    public int AmountNumber;

    /// <summary>Bound to the rebuild button.</summary>
    public void ReConstruct()
    {
        // Stored before the price is checked, as the panel always did.
        World.Prefs.SetInt(PlayerPrefNames.Reconstruct, 1);
        gameManager?.ReConstructTrack(AmountNumber);
        SceneObject.SetActive(false);
    }

    protected override void OnEnable()
    {
        var prefs = World.Prefs;
        AmountNumber = prefs.HasKey(PlayerPrefNames.Reconstruct) ? RebuildPrice : 0;
        if (Amount.IsAlive())
        {
            Amount.text = AmountNumber.ToString(CultureInfo.InvariantCulture);
        }

        if (ReconstructButton.IsAlive())
        {
            ReconstructButton.interactable = prefs.GetInt(PlayerPrefNames.OwnedCoins) >= AmountNumber;
        }
    }
}
