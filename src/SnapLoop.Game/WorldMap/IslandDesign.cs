namespace SnapLoop.Game.WorldMap;

/// <summary>
/// One island of the world map as the designers set it: its map name (the key of everything on
/// its board), the title it is shown with, the level that puts it on sale, its price, its
/// construction time, the state it starts in when none is stored, and its look.
/// </summary>
public sealed record IslandDesign(
    string Name,
    string Title,
    int RequiredLevel,
    int Price,
    TimeSpan Construction,
    IslandStates StartState,
    bool ComingSoon,
    IslandLook Look);
