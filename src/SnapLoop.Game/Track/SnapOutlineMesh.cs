using SnapLoop.Game.Track.Shapes;
using SnapLoop.Platform.Rendering;

namespace SnapLoop.Game.Track;

/// <summary>
/// The "will snap" outline of a kind: a glowing band along each side of the road, just outside
/// the kerbs, following the centre line. It frames the held piece where it will be laid without
/// covering any of it, so the player sees both what is dropped and that it will take.
/// </summary>
public static class SnapOutlineMesh
{
    private const float Inner = (PieceKinds.TrackWidth / 2f) + 0.08f;
    private const float Outer = Inner + 0.3f;
    private const float Lift = 0.12f;

    public static Mesh Build(PieceKind kind)
    {
        ArgumentNullException.ThrowIfNull(kind);
        return TwoSidedStrip.Build(kind.Name + " Snap Outline", kind.Line, [(-Outer, -Inner), (Inner, Outer)], Lift);
    }
}
