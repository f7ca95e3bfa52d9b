using System.Numerics;
using SnapLoop.Game.Core;
using SnapLoop.Game.Track;
using SnapLoop.Platform.Core;

namespace SnapLoop.Game.Garage;

/// <summary>A garage hologram that stands over the middle of the track laid on the board.</summary>
public sealed class CarHologram : GameSystem
{
    public Vector3 sumVector;

    private readonly List<TrackPiece> pieces = new();

    protected override void Awake()
    {
        var board = GameManager.isARScene ? arManager?.arObject : World.FindWithTag(GameManager.StartPointTag);
        if (!board.IsAlive())
        {
            return;
        }

        board.GetComponentsInChildren(pieces, includeInactive: true);
        var count = 0;
        foreach (var piece in pieces)
        {
            // Previews and the held piece are not part of the track.
            if (piece.isTemporary || piece.CompareTag(GameManager.TransparentPieceTag))
            {
                continue;
            }

            sumVector += piece.Transform.Position;
            count++;
        }

        pieces.Clear();
        if (count > 0)
        {
            Transform.Position = sumVector / count;
        }
    }
}
