using SnapLoop.Game.Core;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Physics;
using SnapLoop.Platform.Rendering;

namespace SnapLoop.Game.Track;

/// <summary>
/// The overlap child of a piece: its visible mesh inside a trigger volume. While building it hides
/// a preview that lies on a placed piece, lights up the preview the held piece lies on, and takes
/// back a piece laid on top of an older one.
/// </summary>
public sealed class PreventTrackOverlapping : GameSystem
{
    public const string OverlapMessage = "Can't place a track piece on top of another!";

    private CompoundCollider? meshCollider;
    private TrackPiece? m_TrackPiece;
    private MeshRenderer? meshRenderer;

    public string tempID = string.Empty;

    /// <summary>The piece's visible mesh.</summary>
    public MeshRenderer? Renderer => meshRenderer ??= GetComponent<MeshRenderer>();

    /// <summary>The solid collider that takes over once the track is complete.</summary>
    public CompoundCollider? MeshCollider => meshCollider;

    /// <summary>
    /// The held piece <paramref name="h"/> now lies on this preview, ready to be laid (on), or has
    /// left it (off). While it lies here the ring shows around it and the see-through previews
    /// step aside; the piece itself stays in sight, so the player sees what will be laid where.
    /// </summary>
    public void ToggleSnapAnimation(TrackPiece h, bool on)
    {
        var mine = m_TrackPiece;
        if (!mine.IsAlive() || !mine.isTemporary || !mine.CompareTag(GameManager.TransparentPieceTag))
        {
            return;
        }

        if (!h.IsAlive() || h.isTemporary)
        {
            return;
        }

        var animation = mine.SnapAnimation;
        if (on)
        {
            if (!h.isHolding || !h.snapPoint.IsAlive() || (animation.IsAlive() && animation.ActiveSelf))
            {
                return;
            }

            animation?.SetActive(true);
            gameManager?.SetPreviewRenderers(false);
            if (World.Prefs.HasKey(PlayerPrefNames.Tutorial))
            {
                World.Prefs.SetInt(PlayerPrefNames.Tutorial, 2);
            }

            return;
        }

        gameManager?.SetPreviewRenderers(true);
        animation?.SetActive(false);
    }

    /// <summary>
    /// The track is closed: the piece stops taking part in overlaps and turns solid (taps on the
    /// track find it). The body and the volume are put away rather than destroyed, for a rebuild.
    /// </summary>
    public void OnTrackComplete()
    {
        DebugLogger.LogMessage("OnTrack Completed");
        SetBuilding(false);
    }

    /// <summary>The race is on: nothing is built any more, so the piece answers no overlap until a rebuild.</summary>
    public void OnStartRacing() => Enabled = false;

    /// <summary>A rebuild: the piece is back in the building state it left when the track closed.</summary>
    public void ReopenForBuilding()
    {
        Enabled = true;
        SetBuilding(true);
    }

    private void SetBuilding(bool on)
    {
        if (GetComponent<Rigidbody>() is { } body)
        {
            body.Enabled = on;
        }

        if (Transform.ChildCount > 0)
        {
            Transform.GetChild(0).SceneObject.SetActive(on);
        }

        if (meshCollider is not null)
        {
            meshCollider.Enabled = !on;
        }
    }

    protected override void Awake()
    {
        meshRenderer = GetComponent<MeshRenderer>();
        meshCollider = GetComponent<CompoundCollider>();
        if (meshCollider is not null)
        {
            meshCollider.Enabled = false;
        }

        m_TrackPiece = Transform.Parent?.SceneObject.GetComponentInParent<TrackPiece>(includeInactive: true);
        if (m_TrackPiece is not null && m_TrackPiece.SnapAnimation.IsAlive())
        {
            m_TrackPiece.SnapAnimation.SetActive(false);
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        // Trigger calls reach a switched-off component too; after the race starts it answers none.
        if (!Enabled || !meshRenderer.IsAlive() || !meshRenderer.Enabled || TrackPiece.BelongsToSnapPoint(other))
        {
            return;
        }

        var h = other.SceneObject.GetComponentInParent<TrackPiece>();
        var mine = m_TrackPiece;
        if (!h.IsAlive() || !mine.IsAlive())
        {
            return;
        }

        // A preview spawned on a spot that a placed piece already covers cannot be used.
        if (!h.isHolding && mine.CompareTag(GameManager.TransparentPieceTag) && !h.isTemporary && !h.CompareTag(GameManager.TransparentPieceTag))
        {
            mine.SceneObject.SetActive(false);
            DebugLogger.LogMessage("Trans " + mine.Name);
            DebugLogger.LogMessage("Stat " + h.Name);
        }

        if (!h.snapPoint.IsAlive() || h.isHolding)
        {
            return;
        }

        var target = h.snapPoint.SceneObject.GetComponentInParent<TrackPiece>(includeInactive: true);
        var gm = gameManager;
        if (target is null || ReferenceEquals(target, mine) || gm is null)
        {
            return;
        }

        var myIndex = gm.FindTrackPieceIndex(mine.GetTrackPieceID());
        var theirIndex = gm.FindTrackPieceIndex(h.GetTrackPieceID());
        // The start piece is never snapped, yet it is as much a laid piece as any other.
        var laid = mine.IsSnapped() || ReferenceEquals(mine, gm.StartPiece_);
        if (myIndex < 0 || myIndex >= theirIndex || !laid || mine.isTemporary)
        {
            return;
        }

        var overlapEvent = eventsManager?.OnTrackPieceOverlapEvent;
        overlapEvent?.Raise();
        gm.Undo();
    }
}
