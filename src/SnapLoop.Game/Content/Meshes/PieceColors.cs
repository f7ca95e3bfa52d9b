/*
 * Fixed palette that the piece builders pass to MeshAccumulator, which stores the colour on each
 * vertex, so a changed value shows only in meshes built afterwards.
 */
using SnapLoop.Platform.Rendering;

namespace SnapLoop.Game.Content.Meshes;

/// <summary>The bright plastic of the track: orange road on yellow, red and white kerbs, blue pillars.</summary>
public static class PieceColors
{
    public static readonly Color Road = Color.FromHex("#FF8A1F");
    public static readonly Color RoadLine = Color.FromHex("#FFF3C4");
    public static readonly Color Side = Color.FromHex("#FFC928");
    public static readonly Color Underside = Color.FromHex("#E9A21A");
    public static readonly Color KerbRed = Color.FromHex("#E8313F");
    /// <summary>
    /// Also the light squares on the start gate's banner, so a change here reaches beyond the
    /// kerbs.
    /// </summary>
    public static readonly Color KerbWhite = Color.FromHex("#FAFAFA");
    public static readonly Color Pillar = Color.FromHex("#2F7BF5");
    public static readonly Color PillarFoot = Color.FromHex("#1D4FB8");
    public static readonly Color TunnelOutside = Color.FromHex("#21C17A");
    /// <summary>
    /// Also colours the cover's two bottom edges, where the shell stands on the kerbs.
    /// </summary>
    public static readonly Color TunnelInside = Color.FromHex("#137A4C");
    public static readonly Color TunnelRim = Color.FromHex("#FFFFFF");
    public static readonly Color BoostPad = Color.FromHex("#16D5F2");
    public static readonly Color BoostArrow = Color.FromHex("#FFF04A");
    public static readonly Color CrossPaint = Color.FromHex("#FFFFFF");
    public static readonly Color CrossSquare = Color.FromHex("#3F8EF5");
    /// <summary>
    /// Takes the even segments of a hoop and HoopStripe the odd ones; with 12 segments the stripes
    /// still alternate where the ring closes.
    /// </summary>
    public static readonly Color Hoop = Color.FromHex("#B44CF0");
    public static readonly Color HoopStripe = Color.FromHex("#FFFFFF");
    public static readonly Color Chequer = Color.FromHex("#1E1E24");
    /// <summary>
    /// Same value as KerbRed but set separately, so recolouring the kerbs leaves the posts alone.
    /// </summary>
    public static readonly Color GatePost = Color.FromHex("#E8313F");
    public static readonly Color GateBanner = Color.FromHex("#2F7BF5");
    public static readonly Color Warning = Color.FromHex("#1E1E24");
}
