using SnapLoop.Game.Ads;
using SnapLoop.Platform.Core;

namespace SnapLoop.Game.WorldMap;

/// <summary>The game's rewarded video (the ad manager's "rewardedVideo" placement) for ending an island's wait; a skip counts as not watched.</summary>
public sealed class AdRewardedVideo(World world) : IRewardedVideo
{
    public bool IsReady => AdManager.isRewardLoaded(world);

    public void Show(Action onFinished, Action onFailed) => AdManager.ShowRewardedAd(world, onFinished, onFailed, onFailed);
}
