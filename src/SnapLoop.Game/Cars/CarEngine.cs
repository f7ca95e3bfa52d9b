using SnapLoop.Game.Core;

namespace SnapLoop.Game.Cars;

/// <summary>The physics car's stored figures that the garage list reads; its driving comes with the physics cars.</summary>
public sealed class CarEngine : GameSystem
{
    public string initialMass = string.Empty;

    public int DriverPurchase;
}
