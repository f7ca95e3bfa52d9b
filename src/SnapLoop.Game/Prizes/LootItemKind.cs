namespace SnapLoop.Game.Prizes;

/// <summary>What one tap of a loot box reveals.</summary>
public enum LootItemKind
{
    Piece = 0,
    Car = 1,
    Coins = 2,
}
