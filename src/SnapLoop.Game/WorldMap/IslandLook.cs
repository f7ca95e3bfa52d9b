namespace SnapLoop.Game.WorldMap;

/// <summary>The kind of scenery an island is dressed in.</summary>
public enum IslandLook
{
    Meadow,
    Beach,
    Snow,
    Candy,
    Volcano,
}
