using SnapLoop.Game.Track;

namespace SnapLoop.Game.Prizes;

/// <summary>
/// One tap of a loot box: what it reveals, from which rarity's list, how many (a whole number
/// from <see cref="Min"/> to <see cref="Max"/>, both included), and what it does to the car
/// stand's close-on-tap flag (null: leaves it).
/// </summary>
public sealed record LootStep(LootItemKind Kind, TrackPieceRarity Rarity, int Min, int Max, bool? StandReadyToDisable = null)
{
    public static LootStep Piece(TrackPieceRarity rarity, int min, int max) => new(LootItemKind.Piece, rarity, min, max);

    public static LootStep Car(TrackPieceRarity rarity, int count = 1, bool? standReadyToDisable = null) =>
        new(LootItemKind.Car, rarity, count, count, standReadyToDisable);

    public static LootStep CoinsStep(bool? standReadyToDisable = null) => new(LootItemKind.Coins, TrackPieceRarity.Common, 0, 0, standReadyToDisable);
}
