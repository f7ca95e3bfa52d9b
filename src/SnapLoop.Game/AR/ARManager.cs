using SnapLoop.Game.Core;
using SnapLoop.Game.Track;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.AR;

/// <summary>
/// Registers the board with the game manager once the board object is active: the start piece's
/// two ends become the open ends of the track, and building opens (the palette hands out no piece
/// before this). In the AR scene the board is put on a real surface first; on the plain board it is
/// simply there.
/// </summary>
public sealed class ARManager : GameSystem
{
    /// <summary>The board has been registered: building may start.</summary>
    public bool spawnedStartPoint;

    public SceneObject? SurfaceNotFoundGraphic;

    /// <summary>The placement hint, hidden once the board is registered.</summary>
    public SceneObject? ARTutorial;

    /// <summary>The board object; its first child carries the start piece's <see cref="TrackPiece"/>.</summary>
    public SceneObject? arObject;

    public Label? SizeOfOrigin;

    public float defaultScale = 100f;

    protected override void Start()
    {
        DebugLogger.LogMessage("ARManager");
        PlaceARObject();
    }

    /// <summary>Registers the board; does nothing while the board object is not active.</summary>
    public void PlaceARObject()
    {
        var gm = gameManager;

        // A puzzle board is empty until it is placed: its level comes with the placement.
        var empty = arObject.IsAlive() && arObject.Transform.ChildCount == 0;
        if (!arObject.IsAlive() || !arObject.ActiveInHierarchy || (empty && gm is not { puzzleMode: true }))
        {
            return;
        }

        DebugLogger.LogMessage("Inside AR Object activation without puzzle mode");
        var start = empty ? null : arObject.Transform.GetChild(0).SceneObject.GetComponent<TrackPiece>();
        if (start is not null && gm is not null)
        {
            if (start.frontSnapPoint is { } front)
            {
                gm.front = front.ContactPosition;
            }

            if (start.rearSnapPoint is { } rear)
            {
                gm.rear = rear.ContactPosition;
            }

            DebugLogger.LogMessage("gamemanager.front : " + gm.front);
            gm.TrackFrontPoint = start.frontSnapPoint;
            gm.TrackRearPoint = start.rearSnapPoint;
        }

        var first = arObject.GetComponentInChildren<TrackPiece>();
        if (first is not null)
        {
            first.isMovable = false;
        }

        spawnedStartPoint = true;
        ARTutorial?.SetActive(false);
        eventsManager?.OnPlacedStartPieceEvent?.Raise();
    }
}
