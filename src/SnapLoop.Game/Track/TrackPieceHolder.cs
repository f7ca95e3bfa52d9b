using SnapLoop.Game.Core;

namespace SnapLoop.Game.Track;

/// <summary>A palette icon that starts dragging a piece out. Its behaviour arrives with the palette.</summary>
public sealed class TrackPieceHolder : GameSystem
{
}
