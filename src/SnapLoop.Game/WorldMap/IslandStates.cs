namespace SnapLoop.Game.WorldMap;

/// <summary>
/// Where an island stands, stored by number under the island's name + "_IslandState".
/// <see cref="Unlocked"/> is for sale, <see cref="Purchased"/> is bought and waiting for its
/// construction time; <see cref="Under_Construction"/> and <see cref="Built"/> can be played.
/// </summary>
public enum IslandStates
{
    Locked = 0,
    Unlocked = 1,
    Purchased = 2,
    Under_Construction = 3,
    Built = 4,
    ComingSoon = 5,
}
