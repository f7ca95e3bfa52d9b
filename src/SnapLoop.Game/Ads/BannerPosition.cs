namespace SnapLoop.Game.Ads;

/// <summary>Where a banner is asked for on the screen.</summary>
public enum BannerPosition
{
    TopLeft,
    TopCenter,
    TopRight,
    Center,
    BottomLeft,
    BottomCenter,
    BottomRight,
}
