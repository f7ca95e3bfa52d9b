namespace SnapLoop.Platform.Web;

/// <summary>Whether the game can reach its services, as far as the web client knows.</summary>
public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}
