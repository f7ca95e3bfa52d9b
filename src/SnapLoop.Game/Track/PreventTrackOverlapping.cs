using SnapLoop.Game.Core;
using SnapLoop.Platform;
using SnapLoop.Platform.Physics;
using SnapLoop.Platform.Rendering;

namespace SnapLoop.Game.Track;

/// <summary>
/// The overlap child of a piece: its visible mesh inside a trigger volume. While building it hides
/// a preview that lies on a placed piece, lights up the preview the held piece is over (which is
/// what lets the held piece connect), and takes back a piece laid on top of an older one.
/// </summary>
public sealed class PreventTrackOverlapping : GameSystem
{
    public const string OverlapMessage = "Can't place a track piece on top of another!";

    private CompoundCollider? meshCollider;
    private TrackPiece? m_TrackPiece;
    private MeshRenderer? meshRenderer;

    public string tempID = string.Empty;

    private readonly List<Collider> triggerList = new(2);

    /// <summary>The piece's visible mesh.</summary>
    public MeshRenderer? Renderer => meshRenderer ??= GetComponent<MeshRenderer>();

    /// <summary>The solid collider that takes over once the track is complete.</summary>
    public CompoundCollider? MeshCollider => meshCollider;

    public void ToggleSnapAnimation(Collider other, bool on)
    {
        var mine = m_TrackPiece;
        if (!mine.IsAlive() || !mine.isTemporary || !mine.CompareTag(GameManager.TransparentPieceTag) || TrackPiece.BelongsToSnapPoint(other))
        {
            return;
        }

        var h = other.SceneObject.GetComponentInParent<TrackPiece>();
        if (!h.IsAlive() || !h.isHolding || h.isTemporary)
        {
            return;
        }

        var animation = mine.SnapAnimation;
        if (on)
        {
            if (animation.IsAlive() && animation.ActiveSelf)
            {
                return;
            }

            h.overlappedPreview = true;
            if (!h.snapPoint.IsAlive())
            {
                return;
            }

            animation?.SetActive(true);
            if (triggerList.Contains(other))
            {
                return;
            }

            triggerList.Add(other);
            gameManager?.SetPreviewRenderers(false);
            var held = h.FirstRenderer();
            if (held is not null)
            {
                held.Enabled = false;
            }

            if (World.Prefs.HasKey(PlayerPrefNames.Tutorial))
            {
                World.Prefs.SetInt(PlayerPrefNames.Tutorial, 2);
            }

            return;
        }

        if (triggerList.Remove(other) && triggerList.Count == 0)
        {
            gameManager?.SetPreviewRenderers(true);
            h.overlappedPreview = false;
            var held = h.FirstRenderer();
            if (held is not null)
            {
                held.Enabled = true;
            }

            animation?.SetActive(false);
        }
    }

    public void OnTrackComplete()
    {
        DebugLogger.LogMessage("OnTrack Completed");
        var body = GetComponent<Rigidbody>();
        if (body is not null)
        {
            World.Destroy(body);
        }

        if (Transform.ChildCount > 0)
        {
            World.Destroy(Transform.GetChild(0).SceneObject);
        }

        if (meshCollider is not null)
        {
            meshCollider.Enabled = true;
        }
    }

    public void OnStartRacing() => World.Destroy(this);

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
        if (!meshRenderer.IsAlive() || !meshRenderer.Enabled || TrackPiece.BelongsToSnapPoint(other))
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
        if (myIndex < 0 || myIndex >= theirIndex || !mine.IsSnapped() || mine.isTemporary)
        {
            return;
        }

        var overlapEvent = eventsManager?.OnTrackPieceOverlapEvent;
        overlapEvent?.Raise();
        gm.Undo();
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (meshRenderer.IsAlive() && meshRenderer.Enabled)
        {
            ToggleSnapAnimation(other, true);
        }
    }

    protected override void OnTriggerExit(Collider other) => ToggleSnapAnimation(other, false);
}
