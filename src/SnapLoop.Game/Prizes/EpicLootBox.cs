using SnapLoop.Game.Track;

namespace SnapLoop.Game.Prizes;

/// <summary>An epic piece (8 to 12), a common car, an epic car, then the coins. The stand is held open from the first car to the coins, so it cannot close under the second car.</summary>
public sealed class EpicLootBox : LootBox
{
    private static readonly LootStep[] Taps =
    [
        LootStep.Piece(TrackPieceRarity.Epic, 8, 12),
        LootStep.Car(TrackPieceRarity.Common, standReadyToDisable: false),
        LootStep.Car(TrackPieceRarity.Epic),
        LootStep.CoinsStep(standReadyToDisable: true),
    ];

    public EpicLootBox()
    {
        NumberOfItems = 3;
        Coins = 1000;
    }

    public override IReadOnlyList<LootStep> Steps => Taps;

    public override TrackPieceRarity BoxRarity => TrackPieceRarity.Epic;
}
