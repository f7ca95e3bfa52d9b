namespace SnapLoop.Game.Ads;

/// <summary>How a shown placement ended, as the ads service reports it; the numbers are the service's own.</summary>
public enum ShowResult
{
    Failed = 0,
    Skipped = 1,
    Finished = 2,
}
