// Stand-in until the owner's class lands.
using SnapLoop.Game.Core;

namespace SnapLoop.Game.Cars;

/// <summary>The physics car: only what the garage list reads from it.</summary>
public sealed class CarEngine : GameSystem
{
    public string initialMass = string.Empty;

    public int DriverPurchase;
}
