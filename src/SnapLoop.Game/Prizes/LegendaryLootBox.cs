using SnapLoop.Game.Track;

namespace SnapLoop.Game.Prizes;

/// <summary>A common piece (15 to 25), an epic piece (5 to 8), a legendary piece (3 to 5), two copies of an epic car, a rare car, a legendary car, then the coins; the stand is held open through the three cars.</summary>
public sealed class LegendaryLootBox : LootBox
{
    private static readonly LootStep[] Taps =
    [
        LootStep.Piece(TrackPieceRarity.Common, 15, 25),
        LootStep.Piece(TrackPieceRarity.Epic, 5, 8),
        LootStep.Piece(TrackPieceRarity.Legendary, 3, 5),
        LootStep.Car(TrackPieceRarity.Epic, count: 2, standReadyToDisable: false),
        LootStep.Car(TrackPieceRarity.Rare),
        LootStep.Car(TrackPieceRarity.Legendary),
        LootStep.CoinsStep(standReadyToDisable: true),
    ];

    public LegendaryLootBox()
    {
        NumberOfItems = 6;
        Coins = 3000;
    }

    public override IReadOnlyList<LootStep> Steps => Taps;

    public override TrackPieceRarity BoxRarity => TrackPieceRarity.Legendary;
}
