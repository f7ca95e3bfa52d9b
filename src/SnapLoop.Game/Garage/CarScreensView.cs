using SnapLoop.Platform.Core;

namespace SnapLoop.Game.Garage;

/// <summary>Holds the board's car screens, for whoever needs to open them (tests, scripted play).</summary>
public sealed class CarScreensView : Component
{
    public CarScreens? Screens;
}
