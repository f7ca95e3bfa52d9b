namespace SnapLoop.Game.WorldMap;

/// <summary>Stands in for the ads service until it is wired in: always ready, and every video counts as watched.</summary>
public sealed class GrantingRewardedVideo : IRewardedVideo
{
    public bool IsReady => true;

    public void Show(Action onFinished, Action onFailed)
    {
        ArgumentNullException.ThrowIfNull(onFinished);
        onFinished();
    }
}
