using System.Numerics;
using SnapLoop.Game.Core;
using SnapLoop.Game.Track;
using SnapLoop.Platform.Core;

namespace SnapLoop.Game.Progression;

/// <summary>
/// The root of a spawned puzzle level: its start piece, the last piece of its premade track, its
/// palette and the car's spawn point. As it is created it moves itself so that its pieces lie
/// round the board's centre, where the build camera looks.
/// </summary>
public sealed class Level : GameSystem
{
    public SceneObject? StartPiece;
    public SceneObject? EndPiece;
    public List<Piece> TrackPieces = new();
    public SceneObject? CarSpawnPoint;
    public Vector3 sumVector = Vector3.Zero;

    protected override void Awake() => Centre();

    /// <summary>Moves the level across the board to minus the mean of its active pieces' positions, keeping its height; the result is the track's centre on the board.</summary>
    public void Centre()
    {
        // Measured on the board, which in AR mode stands wherever it was put down in the room.
        var board = Transform.Parent;
        sumVector = Vector3.Zero;
        var n = 0;
        foreach (var piece in SceneObject.GetComponentsInChildren<TrackPiece>())
        {
            if (piece.SceneObject.ActiveInHierarchy)
            {
                sumVector += board is null ? piece.Transform.Position : board.InverseTransformPoint(piece.Transform.Position);
                n++;
            }
        }

        if (n == 0)
        {
            return;
        }

        // Across the board only: a level that climbs would otherwise sink its start into the table.
        var mean = sumVector / n;
        if (board is null)
        {
            Transform.Position = new Vector3(-mean.X, Transform.Position.Y, -mean.Z);
        }
        else
        {
            Transform.LocalPosition = new Vector3(-mean.X, Transform.LocalPosition.Y, -mean.Z);
        }

        if (gameManager is { } gm)
        {
            gm.TrackCenter = Transform.Position;
        }
    }
}
