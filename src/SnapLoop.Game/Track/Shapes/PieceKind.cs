namespace SnapLoop.Game.Track.Shapes;

/// <summary>One kind of track piece as data: its template name (also its stock key), rarity, shape and looks.</summary>
public sealed record PieceKind(
    string Name,
    TrackPieceRarity Rarity,
    CentreLine Line,
    PieceFeature Features = PieceFeature.None,
    float WaypointSpacing = 1.25f,
    float GapLength = 0f)
{
    /// <summary>The kind's exit relative to its entry, as the grid has it.</summary>
    public System.Numerics.Vector3 Exit => Line.End;

    /// <summary>A jump's lip: the forward coordinate where its kicker ends and the gap begins.</summary>
    public float LipZ => (Exit.Z - GapLength) / 2f;

    /// <summary>A jump's landing: the forward coordinate where the gap ends and the road comes back.</summary>
    public float LandingZ => (Exit.Z + GapLength) / 2f;

    /// <summary>The exit heading snapped to the grid's four headings.</summary>
    public float ExitYaw => MathF.Round(Line.EndYaw / 90f) % 4 * 90f;
}
