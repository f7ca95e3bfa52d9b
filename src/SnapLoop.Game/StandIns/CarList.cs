// Stand-in until the owner's class lands.
using SnapLoop.Game.Core;

namespace SnapLoop.Game.Cars;

/// <summary>The car list; placing the carousel's current car is its owner's work.</summary>
public sealed class CarList : GameSystem
{
    public void SelectCarEvent() => DebugLogger.LogMessage("Inside Condition");
}
