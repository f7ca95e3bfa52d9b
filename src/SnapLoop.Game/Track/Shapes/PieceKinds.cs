/*
 * Defines the catalogue of track pieces as shared, read-only data: each entry pairs a name and
 * rarity with a centre line built by the CentreLines shape functions from the grid constants here.
 * The lines are sampled once, during type initialisation, and later reads get the same PieceKind
 * instances. PieceLayout derives way points, snap headings and overlap boxes from an entry, and
 * the mesh builders sweep their strips along its line, so changing a shape here moves all of those
 * together. Names are matched exactly, so an entry's name is part of its contract.
 */
using static SnapLoop.Game.Track.Shapes.CentreLines;

namespace SnapLoop.Game.Track.Shapes;

/// <summary>The 29 kinds of piece and the start piece, on a grid of tile length 4, width 2 and height level 1.</summary>
public static class PieceKinds
{
    /// <summary>
    /// Also the radius of the quarter turns, so Curve_Right ends at x = 4, z = 4. Loop radii, jump
    /// peaks and gap lengths are literals and do not scale with it.
    /// </summary>
    public const float TileLength = 4f;
    /// <summary>
    /// Kerb to kerb: overlap boxes and the snap outline are sized from it, and each loop shifts
    /// sideways by it so the road clears itself.
    /// </summary>
    public const float TrackWidth = 2f;
    public const float RoadWidth = 1.6f;
    /// <summary>
    /// Easing ramps climb half of this and middles a whole one: start, middle and end rise 0.5 + 1
    /// + 0.5 = 2 over three tiles, meeting at slope 0.25.
    /// </summary>
    public const float Level = 1f;
    public const string StartPieceName = "StartPiece";

    // A ramp's middle climbs one level per tile; its start and end ease in and out of that slope.
    private const float RampSlope = Level / TileLength;

    /// <summary>
    /// Kept out of All, so code that walks that list does not meet it; Find is the way to reach it
    /// by name.
    /// </summary>
    public static readonly PieceKind StartPiece = new(StartPieceName, TrackPieceRarity.Common, Straight(TileLength), PieceFeature.StartGate);

    /// <summary>The kinds in the order of the starting pack.</summary>
    public static readonly IReadOnlyList<PieceKind> All =
    [
        new("Boost", TrackPieceRarity.Rare, Straight(TileLength), PieceFeature.BoostPad),
        new("Cross", TrackPieceRarity.Rare, Straight(TileLength), PieceFeature.CrossPaint),
        new("Curve_Left", TrackPieceRarity.Common, QuarterTurn(TileLength, right: false)),
        new("Curve_Right", TrackPieceRarity.Common, QuarterTurn(TileLength, right: true)),
        new("Curved_Tunnel", TrackPieceRarity.Rare, QuarterTurn(TileLength, right: true), PieceFeature.TunnelCover),
        new("Flying_Ramp_Down", TrackPieceRarity.Epic, Ramp(2 * TileLength, -2 * Level, 0, 0), PieceFeature.Pillars),
        new("Flying_Ramp_Extra_Long", TrackPieceRarity.Epic, Jump(4 * TileLength, 2.4f), PieceFeature.Gap, 1.25f, 6f),
        new("Flying_Ramp_Long", TrackPieceRarity.Epic, Jump(3 * TileLength, 2.0f), PieceFeature.Gap, 1.25f, 4f),
        new("Flying_Ramp_Medium", TrackPieceRarity.Epic, Jump(2 * TileLength, 1.5f), PieceFeature.Gap, 1.25f, 2f),
        new("Flying_Ramp_Up", TrackPieceRarity.Epic, Ramp(2 * TileLength, 2 * Level, 0, 0), PieceFeature.Pillars),
        new("Loop_Left", TrackPieceRarity.Epic, Loops(2 * TileLength, 2.5f, 1, -TrackWidth), WaypointSpacing: 0.8f),
        new("Loop_Right", TrackPieceRarity.Epic, Loops(2 * TileLength, 2.5f, 1, TrackWidth), WaypointSpacing: 0.8f),
        new("Ramp_Down_End", TrackPieceRarity.Common, Ramp(TileLength, -Level / 2, -RampSlope, 0)),
        new("Ramp_Down_Middle", TrackPieceRarity.Common, Ramp(TileLength, -Level, -RampSlope, -RampSlope)),
        new("Ramp_Down_Start", TrackPieceRarity.Common, Ramp(TileLength, -Level / 2, 0, -RampSlope)),
        new("Ramp_Up_End", TrackPieceRarity.Common, Ramp(TileLength, Level / 2, RampSlope, 0)),
        new("Ramp_Up_Middle", TrackPieceRarity.Common, Ramp(TileLength, Level, RampSlope, RampSlope)),
        new("Ramp_Up_Start", TrackPieceRarity.Common, Ramp(TileLength, Level / 2, 0, RampSlope)),
        new("Ring_Down", TrackPieceRarity.Epic, Helix(TileLength, -2 * Level, TileLength), PieceFeature.Pillars, 1f),
        new("Ring_Up", TrackPieceRarity.Epic, Helix(TileLength, 2 * Level, TileLength), PieceFeature.Pillars, 1f),
        new("SCurve_Left", TrackPieceRarity.Rare, SBend(-TileLength, 2 * TileLength)),
        new("SCurve_Right", TrackPieceRarity.Rare, SBend(TileLength, 2 * TileLength)),
        new("Straight", TrackPieceRarity.Common, Straight(TileLength)),
        new("Straight_Short", TrackPieceRarity.Common, Straight(TileLength / 2)),
        new("Tight_Loop_Left", TrackPieceRarity.Legendary, Loops(TileLength, 1.5f, 1, -TrackWidth), WaypointSpacing: 0.6f),
        new("Tight_Loop_Right", TrackPieceRarity.Legendary, Loops(TileLength, 1.5f, 1, TrackWidth), WaypointSpacing: 0.6f),
        new("Triple_Loop_Left", TrackPieceRarity.Legendary, Loops(4 * TileLength, 1.8f, 3, -TrackWidth), WaypointSpacing: 0.7f),
        new("Triple_Loop_Right", TrackPieceRarity.Legendary, Loops(4 * TileLength, 1.8f, 3, TrackWidth), WaypointSpacing: 0.7f),
        new("Tunnel", TrackPieceRarity.Rare, Straight(TileLength), PieceFeature.TunnelCover),
    ];

    /// <summary>
    /// Returns the shared entry whose name matches exactly, case included, or null for an unknown
    /// name, which callers must handle.
    /// </summary>
    public static PieceKind? Find(string name)
    {
        // Checked first because the scan below covers only All, which lacks the start piece.
        if (name == StartPieceName)
        {
            return StartPiece;
        }

        foreach (var k in All)
        {
            if (k.Name == name)
            {
                return k;
            }
        }

        return null;
    }
}
