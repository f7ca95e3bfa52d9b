using SnapLoop.Game.Services;
using SnapLoop.Platform.Core;
namespace SnapLoop.Game.Economy;

/// <summary>
/// The configuration records the economy reads at the moment of use: those of the configuration
/// manager when this world has one, otherwise the texts registered in the world (as shipped, unless
/// something registered its own first), so a board without the manager still has real numbers.
/// </summary>
public static class EconomyConfig
{
    public static IncrementalProperties IncrementalProperties(World world) =>
        Manager(world)?.IncrementalProperties ?? Read<IncrementalProperties>(world, GameResources.IncrementalPropertiesJson);

    public static StartingPack StartingPack(World world) =>
        Manager(world)?.StartingPack ?? Read<StartingPack>(world, GameResources.StartingPackJson);

    private static RemoteConfigManager? Manager(World world) => RemoteConfigManager.Instance.Of(world);

    private static T Read<T>(World world, string path) where T : class, new() =>
        ConfigJson.Read<T>(world.Resources.Load<string>(path) ?? GameResources.ReadShipped(path));
}
