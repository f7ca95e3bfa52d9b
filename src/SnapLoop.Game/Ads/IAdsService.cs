namespace SnapLoop.Game.Ads;

/// <summary>
/// The ads service as the game reaches it: initialised once with the game's id, it loads its
/// placements by itself, says whether one is ready, shows one and reports how it ended to its listeners.
/// </summary>
public interface IAdsService
{
    void Initialize(string gameId, bool testMode);

    void AddListener(IAdsListener listener);

    void RemoveListener(IAdsListener listener);

    bool IsReady(string placementId);

    /// <summary>Shows the placement; one that is not ready ends at once as failed.</summary>
    void Show(string placementId);
}
