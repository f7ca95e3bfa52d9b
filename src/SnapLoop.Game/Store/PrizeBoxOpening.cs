namespace SnapLoop.Game.Store;

/// <summary>What opening a prize box did: whether it opened, and what it gave in the player's words.</summary>
public readonly record struct PrizeBoxOpening(bool Opened, string Gave)
{
    public static PrizeBoxOpening NotOpened(string why) => new(false, why);
}
