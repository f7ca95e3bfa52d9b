namespace SnapLoop.Game.WorldMap;

/// <summary>A rewarded video the world map can offer to end a wait.</summary>
public interface IRewardedVideo
{
    /// <summary>Whether a video is loaded and can be shown now.</summary>
    bool IsReady { get; }

    /// <summary>Shows the video; exactly one of the two runs: finished when it was watched to the end, failed when skipped or not shown.</summary>
    void Show(Action onFinished, Action onFailed);
}
