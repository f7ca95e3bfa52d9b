// Stand-in until the owner's class lands.
using SnapLoop.Game.Cars;

namespace SnapLoop.Game.Core;

/// <summary>The cars and level fields of the board manager that the upgrade panel reads.</summary>
public sealed partial class GameManager
{
    public Dictionary<string, List<NewCarController>> CarsInScene = new();
    public List<NewCarController> CarsController = new();
    public int CoinEarnedForLevelUpgrade;

    public List<NewCarController> GetActiveCarsOnTrack() => CarsInScene[MapName];
}
