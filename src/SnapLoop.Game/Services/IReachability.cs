namespace SnapLoop.Game.Services;

/// <summary>Whether the network can be reached now.</summary>
public interface IReachability
{
    bool IsReachable { get; }
}
