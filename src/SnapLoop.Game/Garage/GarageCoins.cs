using SnapLoop.Game.Core;
using SnapLoop.Game.Economy;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Garage;

/// <summary>A screen's own coin counter, following the balance every frame (written again only when it changes).</summary>
public sealed class GarageCoins : GameSystem
{
    public Label? text;

    private FollowedFigure shown;

    protected override void Update()
    {
        if (text is not null && coinsManager is { } coins)
        {
            shown.Show(text, coins.GetCoinsInHand());
        }
    }
}
