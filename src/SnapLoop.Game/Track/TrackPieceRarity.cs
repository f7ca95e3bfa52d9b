namespace SnapLoop.Game.Track;

/// <summary>The rarity shared by pieces, cars, loot boxes and prizes; the numbers are stored as they are.</summary>
public enum TrackPieceRarity
{
    Common = 0,
    Rare = 1,
    Epic = 2,
    Legendary = 3,
}
