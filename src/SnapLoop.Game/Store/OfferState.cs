namespace SnapLoop.Game.Store;

/// <summary>Where a featured offer panel is.</summary>
public enum OfferState
{
    /// <summary>No network: the message shows, nothing else.</summary>
    Offline,

    /// <summary>The server time or the feed has never been read: no item and no countdown.</summary>
    NoOffer,

    CountingDown,

    /// <summary>Fetching the feed and the server time again.</summary>
    Renewing,
}
