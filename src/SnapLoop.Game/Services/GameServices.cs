using SnapLoop.Platform.Core;

namespace SnapLoop.Game.Services;

/// <summary>
/// The outside services a world's components reach, one holder per world. The host replaces the
/// stand-ins before the first scene is built; until then the remote configuration is a local one
/// that answers "nothing fetched" and the network counts as reachable.
/// </summary>
public sealed class GameServices
{
    private GameServices(World world)
    {
        RemoteConfig = new LocalRemoteConfigClient(world);
    }

    public IRemoteConfigClient RemoteConfig { get; set; }

    public IReachability Reachability { get; set; } = new FixedReachability(true);

    public static GameServices Of(World world) => world.GetService(static w => new GameServices(w));
}
