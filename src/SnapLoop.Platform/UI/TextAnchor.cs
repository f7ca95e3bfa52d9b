namespace SnapLoop.Platform.UI;

/// <summary>Where content sits in its box: the vertical part first, then the horizontal one.</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}
