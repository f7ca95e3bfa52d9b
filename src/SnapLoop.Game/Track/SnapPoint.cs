using System.Numerics;
using SnapLoop.Game.Core;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Physics;
using SnapLoop.Platform.Rendering;

namespace SnapLoop.Game.Track;

/// <summary>
/// One end of a piece, with a trigger volume reaching out past the end. The held piece connects
/// to a free rear end while the pointer aims at the preview there, and leaves it again when the
/// pointer moves away (see <see cref="PreviewAim"/>).
/// </summary>
public sealed class SnapPoint : GameSystem
{
    public bool isEmpty = true;

    private TrackPiece? connectedTrackPiece;

    public bool isRearSnapPoint;
    public Transform? contactPoint;

    private TrackPiece? m_TrackPiece;
    private MeshRenderer? meshRenderer;

    public string transparentPieceID = string.Empty;

    /// <summary>The piece this snap point belongs to (its nearest ancestor piece).</summary>
    public TrackPiece? Owner
    {
        get
        {
            if (!m_TrackPiece.IsAlive())
            {
                Resolve();
            }

            return m_TrackPiece;
        }
    }

    public TrackPiece? ConnectedTrackPiece => connectedTrackPiece;

    /// <summary>Where the track end lies; the snap point's own position when no contact point is set.</summary>
    public Vector3 ContactPosition => contactPoint.IsAlive() ? contactPoint.Position : Transform.Position;

    /// <summary>
    /// Half a unit past the end, level, at the end's own height: where a player points to lay a
    /// piece on it (the pointer's ray passes over the preview there).
    /// </summary>
    public Vector3 AimPoint => ContactPosition + (Vector3.Normalize(Transform.Forward with { Y = 0 }) * 0.5f);

    /// <summary>Marks the snap point free again (undo of the piece attached here).</summary>
    public void Release()
    {
        isEmpty = true;
        connectedTrackPiece = null;
    }

    /// <summary>Marks the snap point taken by <paramref name="piece"/>.</summary>
    public void Occupy(TrackPiece? piece)
    {
        isEmpty = false;
        connectedTrackPiece = piece;
    }

    /// <summary>
    /// The track is closed: the snap point stops taking part. It is only switched off, not
    /// destroyed, so that a rebuild can offer the open ends again and the car path keeps its first
    /// node; its object stays active because switching that off in the middle of the event would
    /// take its listener out of the raise and make the next listener missed.
    /// </summary>
    public void OnTrackCompleted()
    {
        DebugLogger.LogMessage("OnTrack Completed");
        SetTakingPart(false);
    }

    /// <summary>A rebuild: the snap point offers its end again.</summary>
    public void ReopenForBuilding() => SetTakingPart(true);

    private void SetTakingPart(bool on)
    {
        Enabled = on;
        if (GetComponent<BoxCollider>() is { } volume)
        {
            volume.Enabled = on;
        }
    }

    protected override void Start() => Resolve();

    /// <summary>
    /// Connects the held piece <paramref name="h"/> here, when this is a free rear end of a piece
    /// that may take one and <paramref name="h"/> is a free piece in the hand. Only rear ends take
    /// pieces: a piece laid on a front end would add no path nodes, and nothing would align it.
    /// </summary>
    public bool Connect(TrackPiece h)
    {
        var p = Owner;
        if (!isRearSnapPoint || !meshRenderer.IsAlive() || !isEmpty || !p.IsAlive() || p.isHolding || p.isTemporary)
        {
            return false;
        }

        if (!h.IsAlive() || h.GetTrackPieceID() == p.GetTrackPieceID() || p.isFloating || !h.isMovable || !h.overlappedPreview)
        {
            return false;
        }

        if (!Qualifies(p) || !h.frontSnapPoint.IsAlive() || !h.rearSnapPoint.IsAlive()
            || !h.frontSnapPoint.isEmpty || !h.rearSnapPoint.isEmpty)
        {
            return false;
        }

        connectedTrackPiece = h;
        h.snapPoint = Transform;
        h.snappedtoEndPoint = isRearSnapPoint;
        isEmpty = false;
        h.frontSnapPoint.Occupy(p);
        if (p.isMiddilePiece)
        {
            h.isMiddilePiece = true;
        }

        return true;
    }

    /// <summary>The held piece <paramref name="h"/>, connected here, is taken away again before it was let go.</summary>
    public void Disconnect(TrackPiece h)
    {
        var p = Owner;
        if (isEmpty || !connectedTrackPiece.IsAlive() || !p.IsAlive() || !h.IsAlive()
            || h.GetTrackPieceID() != connectedTrackPiece.GetTrackPieceID() || !h.isHolding)
        {
            return;
        }

        var gm = gameManager;
        gm?.RestorePreviewMaterials();
        h.snapPoint = null;
        isEmpty = true;
        connectedTrackPiece = null;
        if (isRearSnapPoint && h.rearSnapPoint.IsAlive() && h.rearSnapPoint.isEmpty && h.frontSnapPoint.IsAlive())
        {
            h.frontSnapPoint.Release();
            if (gm is not null)
            {
                gm.rear = ContactPosition;
            }
        }

        h.isMiddilePiece = false;
    }

    private bool Qualifies(TrackPiece p)
    {
        var front = p.frontSnapPoint;
        var rear = p.rearSnapPoint;
        if (front.IsAlive() && rear.IsAlive() && front.isEmpty != rear.isEmpty)
        {
            return true;
        }

        var parent = p.Transform.Parent;
        if (parent is not null && parent.CompareTag(GameManager.StartPointTag))
        {
            return true;
        }

        var grandparent = parent?.Parent;
        return grandparent is not null && grandparent.CompareTag(GameManager.StartPointTag) && gameManager is { puzzleMode: true };
    }

    private void Resolve()
    {
        var parent = Transform.Parent;
        m_TrackPiece = parent?.SceneObject.GetComponentInParent<TrackPiece>(includeInactive: true);
        meshRenderer = m_TrackPiece?.SceneObject.GetComponentInChildren<PreventTrackOverlapping>(includeInactive: true)?.GetComponent<MeshRenderer>();
    }
}
