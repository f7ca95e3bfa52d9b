namespace SnapLoop.Platform;

public enum ScreenOrientation
{
    Landscape,
    Portrait,
}
