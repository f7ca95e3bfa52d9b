namespace SnapLoop.Platform.UI;

public enum CanvasScaleMode
{
    /// <summary>Blend of width and height by the canvas's match value.</summary>
    MatchWidthOrHeight,

    /// <summary>The whole reference area always fits: the smaller of the two ratios.</summary>
    Expand,
}
