using SnapLoop.Game.Track.Shapes;
using SnapLoop.Platform.Rendering;

namespace SnapLoop.Game.Track;

/// <summary>
/// A plain road ribbon along a kind's centre line, seen from both sides: the stand-in look of a
/// piece until the modelled meshes take its place.
/// </summary>
public static class RoadStripMesh
{
    public static Mesh Build(PieceKind kind)
    {
        ArgumentNullException.ThrowIfNull(kind);
        var half = PieceKinds.RoadWidth / 2f;
        return TwoSidedStrip.Build(kind.Name, kind.Line, [(-half, half)], 0.02f);
    }
}
