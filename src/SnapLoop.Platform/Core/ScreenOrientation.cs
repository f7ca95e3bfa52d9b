/*
 * Tells wide windows from tall ones; ScreenInfo.Orientation counts a square as Landscape.
 */
namespace SnapLoop.Platform.Core;

public enum ScreenOrientation
{
    Landscape,
    Portrait,
}
