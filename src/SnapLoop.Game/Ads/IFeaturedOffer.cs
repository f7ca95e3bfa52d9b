namespace SnapLoop.Game.Ads;

/// <summary>
/// A featured store offer that the rewarded videos can pay out: the store's featured car and
/// featured track piece panels implement it, and the fifth finished video gives their current item.
/// </summary>
public interface IFeaturedOffer
{
    /// <summary>Gives the player the item the offer features now.</summary>
    void RewardAvailableItem();
}
