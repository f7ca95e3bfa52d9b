namespace SnapLoop.Game.Analytics;

/// <summary>The kind of ad an ad event is about.</summary>
public enum AdType
{
    RewardedVideo,
}
