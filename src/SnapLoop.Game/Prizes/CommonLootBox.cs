using SnapLoop.Game.Track;

namespace SnapLoop.Game.Prizes;

/// <summary>A common piece (4 to 8 of it), a common car, then the coins.</summary>
public sealed class CommonLootBox : LootBox
{
    private static readonly LootStep[] Taps =
    [
        LootStep.Piece(TrackPieceRarity.Common, 4, 8),
        LootStep.Car(TrackPieceRarity.Common),
        LootStep.CoinsStep(),
    ];

    public CommonLootBox()
    {
        NumberOfItems = 2;
        Coins = 150;
    }

    public override IReadOnlyList<LootStep> Steps => Taps;

    public override TrackPieceRarity BoxRarity => TrackPieceRarity.Common;
}
