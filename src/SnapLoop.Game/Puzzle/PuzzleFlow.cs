using SnapLoop.Game.Core;
using SnapLoop.Game.Prizes;
using SnapLoop.Game.Progression;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Routines;

namespace SnapLoop.Game.Puzzle;

/// <summary>
/// The puzzle's way from a built track to the next level: a track that closes on the level's
/// start piece is finished, the Race control sends the car round once, the finish brings up the
/// level's prize box and the taken prize brings up the next-level control (which spends a start's energy).
/// Restart lays the level out again; after the last level the board says so.
/// </summary>
public sealed class PuzzleFlow : GameSystem
{
    public const string AllDoneMessage = "Every level done - well raced!";

    /// <summary>Game seconds from the finish to the prize, so the finish is seen first.</summary>
    public const float PrizeDelay = 1.2f;

    public const string DriveHint = "Hold the track to drive!";
    public const float DriveHintSeconds = 4f;

    public const string OffRoadMessage = "Off the track! Back to the start.";
    public const float OffRoadMessageSeconds = 2.5f;

    public LevelsManager? levels;
    public UIManager? ui;
    public Component? racerComponent;
    public SceneObject? raceButton;
    public SceneObject? allDonePanel;

    /// <summary>Put away once the track is whole: nothing of a finished loop is taken back.</summary>
    public SceneObject? undoButton;

    /// <summary>Controls put away while the prize and the next-level control are up.</summary>
    public SceneObject[] buildControls = [];

    private Routine? prizeRoutine;
    private bool raced;

    /// <summary>The prize box shown now and not yet taken, or null.</summary>
    public PrizeBox? OpenBox { get; private set; }

    /// <summary>Every prize taken on this board, in order.</summary>
    public List<PuzzlePrize> PrizesTaken { get; } = new();

    /// <summary>Levels raced to the finish on this board.</summary>
    public int LevelsFinished { get; private set; }

    /// <summary>Game seconds of the last lap raced.</summary>
    public float LastLapTime { get; private set; }

    public IPuzzleRacer? Racer => racerComponent as IPuzzleRacer;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (Racer is { } racer)
        {
            racer.Finished -= OnRaceFinished;
            racer.Finished += OnRaceFinished;
            racer.LeftRoad -= OnLeftRoad;
            racer.LeftRoad += OnLeftRoad;
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (Racer is { } racer)
        {
            racer.Finished -= OnRaceFinished;
            racer.LeftRoad -= OnLeftRoad;
        }
    }

    protected override void Update()
    {
        var gm = gameManager;
        if (gm is { puzzleMode: true, completedTrack: false } && levels?.SpawnedLevel is not null && gm.IsLoopClosed())
        {
            levels.FinishBuildingTrack();
        }
    }

    /// <summary>The track is whole: the Race control comes up.</summary>
    public void OnTrackComplete()
    {
        raced = false;
        raceButton?.SetActive(true);
        undoButton?.SetActive(false);
    }

    /// <summary>The Race control: the car goes once round from the level's spawn point.</summary>
    public void Race()
    {
        var gm = gameManager;
        var spawn = levels?.SpawnedLevel?.CarSpawnPoint;
        if (raced || gm is not { completedTrack: true } || Racer is not { } racer || !spawn.IsAlive())
        {
            return;
        }

        raced = true;
        raceButton?.SetActive(false);
        racer.Start(gm.nodes, spawn.Transform);
        ui?.ShowMessage(DriveHint, DriveHintSeconds);
        if (levels is not null)
        {
            levels.car = racer.Car;
        }

        eventsManager?.OnStartRacingEvent?.Raise();
    }

    private void OnLeftRoad()
    {
        audioManager?.PlaySFX(audioManager.undoSFX);
        ui?.ShowMessage(OffRoadMessage, OffRoadMessageSeconds);
    }

    private void OnRaceFinished()
    {
        LevelsFinished++;
        LastLapTime = Racer?.LapTime ?? 0f;

        // The finish line itself plays the finish sound and raises the confetti for a counted crossing.
        StopRoutine(prizeRoutine);
        prizeRoutine = StartRoutine(PrizeAfterFinish());
    }

    private IEnumerator<Wait> PrizeAfterFinish()
    {
        yield return Wait.Seconds(PrizeDelay);
        prizeRoutine = null;
        OpenPrizeBox();
    }

    /// <summary>
    /// Opens the level's prize box. Taking the prize brings up the next-level control, which
    /// spends a start's energy and moves on: the box itself does not move on, or a level would be
    /// skipped and its energy never asked.
    /// </summary>
    public void OpenPrizeBox()
    {
        foreach (var control in buildControls)
        {
            control.SetActive(false);
        }

        var level = levels?.currentLevel ?? 0;
        var box = PrizeBox.OpenForLevel(World, level + 1, OnPrizeTaken);
        box.movesToNextLevel = false;
        OpenBox = box;
    }

    private void OnPrizeTaken(PrizeBox box)
    {
        OpenBox = null;
        var gift = box.prizeManager is { LastGifts.Count: > 0 } m ? m.LastGifts[^1].Name : string.Empty;
        PrizesTaken.Add(new PuzzlePrize(levels?.currentLevel ?? 0, box.type, gift, box.prizeManager?.LastRarity));
        eventsManager?.OnUnboxPrizeEvent?.Raise();
    }

    /// <summary>A level (the next, or the same again) is on the board.</summary>
    public void OnRestartLevel()
    {
        raced = false;
        raceButton?.SetActive(false);
        StopRoutine(prizeRoutine);
        prizeRoutine = null;
        if (OpenBox.IsAlive())
        {
            OpenBox.SceneObject.SetActive(false);
        }

        OpenBox = null;
        ui?.MoveToNextLevelPanel?.SetActive(false);
        var done = levels is not null && levels.SpawnedLevel is null;
        allDonePanel?.SetActive(done);
        foreach (var control in buildControls)
        {
            control.SetActive(!done);
        }

        if (done)
        {
            ui?.ShowMessage(AllDoneMessage, 3f);
        }
    }

    /// <summary>Restart control: the level is laid out again from its premade track.</summary>
    public void Restart()
    {
        if (Racer is { IsRacing: true })
        {
            Racer.ResetCar();
        }

        levels?.RestartLevel();
    }
}
