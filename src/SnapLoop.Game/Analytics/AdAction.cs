namespace SnapLoop.Game.Analytics;

/// <summary>What happened to an ad, as the design-event service records it.</summary>
public enum AdAction
{
    RewardReceived,
}
