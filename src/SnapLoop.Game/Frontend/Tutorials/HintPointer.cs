namespace SnapLoop.Game.Frontend.Tutorials;

/// <summary>Which way a hint's pointer sticks out of its panel, towards the control the hint is about.</summary>
public enum HintPointer
{
    None = 0,
    Up = 1,
    Down = 2,
    Left = 3,
    Right = 4,
}
