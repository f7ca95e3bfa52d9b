/*
 * Holds the fixed table of island designs that the world map is set up from, as one read-only
 * list.
 */
namespace SnapLoop.Game.WorldMap;

/// <summary>The five islands of the world map, in carousel order.</summary>
public static class IslandCatalog
{
    /// <summary>
    /// Values follow IslandDesign's parameter order: Map 2 needs level 3, costs 750 and takes one
    /// minute to build. The last island sets both the ComingSoon state and the flag.
    /// </summary>
    public static readonly IReadOnlyList<IslandDesign> All =
    [
        new("Map 1", "Green Meadow", 1, 0, TimeSpan.Zero, IslandStates.Built, false, IslandLook.Meadow),
        new("Map 2", "Sandy Beach", 3, 750, TimeSpan.FromMinutes(1), IslandStates.Locked, false, IslandLook.Beach),
        new("Map 3", "Snowy Peaks", 6, 2500, TimeSpan.FromMinutes(10), IslandStates.Locked, false, IslandLook.Snow),
        new("Map 4", "Candy Land", 10, 8000, TimeSpan.FromHours(1), IslandStates.Locked, false, IslandLook.Candy),
        new("Map 5", "Volcano", 0, 0, TimeSpan.Zero, IslandStates.ComingSoon, true, IslandLook.Volcano),
    ];
}
