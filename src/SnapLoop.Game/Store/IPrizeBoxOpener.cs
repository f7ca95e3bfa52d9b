using SnapLoop.Game.Track;

namespace SnapLoop.Game.Store;

/// <summary>
/// Opens a prize box of a rarity for the store's coin-priced boxes. The prize box itself belongs
/// to the prizes screens; they register an opener with the world (<see cref="PrizeBoxOpeners"/>)
/// and the store finds it there. Without one, a coin purchase charges nothing and opens nothing.
/// </summary>
public interface IPrizeBoxOpener
{
    /// <summary>Whether a box can be opened now (its screen exists and is not busy).</summary>
    bool CanOpen { get; }

    /// <summary>Opens a box of <paramref name="rarity"/> (the loot rarities are the four piece rarities) and says what it gave.</summary>
    PrizeBoxOpening Open(TrackPieceRarity rarity);
}
