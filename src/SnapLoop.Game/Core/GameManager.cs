using System.Numerics;
using SnapLoop.Game.Ads;
using SnapLoop.Game.Board;
using SnapLoop.Game.Cars;
using SnapLoop.Game.Frontend;
using SnapLoop.Game.Palette;
using SnapLoop.Game.Services;
using SnapLoop.Game.Storage;
using SnapLoop.Game.Track;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Curves;
using SnapLoop.Platform.Physics;
using SnapLoop.Platform.Rendering;
using SnapLoop.Platform.Routines;

namespace SnapLoop.Game.Core;

/// <summary>
/// The board manager, building half: the pieces laid on the island, the open-end markers, the
/// previews offered while a piece is dragged, closed-track detection, undo, the closed curve
/// through the car path, rebuilding and returning to the menu. Class-wide flags survive scene loads.
/// </summary>
public sealed partial class GameManager : GameSystem
{
    public const string StartPointTag = "StartPoint";
    public const string TransparentPieceTag = "TransparentPiece";
    public const string TrackPiecesFolder = "TrackPieces";
    public const string TransparentLayerName = "Transparent";
    public const string GroundLayerName = "ground";

    /// <summary>How near the open rear end must come to the start piece's front end for the loop to count as closed.</summary>
    public const float ClosingDistance = 1.0f;

    // ---- class-wide state, kept across scene loads; ClassWideState.Reset puts it back when a world starts
    public static string MapName = string.Empty;
    public static bool UIOpen;
    public static bool BacktoMaps;
    public static bool IsDragCamera;
    public static bool IsGameplayStore;
    public static bool IsDialogue;
    public static bool isARScene;
    public static bool isGameplay;
    public static bool isReConstruct;
    public static bool DoubleValue;

    // ---- board state
    public SceneObject[] TrackPiecesResources = [];
    public List<TrackPiece> trackPieces = new();

    // Laid pieces whose per-frame camera call this manager makes for them (see TrackPiece.Park).
    private readonly List<TrackPiece> parkedPieces = new();

    // Set whenever the list of pieces may hold a preview, so the update looks for previews only then, not every frame.
    private bool temporaryPiecesListed = true;
    public BezierSpline? trackSpline;
    public bool isBuilding;
    public bool isMovingPiece;
    public bool completedTrack;
    public bool isContinue;
    public float timer;
    public bool startClock;
    public Vector3 front;
    public Vector3 rear;
    public List<Transform> nodes = new();
    public SceneObject? startPoint;
    public bool selfDrive;
    public bool puzzleMode;

    /// <summary>Where the puzzle level sits once centred on the board.</summary>
    public Vector3 TrackCenter;

    /// <summary>A puzzle level's own pieces, by kind: its palette hands them out and an undo gives them back here, never to the player's stock.</summary>
    public Dictionary<string, int>? puzzleStock;

    /// <summary>The pieces at the head of the chain an undo never takes (the start piece, and a puzzle level's premade track).</summary>
    public int firstUndoablePiece = 1;
    public string xmlFile = string.Empty;
    public float record;
    public SaveAndLoadTrack? saveAndLoadTrack;
    public string loadedTrack = string.Empty;
    public List<TrackPieceHolder> m_TrackPieceHolders = new();
    public SceneObject? currentTrackPiece;
    public List<SceneObject> transparentPieces = new();
    public Vector3 currentRotation;
    public int layerMask;
    public float adTimer;

    // ---- scene references
    public Camera? mainCamera;

    /// <summary>The build camera's drag and touch-input components, switched off while a piece is held.</summary>
    public Component? cameraDrag;
    public Component? touchInputController;
    public SceneObject? MapBgSelect;
    public SceneObject? frontMarker;
    public SceneObject? rearMarker;
    public SceneObject? ClosedTrackPanel;
    public SceneObject? PieceListContainer;
    public SceneObject? UpgradeButtons;
    public SceneObject? ReconstructButton;
    public SceneObject? AddCarButton;
    public SceneObject? CameraTutorial;
    public SceneObject? TrackPieceTutorialObject;
    public SceneObject? BluePrintTutorial;
    public SceneObject? BlueprintButton;
    public SceneObject? UndoTutorial;
    public SceneObject? StartPointObject;
    public SceneObject? HoloEffect;
    public SceneObject? prizeBox;
    public TrackPiece? StartPiece_;

    /// <summary>The player level as the board's buttons need it (the level half keeps it up to date).</summary>
    public int PlayerLevel;

    /// <summary>Ray mask of the layer the held piece slides on.</summary>
    public int groundMask;

    /// <summary>Let go away from the preview: the piece goes back.</summary>
    public const string MissedPreviewMessage = "Let go over the green preview to lay the piece.";

    /// <summary>A descending piece offered only at ends on the board's surface.</summary>
    public const string DownhillMessage = "This piece goes downhill: lay it where the track is raised.";

    /// <summary>The open end is one this kind may not follow (a loop after a ramp, say).</summary>
    public const string ExemptedMessage = "This piece can't follow the piece at the open end.";

    /// <summary>No free end to lay anything on.</summary>
    public const string NoFreeEndMessage = "There is no free end to lay this piece on.";

    public const float RefusalSeconds = 2f;

    // A road may touch the board's surface; the ends of a level piece sit on it to within rounding.
    private const float FloorTolerance = 0.05f;

    private readonly List<SnapPoint> snapPointScratch = new(64);

    // Why the free ends got no preview for the piece in the hand (counted when the previews are offered).
    private int previewsExempted;
    private int previewsBelowBoard;
    private readonly List<Vector3> curvePoints = new(64);
    private Routine? adTimerRoutine;
    private Routine? tutorialRoutine;

    // ---- lookups

    public void AddNewTrackPiece(TrackPiece piece)
    {
        // A board shown after the first frame (the AR board waits for its surface) wakes its start
        // piece then, when the first frame has listed it already.
        if (ReferenceEquals(piece, StartPiece_) && trackPieces.Contains(piece))
        {
            return;
        }

        trackPieces.Add(piece);
        NoteTemporaryPiece();
    }

    /// <summary>A piece of the list may have turned into a preview: the next update takes such pieces off the list.</summary>
    internal void NoteTemporaryPiece() => temporaryPiecesListed = true;

    public TrackPiece? FindTrackPieceByID(string id)
    {
        var i = FindTrackPieceIndex(id);
        return i < 0 ? null : trackPieces[i];
    }

    public int FindTrackPieceIndex(string id)
    {
        for (var i = 0; i < trackPieces.Count; i++)
        {
            if (trackPieces[i].GetTrackPieceID() == id)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>How many pieces of <paramref name="kind"/> the palette has to hand out: the puzzle level's own while one is played, else the player's.</summary>
    public int StockOf(string kind) => puzzleStock is { } level ? level.GetValueOrDefault(kind) : World.Prefs.GetInt(kind);

    /// <summary>Adds <paramref name="delta"/> to the stock <see cref="StockOf"/> reads.</summary>
    public void AddStock(string kind, int delta)
    {
        if (puzzleStock is { } level)
        {
            level[kind] = level.GetValueOrDefault(kind) + delta;
        }
        else
        {
            var prefs = World.Prefs;
            prefs.SetInt(kind, prefs.GetInt(kind) + delta);
        }
    }

    public SceneObject? FindTrackPieceResourceByName(string name)
    {
        foreach (var t in TrackPiecesResources)
        {
            if (t.Name == name)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>
    /// The chain meets itself: more than the start piece and three others' worth of pieces, the
    /// open rear end within 1.0 of the start piece's front end, and no piece in the hand.
    /// </summary>
    public bool IsLoopClosed() =>
        trackPieces.Count > 3 && Vector3.Distance(front, rear) < ClosingDistance && !IsHoldingTrackPiece();

    /// <summary>The closed-track panel is up, waiting for Continue or an undo.</summary>
    public bool IsClosedTrackPanelOpen => ClosedTrackPanel.IsAlive() && ClosedTrackPanel.ActiveInHierarchy;

    public bool IsHoldingTrackPiece()
    {
        foreach (var p in trackPieces)
        {
            if (p.IsAlive() && p.isHolding)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The camera the held piece is placed through.</summary>
    public Camera? BoardCamera()
    {
        if (!mainCamera.IsAlive())
        {
            mainCamera = World.FindWithTag(Camera.MainCameraTag)?.GetComponent<Camera>();
        }

        return mainCamera;
    }

    // ---- camera and small switches

    public void DisableCameraMovement() => SetCameraMovement(false);

    /// <summary>A laid piece with nothing else to do stops its updates; the manager makes its per-frame camera call instead.</summary>
    internal void TakeCameraCall(TrackPiece piece)
    {
        piece.parkedIndex = parkedPieces.Count;
        parkedPieces.Add(piece);
    }

    internal void ReturnCameraCall(TrackPiece piece)
    {
        var i = piece.parkedIndex;
        if (i < 0 || i >= parkedPieces.Count || !ReferenceEquals(parkedPieces[i], piece))
        {
            return;
        }

        var last = parkedPieces[^1];
        parkedPieces[i] = last;
        last.parkedIndex = i;
        parkedPieces.RemoveAt(parkedPieces.Count - 1);
        piece.parkedIndex = -1;
    }

    public void EnableCameraMovement() => SetCameraMovement(true);

    public void ToggleSelfDrive() => selfDrive = !selfDrive;

    public void SelfDrive(bool value) => selfDrive = value;

    public void DraggingNonARCamera(bool value) => IsDragCamera = value;

    public void OpenGarage(SceneObject Garage)
    {
        Garage.SetActive(true);
        if (StartPointObject.IsAlive())
        {
            Garage.Transform.LocalPosition = StartPointObject.Transform.LocalPosition;
        }
    }

    /// <summary>Parks the previewed car: its body stops moving.</summary>
    public void TurnOffPreview()
    {
        var player = World.FindWithTag("Player");
        var body = player?.GetComponentInChildren<Rigidbody>(includeInactive: true);
        if (body is not null)
        {
            body.isKinematic = true;
        }
    }

    public void TutorialEnded() => World.Prefs.SetInt(PlayerPrefNames.TutorialEnded, 1);

    // ---- hints

    public void CloseCameraTutorial()
    {
        World.Prefs.SetInt(PlayerPrefNames.CameraTutorialFinished, 1);
        if (!isARScene)
        {
            StopRoutine(tutorialRoutine);
            tutorialRoutine = StartRoutine(ShowTrackPieceTutorial());
        }
    }

    public void CloseTrackPieceTutorial() => World.Prefs.SetInt(PlayerPrefNames.CameraTutorialFinished, 1);

    public void ShowBluePrintTutorial()
    {
        if (World.Prefs.HasKey(PlayerPrefNames.OwnedBlueprints))
        {
            BluePrintTutorial?.SetActive(true);
        }
    }

    /// <summary>The player has started dragging on their own: the pending piece hint is no longer needed.</summary>
    public void StopTutorialRoutine()
    {
        StopRoutine(tutorialRoutine);
        tutorialRoutine = null;
    }

    public void ShowBanner() => AdManager.ShowBanner(World, BannerPosition.BottomCenter);

    // ---- event handlers

    public void OnPlaceStartPiece()
    {
        // A track loaded on the first frame already put the start piece's end first in the path.
        if (!puzzleMode && StartPiece_.IsAlive() && StartPiece_.rearSnapPoint.IsAlive() && !nodes.Contains(StartPiece_.rearSnapPoint.Transform))
        {
            trackWaypointHandler?.AddWaypoint(StartPiece_.rearSnapPoint.Transform);
        }

        PlaceMarkersAtChainEnds();
        if (!string.IsNullOrEmpty(loadedTrack))
        {
            eventsManager?.OnTrackCompletedEvent?.Raise();
        }
    }

    public void OnTrackComplete()
    {
        completedTrack = true;
        CreateTrack();

        // Cars restored with a loaded track were put on the curve made a moment before this one.
        foreach (var car in GetActiveCarsOnTrack())
        {
            if (car.IsAlive())
            {
                car.OnStartRacing();
            }
        }
    }

    public void OnStartRacing()
    {
        startClock = true;
        DestroyPreviews();
    }

    public void OnCarFlyOffTrack()
    {
    }

    // ---- operations

    /// <summary>A new closed Bezier curve through the car path's nodes, in order.</summary>
    public void CreateTrack()
    {
        trackSpline = null;
        curvePoints.Clear();
        // The start piece's rear snap point, the first node, is switched off with the other snap
        // points when the track completes; its transform stays where the track runs, so every node is read.
        foreach (var n in nodes)
        {
            curvePoints.Add(n.Position);
        }

        var spline = new BezierSpline();
        if (curvePoints.Count > 0)
        {
            spline.SetPoints(curvePoints);
        }

        trackSpline = spline;
    }

    public void Undo()
    {
        // The loop is open again: the panel must not offer to race on it.
        isContinue = false;
        ClosedTrackPanel?.SetActive(false);
        audioManager?.PlaySFX(audioManager.undoSFX);
        DestroyPreviews();
        currentTrackPiece = null;

        snapPointScratch.Clear();
        World.FindObjectsOfType(snapPointScratch);
        foreach (var s in snapPointScratch)
        {
            if (s.isEmpty)
            {
                s.transparentPieceID = string.Empty;
            }
        }

        snapPointScratch.Clear();

        // A preview made this frame has not been dropped from the list yet; it is never the piece to undo.
        RemoveTemporaryPieces();
        if (trackPieces.Count > Math.Max(1, firstUndoablePiece))
        {
            var last = trackPieces[^1];
            var alive = last.IsAlive();
            if (alive)
            {
                AddStock(last.Name, 1);

                var path = trackWaypointHandler;
                if (path is not null && path.NumberOfWaypoints() >= 1)
                {
                    path.RemoveWayPoints(last.WayPoints);
                    var before = trackPieces[^2];
                    if (before.IsAlive() && before.rearSnapPoint.IsAlive())
                    {
                        rear = before.rearSnapPoint.ContactPosition;
                    }
                }
            }

            trackPieces.RemoveAt(trackPieces.Count - 1);
            if (alive && !last.isFloating && last.snapPoint.IsAlive())
            {
                last.snapPoint.GetComponent<SnapPoint>()?.Release();
            }

            if (alive)
            {
                World.Destroy(last.SceneObject);
            }
        }

        // The palette is not hidden and shown again to pick the piece up: that would lay every icon
        // out afresh under a finger that may already be on it. It lays in a returned kind itself.
        if (PieceListContainer.IsAlive())
        {
            if (PieceListContainer.ActiveSelf)
            {
                PieceListContainer.GetComponentInChildren<PiecesList>()?.RequestReflow();
            }
            else
            {
                PieceListContainer.SetActive(true);
            }
        }

        if (isReConstruct)
        {
            completedTrack = false;
            loadedTrack = string.Empty;
        }

        saveAndLoadTrack?.KeepWorkInProgress();
    }

    /// <summary>Reopens a completed track for <paramref name="amount"/> coins; does nothing when they do not suffice.</summary>
    public void ReConstructTrack(int amount)
    {
        var coins = coinsManager;
        if (coins is null || !coins.CanAfford(amount) || !coins.BuyItem(amount))
        {
            return;
        }

        DebugLogger.LogMessage("Reconstruction of track" + (trackPieces.Count > 0 && trackPieces[0].IsAlive() ? trackPieces[0].Name : string.Empty));
        foreach (var car in GetActiveCarsOnTrack())
        {
            if (car.IsAlive())
            {
                car.SceneObject.SetActive(false);
            }
        }

        isReConstruct = true;

        // Closing the track put the snap points away and fixed every piece; without them back no
        // piece could be laid at the ends the undo opens, and the loop could never close again.
        completedTrack = false;
        RemoveTemporaryPieces();
        foreach (var piece in trackPieces)
        {
            if (piece.IsAlive())
            {
                piece.ReopenForBuilding();
            }
        }

        Undo();
        completedTrack = false;
        loadedTrack = string.Empty;
        UpgradeButtons?.SetActive(false);
        PieceListContainer?.SetActive(true);
    }

    public void BackToMenu()
    {
        isReConstruct = false;
        audioManager?.PlaySFX(audioManager.clickSFX);
        StopRoutine(adTimerRoutine);
        adTimerRoutine = null;
        World.Scenes.LoadScene(ScenesManager.BoardReturnScene is { Length: > 0 } back ? back : World.Scenes.ActiveScene.Name);
        BacktoMaps = true;
        trackPieces.Clear();

        // The audio manager outlives scene loads and no scene makes another: it stays, and the
        // music playing carries on.

        var minutes = RemoteConfigManager.Instance.Of(World)?.ADPeriodInMinutes ?? 0;
        var period = minutes > 0 ? minutes * 60f : 120f;
        if (adTimer >= period)
        {
            adTimer = 0;
            AdManager.ShowStandardAd(World);
        }
    }

    /// <summary>Counts the seconds played on this board towards the next full-screen ad; runs from the board's first frame.</summary>
    public IEnumerator<Wait> AdTimer()
    {
        while (true)
        {
            yield return Wait.Seconds(1f);
            adTimer += 1f;
        }
    }

    // ---- previews

    internal void DestroyPreviews()
    {
        foreach (var p in transparentPieces)
        {
            World.Destroy(p);
        }

        transparentPieces.Clear();
    }

    /// <summary>Every preview gets its see-through material back.</summary>
    internal void RestorePreviewMaterials()
    {
        foreach (var p in transparentPieces)
        {
            if (!p.IsAlive() || !p.CompareTag(TransparentPieceTag))
            {
                continue;
            }

            var piece = p.GetComponent<TrackPiece>();
            var renderer = piece?.FirstRenderer();
            if (renderer is not null)
            {
                renderer.Material = piece!.TransparentMaterial;
            }
        }
    }

    /// <summary>Shows or hides the overlap renderer of every preview.</summary>
    internal void SetPreviewRenderers(bool enabled)
    {
        foreach (var p in transparentPieces)
        {
            if (!p.IsAlive() || !p.CompareTag(TransparentPieceTag))
            {
                continue;
            }

            var renderer = p.GetComponentInChildren<PreventTrackOverlapping>(includeInactive: true)?.Renderer;
            if (renderer is not null)
            {
                renderer.Enabled = enabled;
            }
        }
    }

    // ---- lifecycle

    protected override void Awake()
    {
        adTimer = 0;
        loadedTrack = string.Empty;
        layerMask = Layers.NameToLayer(TransparentLayerName);
        groundMask = Layers.GetMask(GroundLayerName);
        TrackPiecesResources = World.Resources.LoadAll<SceneObject>(TrackPiecesFolder).ToArray();
        audioManager?.PlayMusicWithFade(audioManager.gameMusic, 0.5f);
    }

    protected override void OnEnable()
    {
        if (string.IsNullOrEmpty(MapName))
        {
            MapName = "Map 1";
        }

        IsDragCamera = true;
        DoubleValue = false;
        var prefs = World.Prefs;
        PlayerLevel = prefs.GetInt(PlayerPrefNames.CurrentPlayerLevel);
        CameraTutorial?.SetActive(false);
        BlueprintButton?.SetActive(false);
        ReconstructButton?.SetActive(false);
        UpgradeButtons?.SetActive(false);
        AddCarButton?.SetActive(false);
        if (!isARScene && !prefs.HasKey(PlayerPrefNames.CameraTutorialFinished))
        {
            CameraTutorial?.SetActive(true);
        }

        if (prefs.HasKey(PlayerPrefNames.OwnedBlueprints))
        {
            BlueprintButton?.SetActive(true);
        }

        if (PlayerLevel > 2)
        {
            ReconstructButton?.SetActive(true);
        }

        ShowUpgradeButtonsIfUnlocked();

        var config = RemoteConfigManager.Instance.Of(World);
        if (config is not null && PlayerLevel >= config.LevelNo_AddNewCarFeature_Unlocked)
        {
            AddCarButton?.SetActive(true);
        }
    }

    /// <summary>
    /// The upgrade buttons come back after a loaded track or a rebuild, but only once the level
    /// has unlocked them: a rebuild at level 3 would otherwise hand out upgrades three levels early.
    /// </summary>
    public void ShowUpgradeButtonsIfUnlocked()
    {
        if (PlayerLevel > 5)
        {
            UpgradeButtons?.SetActive(true);
        }
    }

    protected override void Start()
    {
        DebugLogger.LogMessage("GameManager");
        StopRoutine(adTimerRoutine);
        adTimerRoutine = StartRoutine(AdTimer());
        if (MapBgSelect.IsAlive())
        {
            var t = MapBgSelect.Transform;
            var shown = MapName switch
            {
                "Map 1" => 0,
                "Map 2" => 1,
                "Map 3" => 2,
                "Map 4" => 3,
                "Map 5" => 4,
                _ => -1,
            };
            for (var i = 0; i < t.ChildCount; i++)
            {
                t.GetChild(i).SceneObject.SetActive(i == shown);
            }
        }

        // Components wake before any is active, so the start piece found no manager to join when the scene loaded.
        if (StartPiece_.IsAlive() && !trackPieces.Contains(StartPiece_))
        {
            trackPieces.Insert(0, StartPiece_);
            NoteTemporaryPiece();
        }

        PlaceMarkersAtChainEnds();
        var prefs = World.Prefs;

        // A puzzle level is the levels manager's: the island's own track stays in its file.
        if (puzzleMode)
        {
            return;
        }

        // A premade pack is raced on in place of the map's own track, which stays as it was saved.
        if (prefs.HasKey(MapName) && !prefs.HasKey(PlayerPrefNames.UsingPack))
        {
            DebugLogger.LogMessage("Inside Completed Track");
            loadedTrack = prefs.GetString(MapName);
            if (saveAndLoadTrack is { } files && files.LoadTrack(loadedTrack) < 0)
            {
                // The file could not be used: the island is open to build on again, and its key no
                // longer says it has a track, so the next launch does not stumble on it too.
                loadedTrack = string.Empty;
                prefs.DeleteKey(MapName);
                return;
            }

            saveAndLoadTrack?.SettleUnfinishedRebuild(saveAndLoadTrack.data);
            SaveAndLoadTrack.isSaveTrackLoaded = true;
            CreateTrack();
            if (!isARScene && !isReConstruct)
            {
                World.FindObjectOfType<CarList>()?.SelectCarEvent();
                ShowUpgradeButtonsIfUnlocked();
            }
        }
        else
        {
            saveAndLoadTrack?.RestoreWorkInProgress();
        }
    }

    protected override void Update()
    {
        RemoveTemporaryPieces();
        if (currentTrackPiece.IsAlive())
        {
            OfferPreviews(currentTrackPiece);
            currentTrackPiece = null;

            // The AR board stands at whatever turn it was put down with; previews are laid on it as it stood.
            if (isARScene && startPoint.IsAlive())
            {
                startPoint.Transform.EulerAngles = currentRotation;
            }
        }
        else
        {
            currentTrackPiece = null;
        }

        if (frontMarker.IsAlive())
        {
            frontMarker.Transform.Position = front;
        }

        if (rearMarker.IsAlive())
        {
            rearMarker.Transform.Position = rear;
        }

        if (!completedTrack && string.IsNullOrEmpty(loadedTrack) && !puzzleMode && !isContinue
            && trackPieces.Count > 3 && Vector3.Distance(front, rear) < ClosingDistance)
        {
            isContinue = true;
            ClosedTrackPanel?.SetActive(true);
        }

        if (startClock && !selfDrive && !puzzleMode)
        {
            timer += Time.DeltaTime;
        }

        UpdateLapDisplays();

        // What each still, movable piece did every frame, made once for all of them.
        if (parkedPieces.Count > 0 && string.IsNullOrEmpty(loadedTrack))
        {
            EnableCameraMovement();
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();

        // The parked pieces' camera call is made from this manager's update: without it, they make it themselves again.
        for (var i = parkedPieces.Count - 1; i >= 0; i--)
        {
            if (i < parkedPieces.Count)
            {
                parkedPieces[i].Wake();
            }
        }

        parkedPieces.Clear();
    }

    private void OfferPreviews(SceneObject dragged)
    {
        var d = dragged.GetComponent<TrackPiece>();
        if (d is null)
        {
            return;
        }

        previewsExempted = 0;
        previewsBelowBoard = 0;
        var draggedId = d.GetTrackPieceID();
        snapPointScratch.Clear();
        World.FindObjectsOfType(snapPointScratch);
        foreach (var s in snapPointScratch)
        {
            var p = s.Owner;
            if (!p.IsAlive() || s.transparentPieceID == draggedId)
            {
                continue;
            }

            // A preview hanging off the piece in the hand could never be used: a held piece takes no connections.
            // Front ends take no piece (see SnapPoint.Connect), so they get no preview either.
            if (!s.isRearSnapPoint || !s.isEmpty || p.isTemporary || p.isFloating || p.isHolding)
            {
                continue;
            }

            s.transparentPieceID = draggedId;
            if (IsExempted(p, dragged.Name, s.isRearSnapPoint))
            {
                previewsExempted++;
                continue;
            }

            PlacePreview(s, d);
        }

        snapPointScratch.Clear();
    }

    /// <summary>
    /// The held piece was let go where nothing takes it, and goes back to the palette: the message
    /// line says why, in the words of what the player could see.
    /// </summary>
    public void RefuseDrop() => ShowRefusal(RefusalReason());

    /// <summary>Why the piece just let go was not laid.</summary>
    public string RefusalReason()
    {
        var visible = false;
        var blocked = false;
        foreach (var p in transparentPieces)
        {
            if (!p.IsAlive())
            {
                continue;
            }

            if (p.ActiveSelf)
            {
                visible = true;
            }
            else
            {
                blocked = true;
            }
        }

        if (visible)
        {
            return MissedPreviewMessage;
        }

        if (blocked)
        {
            return PreventTrackOverlapping.OverlapMessage;
        }

        if (previewsBelowBoard > 0)
        {
            return DownhillMessage;
        }

        return previewsExempted > 0 ? ExemptedMessage : NoFreeEndMessage;
    }

    private static bool IsExempted(TrackPiece p, string name, bool rear)
    {
        foreach (var e in p.exemptions)
        {
            if (e.Name == name && e.RearSnapPoint == rear)
            {
                return true;
            }
        }

        return false;
    }

    private void PlacePreview(SnapPoint s, TrackPiece d)
    {
        var copy = World.Instantiate(d.SceneObject, new Vector3(1000f, 1000f, 1000f), Quaternion.Identity);
        SetLayerRecursively(copy.Transform, layerMask);
        if (startPoint.IsAlive())
        {
            copy.Transform.SetParent(startPoint.Transform, worldPositionStays: true);
        }

        transparentPieces.Add(copy);
        var piece = copy.GetComponent<TrackPiece>()!;
        piece.snapPoint = s.Transform;
        piece.isMovable = false;
        piece.isTemporary = true;
        piece.snappedtoEndPoint = s.isRearSnapPoint;
        piece.SetReach(false);
        var overlap = copy.GetComponentInChildren<PreventTrackOverlapping>(includeInactive: true);
        if (overlap?.Renderer is { } renderer)
        {
            renderer.Material = piece.TransparentMaterial;
        }

        copy.Tag = TransparentPieceTag;
        if (overlap is not null)
        {
            overlap.tempID = d.GetTrackPieceID();
        }

        piece.Snap();

        // The board is the floor: a piece that would run down into it cannot be laid there.
        if (piece.LowestRoadHeight() < FloorHeight() - FloorTolerance)
        {
            previewsBelowBoard++;
            transparentPieces.Remove(copy);
            World.Destroy(copy);
        }
    }

    /// <summary>The height of the board's surface: where the start piece's road lies.</summary>
    public float FloorHeight()
    {
        if (StartPiece_.IsAlive() && StartPiece_.frontSnapPoint.IsAlive())
        {
            return StartPiece_.frontSnapPoint.ContactPosition.Y;
        }

        return startPoint.IsAlive() ? startPoint.Transform.Position.Y : 0f;
    }

    private void ShowRefusal(string text)
    {
        if (!prompText.IsAlive())
        {
            prompText = World.FindObjectOfType<BoardMessageLine>();
        }

        prompText?.Show(text, RefusalSeconds);
    }

    private void RemoveTemporaryPieces()
    {
        if (!temporaryPiecesListed)
        {
            return;
        }

        temporaryPiecesListed = false;
        for (var i = trackPieces.Count - 1; i >= 0; i--)
        {
            if (trackPieces[i].isTemporary)
            {
                trackPieces.RemoveAt(i);
            }
        }
    }

    /// <summary>The open-end markers at the start piece's front end and at the rear end of the last piece laid (the start piece's, before any).</summary>
    internal void PlaceMarkersAtChainEnds()
    {
        if (!StartPiece_.IsAlive())
        {
            return;
        }

        if (StartPiece_.frontSnapPoint.IsAlive())
        {
            front = StartPiece_.frontSnapPoint.ContactPosition;
        }

        for (var i = trackPieces.Count - 1; i >= 0; i--)
        {
            var p = trackPieces[i];
            var laid = ReferenceEquals(p, StartPiece_) || p.IsSnapped();
            if (p.IsAlive() && laid && !p.isTemporary && !p.isHolding && p.rearSnapPoint.IsAlive())
            {
                rear = p.rearSnapPoint.ContactPosition;
                return;
            }
        }
    }

    private void SetCameraMovement(bool on)
    {
        if (cameraDrag.IsAlive())
        {
            cameraDrag.Enabled = on;
        }

        if (touchInputController.IsAlive())
        {
            touchInputController.Enabled = on;
        }
    }

    private IEnumerator<Wait> ShowTrackPieceTutorial()
    {
        yield return Wait.Seconds(0.7f);
        TrackPieceTutorialObject?.SetActive(true);
    }

    private static void SetLayerRecursively(Transform t, int layer)
    {
        t.SceneObject.Layer = layer;
        for (var i = 0; i < t.ChildCount; i++)
        {
            SetLayerRecursively(t.GetChild(i), layer);
        }
    }

    /// <summary>The start piece's front snap point, set when the board is registered.</summary>
    public SnapPoint? TrackFrontPoint;

    /// <summary>The start piece's rear snap point, set when the board is registered.</summary>
    public SnapPoint? TrackRearPoint;
}
