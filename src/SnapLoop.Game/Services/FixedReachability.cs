namespace SnapLoop.Game.Services;

/// <summary>A reachability answer set by hand: the offline setting, and tests.</summary>
public sealed class FixedReachability : IReachability
{
    public FixedReachability(bool isReachable) => IsReachable = isReachable;

    public bool IsReachable { get; set; }
}
