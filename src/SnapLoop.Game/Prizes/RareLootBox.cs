using SnapLoop.Game.Track;

namespace SnapLoop.Game.Prizes;

/// <summary>A common piece (4 to 8), a rare piece (3 to 5), a rare car, then the coins. The rare car holds the stand open, and it stays so after the box closes.</summary>
public sealed class RareLootBox : LootBox
{
    private static readonly LootStep[] Taps =
    [
        LootStep.Piece(TrackPieceRarity.Common, 4, 8),
        LootStep.Piece(TrackPieceRarity.Rare, 3, 5),
        LootStep.Car(TrackPieceRarity.Rare, standReadyToDisable: false),
        LootStep.CoinsStep(),
    ];

    public RareLootBox()
    {
        NumberOfItems = 3;
        Coins = 400;
    }

    public override IReadOnlyList<LootStep> Steps => Taps;

    public override TrackPieceRarity BoxRarity => TrackPieceRarity.Rare;
}
