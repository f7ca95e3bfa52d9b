using System.Numerics;
using SnapLoop.Game.Core;
using SnapLoop.Platform.AR;
using SnapLoop.Platform.Core;

namespace SnapLoop.Game.AR;

/// <summary>
/// Where the AR facility's placement meets the game: every time the facility puts the board down
/// the ground the held piece slides on comes to the board's height and the board is registered
/// again; once building starts (a piece is taken or laid, or a track is on the board) the board
/// stays put and the surface visuals go. It also shows the right hint (look for a surface, then
/// tap one) and the shelf's page buttons while the shelf is up.
/// </summary>
public sealed class ARBoardPlacement : GameSystem
{
    public ARPlacementInteractable? Placement;

    public ARPlaneManager? Planes;

    /// <summary>The invisible ground under the board that held pieces slide on.</summary>
    public SceneObject? Ground;

    /// <summary>The page buttons and title of the AR shelf, shown with it.</summary>
    public SceneObject? ShelfControls;

    public ARGarageMenu? Shelf;

    /// <summary>The first build's overlay ("drag a piece…"), held back until there is a board to drag onto.</summary>
    public SceneObject? BuildOverlay;

    public SceneObject? ObjectNameLabel;

    private bool overlayReleased;

    /// <summary>Building has started: the board no longer moves.</summary>
    public bool BuildingStarted { get; private set; }

    /// <summary>The facility put the board down (a response action of its placement).</summary>
    public void OnBoardPlaced()
    {
        var ar = arManager;
        if (ar is null || !ar.arObject.IsAlive())
        {
            return;
        }

        if (Ground.IsAlive())
        {
            Ground.Transform.Position = ar.arObject.Transform.Position;
        }

        ar.SurfaceNotFoundGraphic?.SetActive(false);
        ar.PlaceARObject();

        // A saved track comes back with the board but, in AR, without its cars: the shelf offers one.
        if (gameManager is { completedTrack: true } gm && Shelf is not null && !Shelf.SceneObject.ActiveSelf && !HasCar(gm))
        {
            Shelf.SceneObject.SetActive(true);
        }
    }

    private static bool HasCar(GameManager gm)
    {
        var board = gm.startPoint;
        return board.IsAlive() && board.GetComponentInChildren<Cars.NewCarController>() is not null;
    }

    protected override void Update()
    {
        var gm = gameManager;
        var ar = arManager;
        if (gm is null || ar is null || Placement is null)
        {
            return;
        }

        if (!BuildingStarted && ar.spawnedStartPoint && (gm.isMovingPiece || gm.isBuilding || gm.completedTrack || gm.trackPieces.Count > 1))
        {
            BuildingStarted = true;
            Placement.Locked = true;
            if (Planes is not null)
            {
                Planes.DetectionEnabled = false;
                Planes.SetPlanesVisible(false);
            }
        }

        if (!ar.spawnedStartPoint)
        {
            var found = Planes is { Planes.Count: > 0 };
            ar.SurfaceNotFoundGraphic?.SetActive(!found);
            ar.ARTutorial?.SetActive(found);
            BuildOverlay?.SetActive(false);
        }
        else if (!overlayReleased)
        {
            overlayReleased = true;
            BuildOverlay?.SetActive(true);
        }

        if (Shelf is not null)
        {
            var shelfUp = Shelf.SceneObject.ActiveInHierarchy;
            ShelfControls?.SetActive(shelfUp);

            // The name of what was tapped on the shelf goes with the shelf.
            ObjectNameLabel?.SetActive(shelfUp);
        }
    }

    /// <summary>The board's position as a room point, metres above the room's floor.</summary>
    public static Vector3 RoomPoint(ARSessionOrigin origin, Vector3 world)
    {
        ArgumentNullException.ThrowIfNull(origin);
        return origin.Transform.InverseTransformPoint(world);
    }
}
