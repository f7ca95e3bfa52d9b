using SnapLoop.Game.Services;
using SnapLoop.Platform.Core;

namespace SnapLoop.Game.WorldMap;

/// <summary>
/// What the world map reaches outside the game, one set per world: the clock construction is
/// timed on, the rewarded video, and the network's reachability. Each can be replaced before the
/// map is shown (the server clock and the ads service, when they are wired in; tests).
/// </summary>
public sealed class WorldMapServices
{
    private IReachability? reachability;

    private WorldMapServices(World world)
    {
        World = world;
        Clock = new DeviceIslandClock(world.Clock);
    }

    public World World { get; }

    public IIslandClock Clock { get; set; }

    public IRewardedVideo RewardedVideo { get; set; } = new GrantingRewardedVideo();

    /// <summary>The game's reachability unless one is set here.</summary>
    public IReachability Reachability
    {
        get => reachability ?? GameServices.Of(World).Reachability;
        set => reachability = value;
    }

    public static WorldMapServices Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.GetService(static w => new WorldMapServices(w));
    }
}
