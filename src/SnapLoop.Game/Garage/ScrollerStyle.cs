namespace SnapLoop.Game.Garage;

/// <summary>How a carousel lays out its items.</summary>
public enum ScrollerStyle
{
    Line = 0,
    Circle = 1,
}
