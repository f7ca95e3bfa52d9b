using System.Numerics;
using SnapLoop.Game.Core;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Mathematics;
using SnapLoop.Platform.Physics;
using SnapLoop.Platform.Randomness;
using SnapLoop.Platform.Rendering;

namespace SnapLoop.Game.Track;

/// <summary>
/// One piece of track: identity, rarity, its two snap points, the path nodes it adds to the car
/// path, and the drag-release-snap cycle of a piece the player holds.
/// </summary>
public sealed class TrackPiece : GameSystem
{
    /// <summary>A piece of template <see cref="Name"/> is not offered at this piece's rear (or front) snap point.</summary>
    [Serializable]
    public readonly record struct Exemption(string Name, bool RearSnapPoint);

    [SerializeField]
    private bool holding;

    public bool isFloating;

    private string id = string.Empty;

    private bool isSnapped;

    [SerializeField]
    private bool movable = true;

    [SerializeField]
    private Transform? target;

    public bool snappedtoEndPoint;
    public SnapPoint? frontSnapPoint;
    public SnapPoint? rearSnapPoint;

    [SerializeField]
    private bool temporary;

    public bool overlappedPreview;
    public bool isMiddilePiece;
    public Material? TransparentMaterial;
    public SceneObject? SnapAnimation;
    public List<Exemption> exemptions = new();

    private bool deleteItem;
    private CompoundCollider? reach;

    // A piece that lies still with nothing to do skips its updates (see Park); the manager it
    // handed its per-frame camera call to, and where it is in that manager's list.
    private GameManager? parkedWith;
    internal int parkedIndex = -1;

    // The preview the pointer aims at while the piece is held: the piece lies on it, connected to its snap point.
    private TrackPiece? aimedPreview;
    private bool holdStarted;
    private Quaternion heldRotation = Quaternion.Identity;
    private float? lift;

    public TrackPieceRarity myRarity;

    /// <summary>The piece's line in the lap log, made on its first lap (a copy makes its own).</summary>
    internal DebugLogger.PreparedLine? lapLogLine;
    internal string? lapLogName;
    internal TrackPieceRarity lapLogRarity;
    public List<Transform> WayPoints = new();

    /// <summary>The held piece was moved; released without a target it is taken back.</summary>
    public bool DeleteItem
    {
        get => deleteItem;
        set
        {
            deleteItem = value;
            Wake();
        }
    }

    /// <summary>The player holds the piece: it follows the pointer until let go.</summary>
    public bool isHolding
    {
        get => holding;
        set
        {
            holding = value;
            Wake();
        }
    }

    /// <summary>The piece takes part in building: off once the track is closed, on again for a rebuild.</summary>
    public bool isMovable
    {
        get => movable;
        set
        {
            movable = value;
            Wake();
        }
    }

    /// <summary>The snap point the piece is connected to and will be laid on; none while it is not connected.</summary>
    public Transform? snapPoint
    {
        get => target;
        set
        {
            target = value;
            Wake();
        }
    }

    /// <summary>A preview or a palette picture, not a piece of the track: it never moves by itself.</summary>
    public bool isTemporary
    {
        get => temporary;
        set
        {
            temporary = value;
            if (value)
            {
                gameManager?.NoteTemporaryPiece();
            }

            Wake();
        }
    }

    public string GetTrackPieceID() => id;

    public bool IsSnapped() => isSnapped;

    /// <summary>
    /// The world yaw the attaching front snap point takes for a target snap point of world yaw
    /// <paramref name="targetYaw"/> (0 to 360): 180 − d, where d = y − 180 above 182, |y| otherwise,
    /// negated for y in (89.9, 90.01). A yaw within a thousandth of a degree of 360 is a yaw of 0
    /// read back with rounding noise, so it counts as 0; otherwise it would turn the piece round.
    /// </summary>
    public static float FrontYawFor(float targetYaw)
    {
        var y = targetYaw;
        if (MathF.Abs(y - 360f) < 0.001f)
        {
            y = 0f;
        }

        var d = y > 182f ? y - 180f : MathF.Abs(y);
        if (y > 89.9f && y < 90.01f)
        {
            d = -d;
        }

        return 180f - d;
    }

    protected override void Awake()
    {
        if (isTemporary)
        {
            return;
        }

        if (!frontSnapPoint.IsAlive() && !rearSnapPoint.IsAlive())
        {
            FindSnapPoints();
        }

        id = NewId(World.Random);
        gameManager?.AddNewTrackPiece(this);
    }

    protected override void Update()
    {
        if (!isMovable || isTemporary)
        {
            Park(null);
            return;
        }

        var gm = gameManager;
        if (gm is null)
        {
            return;
        }

        if (!string.IsNullOrEmpty(gm.loadedTrack))
        {
            if (IsSettled())
            {
                Park(gm);
            }

            return;
        }

        SetReach(isHolding);
        if (isHolding)
        {
            gm.DisableCameraMovement();
            var camera = gm.BoardCamera();
            if (camera is not null)
            {
                var ray = camera.ScreenPointToRay(Input.MousePosition);
                if (World.Physics.Raycast(ray, out var hit, float.PositiveInfinity, gm.groundMask))
                {
                    Follow(gm, ray, hit.Point);
                    DeleteItem = true;
                }
            }

            return;
        }

        if (aimedPreview is not null)
        {
            LeavePreview(gm);
        }

        if (snapPoint.IsAlive() && !isSnapped)
        {
            DeleteItem = false;
            gm.DestroyPreviews();
            var renderer = FirstRenderer();
            if (renderer is not null)
            {
                renderer.Enabled = true;
            }

            if (!World.Prefs.HasKey(PlayerPrefNames.UndoDone) && gm.UndoTutorial.IsAlive())
            {
                gm.UndoTutorial.SetActive(true);
            }

            Snap();
            isSnapped = true;
            if (!isMiddilePiece && rearSnapPoint.IsAlive() && frontSnapPoint.IsAlive())
            {
                if (rearSnapPoint.isEmpty)
                {
                    gm.rear = rearSnapPoint.ContactPosition;
                }
                else
                {
                    gm.front = frontSnapPoint.ContactPosition;
                }
            }

            gm.saveAndLoadTrack?.KeepWorkInProgress();
        }
        else if (DeleteItem)
        {
            DeleteItem = false;
            gm.RefuseDrop();
            gm.Undo();
        }

        gm.EnableCameraMovement();
        if (IsSettled())
        {
            Park(gm);
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Wake();
    }

    /// <summary>
    /// Nothing left for the per-frame update of a laid piece but its call to keep the camera
    /// free: not held, not on a preview, not waiting to snap or to be taken back, its reach off.
    /// </summary>
    private bool IsSettled() =>
        !holding && aimedPreview is null && !deleteItem && (!target.IsAlive() || isSnapped) && !(reach.IsAlive() && reach.Enabled);

    /// <summary>
    /// Stops the piece's updates until something it reads changes (a property setter wakes it).
    /// A movable piece hands its per-frame camera call to <paramref name="gm"/>, which then makes
    /// it once a frame for all of them; only a manager updated before the piece takes it, so the
    /// camera is freed no later in the frame than the piece itself would have freed it.
    /// </summary>
    private void Park(GameManager? gm)
    {
        if (!UpdatesEnabled)
        {
            return;
        }

        if (gm is not null)
        {
            if (!gm.IsActiveAndEnabled || gm.UpdateOrder > UpdateOrder)
            {
                return;
            }

            gm.TakeCameraCall(this);
            parkedWith = gm;
        }

        UpdatesEnabled = false;
    }

    /// <summary>Resumes the updates of a parked piece: something it reads changed.</summary>
    internal void Wake()
    {
        if (UpdatesEnabled)
        {
            return;
        }

        parkedWith?.ReturnCameraCall(this);
        parkedWith = null;
        UpdatesEnabled = true;
    }

    /// <summary>Lays the piece onto its target snap point, turned to face away from it.</summary>
    public void Snap()
    {
        var gm = gameManager;
        if (gm is null || gm.completedTrack || !string.IsNullOrEmpty(gm.loadedTrack) || !snapPoint.IsAlive())
        {
            return;
        }

        DebugLogger.LogMessage("Snapping");
        audioManager?.PlaySFX(audioManager.snapSFX);
        isFloating = false;

        // Every angle below is measured on an unrotated board.
        var board = gm.startPoint.IsAlive() ? gm.startPoint.Transform : null;
        var savedBoardRotation = board?.Rotation ?? Quaternion.Identity;
        if (board is not null)
        {
            board.Rotation = Quaternion.Identity;
        }

        var own = snappedtoEndPoint ? frontSnapPoint : rearSnapPoint;
        if (own.IsAlive())
        {
            var o = own.Transform;
            var localPosition = o.LocalPosition;
            var localRotation = o.LocalRotation;
            var d = 180f - FrontYawFor(snapPoint.EulerAngles.Y);
            UpdateCarPathNodes();
            if (snappedtoEndPoint)
            {
                var e = o.EulerAngles;
                o.EulerAngles = new Vector3(e.X, 180f - d, e.Z);
                o.Position = snapPoint.Position;
            }

            // Keep O's world pose and its pose inside the piece: move the piece round it.
            var worldRotation = o.Rotation;
            var worldPosition = o.Position;
            var pieceRotation = Quaternion.Normalize(worldRotation * Quaternion.Inverse(localRotation));
            Transform.Rotation = pieceRotation;
            Transform.Position = worldPosition - Vector3.Transform(localPosition * Transform.LossyScale, pieceRotation);
            o.LocalPosition = localPosition;
            o.LocalRotation = localRotation;
        }

        if (board is not null)
        {
            board.Rotation = savedBoardRotation;
            board.EulerAngles = gm.currentRotation;
        }
    }

    /// <summary>A piece laid on the open end adds its way points to the car path.</summary>
    public void UpdateCarPathNodes()
    {
        if (snappedtoEndPoint && !isTemporary && !isMiddilePiece)
        {
            trackWaypointHandler?.AddWaypoints(WayPoints);
        }
    }

    /// <summary>
    /// A piece spawned from a saved track takes its place in the chain after
    /// <paramref name="previous"/> as if it had been laid there: it counts as laid, its front end
    /// and the previous piece's rear end are taken by each other. It is not moved: it stands where
    /// the file put it.
    /// </summary>
    internal void TakePlaceAfter(TrackPiece previous)
    {
        isFloating = false;
        isSnapped = true;
        if (previous.rearSnapPoint.IsAlive())
        {
            snapPoint = previous.rearSnapPoint.Transform;
            snappedtoEndPoint = true;
            previous.rearSnapPoint.Occupy(this);
        }

        frontSnapPoint?.Occupy(previous);
    }

    /// <summary>The track is closed: the piece stays where it is, and a stray piece goes.</summary>
    public void OnTrackCompleted()
    {
        DebugLogger.LogMessage("OnTrack Completed");
        isMovable = false;
        var frontEmpty = !frontSnapPoint.IsAlive() || frontSnapPoint.isEmpty;
        var rearEmpty = !rearSnapPoint.IsAlive() || rearSnapPoint.isEmpty;
        if (frontEmpty && rearEmpty)
        {
            World.Destroy(SceneObject);
        }
    }

    /// <summary>The preview the held piece lies on, ready to be laid there; none while it follows the pointer.</summary>
    public TrackPiece? AimedPreview => aimedPreview;

    /// <summary>
    /// The held piece this frame: on the preview the pointer aims at, exactly where it will be
    /// laid, or else on the ground under the pointer, its front end there and its lowest stretch
    /// of road on the ground (a descending piece would otherwise sink into the board).
    /// </summary>
    private void Follow(GameManager gm, Ray ray, Vector3 ground)
    {
        if (!holdStarted)
        {
            holdStarted = true;
            heldRotation = Transform.Rotation;
        }

        var target = PreviewAim.Find(gm, ray);
        if (!ReferenceEquals(target, aimedPreview))
        {
            LeavePreview(gm);
            if (target is not null)
            {
                EnterPreview(target);
            }
        }

        if (aimedPreview.IsAlive())
        {
            Transform.Rotation = aimedPreview.Transform.Rotation;
            Transform.Position = aimedPreview.Transform.Position;
            return;
        }

        aimedPreview = null;
        Transform.Rotation = heldRotation;
        Transform.Position = ground + new Vector3(0f, Lift(), 0f);
    }

    private void EnterPreview(TrackPiece preview)
    {
        var end = preview.snapPoint.IsAlive() ? preview.snapPoint.GetComponent<SnapPoint>() : null;
        overlappedPreview = true;
        if (end is null || !end.Connect(this))
        {
            overlappedPreview = false;
            return;
        }

        aimedPreview = preview;
        preview.SceneObject.GetComponentInChildren<PreventTrackOverlapping>(includeInactive: true)?.ToggleSnapAnimation(this, true);
    }

    private void LeavePreview(GameManager gm)
    {
        var preview = aimedPreview;
        aimedPreview = null;
        if (snapPoint.IsAlive() && isHolding)
        {
            snapPoint.GetComponent<SnapPoint>()?.Disconnect(this);
        }

        overlappedPreview = false;
        if (preview.IsAlive())
        {
            preview.SceneObject.GetComponentInChildren<PreventTrackOverlapping>(includeInactive: true)?.ToggleSnapAnimation(this, false);
        }
        else
        {
            gm.SetPreviewRenderers(true);
        }
    }

    /// <summary>How far the piece's lowest stretch of road lies below its front end (0 for a level or climbing piece).</summary>
    private float Lift()
    {
        if (lift is { } known)
        {
            return known;
        }

        var lowest = 0f;
        foreach (var w in WayPoints)
        {
            if (w.IsAlive() && w.Parent == Transform)
            {
                lowest = MathF.Min(lowest, w.LocalPosition.Y);
            }
        }

        if (rearSnapPoint.IsAlive() && rearSnapPoint.Transform.Parent == Transform)
        {
            lowest = MathF.Min(lowest, rearSnapPoint.Transform.LocalPosition.Y);
        }

        lift = -lowest;
        return -lowest;
    }

    /// <summary>The height of the lowest point of the piece's road on the board (way points and both ends).</summary>
    public float LowestRoadHeight()
    {
        var lowest = float.PositiveInfinity;
        foreach (var w in WayPoints)
        {
            if (w.IsAlive())
            {
                lowest = MathF.Min(lowest, w.Position.Y);
            }
        }

        if (frontSnapPoint.IsAlive())
        {
            lowest = MathF.Min(lowest, frontSnapPoint.ContactPosition.Y);
        }

        if (rearSnapPoint.IsAlive())
        {
            lowest = MathF.Min(lowest, rearSnapPoint.ContactPosition.Y);
        }

        return float.IsPositiveInfinity(lowest) ? Transform.Position.Y : lowest;
    }

    /// <summary>The overlap child's trigger boxes (its first child): the volume the piece's road takes.</summary>
    internal CompoundCollider? OverlapVolume()
    {
        var overlap = SceneObject.GetComponentInChildren<PreventTrackOverlapping>(includeInactive: true);
        if (overlap is null || overlap.Transform.ChildCount == 0)
        {
            return null;
        }

        return overlap.Transform.GetChild(0).SceneObject.GetComponent<CompoundCollider>();
    }

    /// <summary>
    /// A rebuild opens the closed track again: the piece takes connections at its free ends and
    /// refuses pieces laid across it, as it did while the track was being built.
    /// </summary>
    public void ReopenForBuilding()
    {
        isMovable = true;
        frontSnapPoint?.ReopenForBuilding();
        rearSnapPoint?.ReopenForBuilding();
        SceneObject.GetComponentInChildren<PreventTrackOverlapping>(includeInactive: true)?.ReopenForBuilding();
    }

    /// <summary>Switches the columns above the piece's road on while it is held, off otherwise.</summary>
    internal void SetReach(bool on)
    {
        if (!reach.IsAlive())
        {
            var overlap = SceneObject.GetComponentInChildren<PreventTrackOverlapping>(includeInactive: true);
            if (overlap is null || overlap.Transform.ChildCount < 2)
            {
                return;
            }

            reach = overlap.Transform.GetChild(1).SceneObject.GetComponent<CompoundCollider>();
            if (reach is null)
            {
                return;
            }
        }

        if (reach.Enabled != on)
        {
            reach.Enabled = on;
        }
    }

    /// <summary>The renderer of the overlap child: the piece's visible mesh.</summary>
    internal MeshRenderer? FirstRenderer() => SceneObject.GetComponentInChildren<MeshRenderer>(includeInactive: true);

    private void FindSnapPoints()
    {
        var found = SceneObject.GetComponentsInChildren<SnapPoint>(includeInactive: true);
        foreach (var s in found)
        {
            if (s.Name == "Front Snap Point")
            {
                frontSnapPoint = s;
            }
            else if (s.Name == "Rear Snap Point")
            {
                rearSnapPoint = s;
            }
        }
    }

    /// <summary>A random identifier in the 36-character hyphenated form, drawn from the world's seeded source.</summary>
    private static string NewId(RandomSource random)
    {
        Span<byte> bytes = stackalloc byte[16];
        for (var i = 0; i < bytes.Length; i++)
        {
            bytes[i] = (byte)random.Range(0, 256);
        }

        // Version 4, variant 1, as a random identifier has.
        bytes[7] = (byte)((bytes[7] & 0x0F) | 0x40);
        bytes[8] = (byte)((bytes[8] & 0x3F) | 0x80);
        return new Guid(bytes).ToString("D");
    }

    internal static bool BelongsToSnapPoint(Collider other) => other.SceneObject.GetComponentInParent<SnapPoint>(includeInactive: true) is not null;
}
