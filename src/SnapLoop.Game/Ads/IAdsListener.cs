namespace SnapLoop.Game.Ads;

/// <summary>What the ads service tells the game about its placements.</summary>
public interface IAdsListener
{
    /// <summary>The placement has loaded and can be shown.</summary>
    void OnAdsReady(string placementId);

    /// <summary>The placement has begun to show.</summary>
    void OnAdsStarted(string placementId);

    /// <summary>Something went wrong outside a show (a placement that would not load, say).</summary>
    void OnAdsError(string message);

    /// <summary>A shown placement has ended: watched to the end, skipped, or failed.</summary>
    void OnAdsFinished(string placementId, ShowResult result);
}
