using SnapLoop.Game.Ads;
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

        // The server's clock where the game has a time service, the device's where it has none
        // (a test bed, a headless tool); the game's rewarded video where there is an ad manager.
        Clock = GameServices.Of(world).Endpoints?.TimeServiceBase is not null ? new ServerIslandClock(world) : new DeviceIslandClock(world.Clock);
        RewardedVideo = AdManager.instance.Of(world) is not null ? new AdRewardedVideo(world) : new GrantingRewardedVideo();
    }

    public World World { get; }

    public IIslandClock Clock { get; set; }

    public IRewardedVideo RewardedVideo { get; set; }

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
