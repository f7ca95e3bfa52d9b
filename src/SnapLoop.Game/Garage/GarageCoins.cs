using SnapLoop.Game.Core;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Garage;

/// <summary>A screen's own coin counter, following the balance every frame (the text is made again only when it changes).</summary>
public sealed class GarageCoins : GameSystem
{
    public Label? text;

    protected override void Update()
    {
        if (text is not null && coinsManager is { } coins)
        {
            var shown = coins.GetcurrentCoins();
            if (!ReferenceEquals(shown, text.text))
            {
                text.text = shown;
            }
        }
    }
}
