using System.Globalization;
using System.Numerics;
using SnapLoop.Game.Core;
using SnapLoop.Game.Puzzle;
using SnapLoop.Game.Track;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Routines;

namespace SnapLoop.Game.Progression;

/// <summary>
/// Puzzle levels on the board: spawns the level chosen in the level selection, opens the next
/// one when a level is finished (or the same one again on a restart), clears the board and the
/// car path between levels, and rebuilds the level's palette.
/// </summary>
public sealed class LevelsManager : GameSystem
{
    public const string CurrentLevelKey = "Current Level";
    public const string UnlockedLevelKey = "Unlocked Level";

    /// <summary>Seconds between clearing a level and handing out the next palette.</summary>
    public const float SpawnListDelay = 0.01f;

    /// <summary>The levels in order; level index i is Levels[i].</summary>
    public List<LevelPlan> Levels = new();

    /// <summary>The puzzle level being played, counted from 0.</summary>
    public int currentLevel;

    public SceneObject? startPoint;

    /// <summary>The racing car, once there is one.</summary>
    public SceneObject? car;

    /// <summary>The palette handed out for each level.</summary>
    public PuzzlePalette? Panel;

    /// <summary>What races the finished level.</summary>
    public IPuzzleRacer? racer;

    private Level? spawned;
    private bool started;

    /// <summary>The level on the board now; null after the last level was finished.</summary>
    public Level? SpawnedLevel => spawned.IsAlive() ? spawned : null;

    /// <summary>The stored key that opens level <paramref name="index"/> (level 0 is always open).</summary>
    public static string UnlockedKey(int index) => UnlockedLevelKey + index.ToString(CultureInfo.InvariantCulture);

    public static bool IsUnlocked(Platform.Storage.PrefStore prefs, int index)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        return index == 0 || prefs.HasKey(UnlockedKey(index));
    }

    protected override void Awake() => currentLevel = World.Prefs.GetInt(CurrentLevelKey, 0);

    /// <summary>
    /// The level is spawned as the manager first comes on: in a scene being loaded, the board's
    /// managers are only found once they are active, and their first frames all come after this.
    /// </summary>
    protected override void OnEnable()
    {
        base.OnEnable();
        // In AR mode the board is nowhere until a tap puts it on a surface: the level waits for that.
        if (!started && gameManager is { puzzleMode: true } && !GameManager.isARScene)
        {
            started = true;
            SpawnLevel();
        }
    }

    /// <summary>Puts <see cref="currentLevel"/> on the board, its premade track joined up and its first path nodes in.</summary>
    public void SpawnLevel()
    {
        // A stored index from outside the list (an older install, a hand-edited store) plays nothing.
        if (currentLevel < 0 || currentLevel >= Levels.Count)
        {
            spawned = null;
            return;
        }

        var gm = gameManager;
        var board = arManager is { arObject: { } ar } && ar.IsAlive() ? ar : gm?.startPoint;
        if (gm is null || !board.IsAlive())
        {
            return;
        }

        var level = LevelBuilder.Build(World, Levels[currentLevel], board.Transform, currentLevel);
        spawned = level;

        // The chain starts again from this level's start piece: its premade pieces count as laid
        // and no undo takes them.
        gm.trackPieces.Clear();
        var start = level.StartPiece!.GetComponent<TrackPiece>()!;
        start.isMovable = false;
        gm.StartPiece_ = start;
        foreach (var piece in level.SceneObject.GetComponentsInChildren<TrackPiece>())
        {
            gm.trackPieces.Add(piece);
        }

        gm.firstUndoablePiece = gm.trackPieces.Count;
        gm.NoteTemporaryPiece();
        var stock = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var entry in level.TrackPieces)
        {
            if (entry.track is { } kind)
            {
                stock[kind.Name] = entry.amount;
            }
        }

        gm.puzzleStock = stock;
        gm.CarSpawnPoint = level.CarSpawnPoint;

        var path = trackWaypointHandler;
        if (path is not null)
        {
            path.ClearWaypointsList();
            if (start.rearSnapPoint is { } rear)
            {
                path.AddWaypoint(rear.Transform);
            }

            for (var i = 1; i < gm.trackPieces.Count; i++)
            {
                path.AddWaypoints(gm.trackPieces[i].WayPoints);
            }
        }

        gm.PlaceMarkersAtChainEnds();
    }

    /// <summary>Clears the board and the path, then opens the next level (unlocking it) or, after the last, nothing.</summary>
    public void SpawnNextLevel()
    {
        ClearBoard();
        ClearPath();
        currentLevel++;
        if (currentLevel < Levels.Count)
        {
            World.Prefs.SetInt(UnlockedKey(currentLevel), 1);
            SpawnLevel();
        }
        else
        {
            spawned = null;
        }

        if (gameManager is { } gm)
        {
            gm.completedTrack = false;
        }

        StartRoutine(SpawnList());
    }

    /// <summary>The same level again from its premade track; nothing is unlocked.</summary>
    public void RestartLevel()
    {
        // Before an AR board is placed there is no level to lay out again.
        if (!started)
        {
            return;
        }

        ClearBoard();
        ClearPath();
        SpawnLevel();
        if (gameManager is { } gm)
        {
            gm.completedTrack = false;
            gm.isContinue = false;
        }

        StartRoutine(SpawnList());
        ResetCar();
    }

    public IEnumerator<Wait> SpawnList()
    {
        yield return Wait.Seconds(SpawnListDelay);
        Panel?.Fill(SpawnedLevel);
        eventsManager?.OnRestartLevelEvent?.Raise();
    }

    /// <summary>The board was placed: the level's start piece's rear end heads the car path.</summary>
    public void OnPLaceARObjet()
    {
        // The first placement in AR mode brings the level, with its palette; a later one only moves the board.
        if (!started && gameManager is { puzzleMode: true })
        {
            started = true;
            SpawnLevel();
            StartRoutine(SpawnList());
        }

        if (StartRear() is { } rear && trackWaypointHandler is { } path && !path.IsWaypointsContainItem(rear))
        {
            gameManager?.nodes.Insert(0, rear);
        }

        gameManager?.PlaceMarkersAtChainEnds();
    }

    public void OnTrackCompelted()
    {
        if (car.IsAlive())
        {
            car.SetActive(true);
        }
    }

    public void OnCompleteLap()
    {
        if (gameManager is not { puzzleMode: true })
        {
            return;
        }

        SpawnNextLevel();
        ResetCar();
    }

    public void OnStartRacing()
    {
    }

    /// <summary>The player's track is whole: the start piece's rear end heads the path (once), and the track completes.</summary>
    public void FinishBuildingTrack()
    {
        var gm = gameManager;
        if (gm is not null && StartRear() is { } rear && (gm.nodes.Count == 0 || !ReferenceEquals(gm.nodes[0], rear)))
        {
            gm.nodes.Remove(rear);
            gm.nodes.Insert(0, rear);
        }

        eventsManager?.OnTrackCompletedEvent?.Raise();
    }

    public void CompleteBuilding() => eventsManager?.OnTrackCompletedEvent?.Raise();

    private Transform? StartRear()
    {
        var level = SpawnedLevel;
        var start = level?.StartPiece?.GetComponent<TrackPiece>();
        return start?.rearSnapPoint?.Transform;
    }

    private void ResetCar()
    {
        racer?.ResetCar();
        car = racer?.Car ?? World.FindWithTag(Cars.CarTemplates.PlayerTag);
        if (car.IsAlive())
        {
            car.SetActive(false);
        }
    }

    private void ClearBoard()
    {
        foreach (var piece in World.FindObjectsOfType<TrackPiece>())
        {
            piece.Transform.Position = new Vector3(1000f, 1000f, 1000f);
            World.Destroy(piece.SceneObject);
        }

        if (spawned.IsAlive())
        {
            // Gone only at the end of the frame: untagged now, so the next level is the one found.
            spawned.SceneObject.Tag = "Untagged";
            World.Destroy(spawned.SceneObject);
        }

        spawned = null;
        foreach (var preview in World.FindObjectsWithTag(GameManager.TransparentPieceTag))
        {
            World.Destroy(preview);
        }

        gameManager?.DestroyPreviews();
    }

    private void ClearPath()
    {
        trackWaypointHandler?.ClearWaypointsList();
        if (gameManager is { } gm)
        {
            gm.trackPieces.Clear();
            gm.puzzleStock?.Clear();
            gm.firstUndoablePiece = 1;
        }
    }
}
