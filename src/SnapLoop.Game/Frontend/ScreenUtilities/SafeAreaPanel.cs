using System.Numerics;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Mathematics;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Frontend.ScreenUtilities;

/// <summary>
/// Fits its panel into the screen's safe area by setting the panel's anchors to the safe area's
/// share of the canvas's pixel rectangle, and fits it again whenever the orientation or the safe
/// area changes. Meant for a canvas that spans the whole screen (<see cref="Canvas.useSafeArea"/>
/// off): on a canvas already held inside the safe area the insets would count twice.
/// </summary>
public sealed class SafeAreaPanel : Component
{
    public Canvas? canvas;

    private RectTransform? panelSafeArea;
    private RectF currentSafeArea;
    private ScreenOrientation currentOrientation = ScreenOrientation.Landscape;

    protected override void Start()
    {
        panelSafeArea = GetComponent<RectTransform>();
        currentOrientation = World.Screen.Orientation;
        currentSafeArea = World.Screen.SafeArea;
        ApplySafeArea();
    }

    public void ApplySafeArea()
    {
        if (panelSafeArea is null)
        {
            return;
        }

        var screen = World.Screen;
        var s = screen.SafeArea;

        // The canvas's pixel rectangle is the whole screen, whether or not a canvas was set.
        var w = (float)screen.Width;
        var h = (float)screen.Height;
        panelSafeArea.anchorMin = new Vector2(s.X / w, s.Y / h);
        panelSafeArea.anchorMax = new Vector2((s.X + s.Width) / w, (s.Y + s.Height) / h);
        currentOrientation = screen.Orientation;
        currentSafeArea = s;
    }

    protected override void Update()
    {
        var screen = World.Screen;
        if (screen.Orientation != currentOrientation || screen.SafeArea != currentSafeArea)
        {
            ApplySafeArea();
        }
    }
}
