namespace SnapLoop.Game.Store;

/// <summary>Why a featured offer cannot be bought now; each reason is said on the panel.</summary>
public enum OfferRefusal
{
    None,
    Offline,
    NoOffer,
    UnknownItem,
    Bought,
    NotEnoughCoins,
}
