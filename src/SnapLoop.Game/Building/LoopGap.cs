using System.Numerics;
using SnapLoop.Game.Track.Shapes;

namespace SnapLoop.Game.Building;

/// <summary>
/// Where pieces laid at an open end would take it: a piece is laid with its front on the open
/// end, facing the way the end faces, so its exit is its centre line's end turned to that heading.
/// </summary>
public static class LoopGap
{
    /// <summary>The heading (degrees about the vertical, 0 = +Z, 90 = +X) of an end facing <paramref name="forward"/>.</summary>
    public static float HeadingOf(Vector3 forward) => CentreLine.Yaw(forward with { Y = 0f });

    /// <summary>The open end after laying <paramref name="kind"/> at <paramref name="end"/> heading <paramref name="heading"/>, and its new heading.</summary>
    public static Vector3 ExitAfter(Vector3 end, float heading, PieceKind kind, out float exitHeading)
    {
        ArgumentNullException.ThrowIfNull(kind);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading * MathF.PI / 180f);
        exitHeading = (heading + kind.ExitYaw) % 360f;
        return end + Vector3.Transform(kind.Line.End - kind.Line.Start, turn);
    }

    /// <summary>A distance on the board in tiles, the grid the player sees.</summary>
    public static float Tiles(float distance) => distance / PieceKinds.TileLength;
}
