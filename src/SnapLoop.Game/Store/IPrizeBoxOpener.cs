using SnapLoop.Game.Prizes;

namespace SnapLoop.Game.Store;

/// <summary>
/// Opens a prize box of a rarity for the store's coin-priced boxes. The prize box itself belongs
/// to the prizes screens; the store registers an opener with the world (<see cref="PrizeBoxOpeners"/>)
/// as it is built. Without one, a coin purchase charges nothing and opens nothing.
/// </summary>
public interface IPrizeBoxOpener
{
    /// <summary>Whether a box can be opened now (its screen exists and is not busy).</summary>
    bool CanOpen { get; }

    /// <summary>
    /// Shows a box of <paramref name="rarity"/> for the player to open; false when none could be
    /// shown. <paramref name="opened"/> is called once, when the box really opens and has given
    /// its gifts, with what it gave in the player's words.
    /// </summary>
    bool Open(PrizeType rarity, Action<PrizeBoxOpening> opened);
}
