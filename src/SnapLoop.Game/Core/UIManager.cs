using System.Globalization;
using SnapLoop.Game.Board;
using SnapLoop.Game.Economy;
using SnapLoop.Game.Storage;
using SnapLoop.Game.Track;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Routines;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Core;

/// <summary>
/// The screens of the build, race and reward flow: answers the game events by showing and hiding
/// panels and by writing short messages into one message line that hides itself after a delay;
/// starts the race a moment after the first car is chosen. Its lap handler lives with the laps.
/// </summary>
public sealed partial class UIManager : GameSystem
{
    public const string OverlapMessage = PreventTrackOverlapping.OverlapMessage;
    public const string NoEnergyMessage = "You don't have enough energy";
    public const string ReconstructionDoneMessage = "Reconstruction done!";
    public const string LevelCompletedMessage = "Level Completed!";

    /// <summary>Seconds each message stays on the line.</summary>
    public const float OverlapSeconds = 2f;
    public const float SavedSeconds = 1f;
    public const float NoEnergySeconds = 1f;
    public const float LevelCompletedSeconds = 1f;

    /// <summary>After a save, the car selection opens this much later.</summary>
    public const float SavedToSelectionSeconds = 1.2f;

    /// <summary>After a loaded track, the car selection opens this much later.</summary>
    public const float LoadedToSelectionSeconds = 2f;

    /// <summary>A car is chosen: the race starts this much later.</summary>
    public const float CountStartSeconds = 0.1f;

    public const float AddNewCarSeconds = 0.1f;

    /// <summary>A completed puzzle level counts as a lap this much later.</summary>
    public const float LevelLapSeconds = 0.8f;

    /// <summary>A completed saved track was loaded in the AR scene (cleared by <see cref="ClassWideState.Reset"/>).</summary>
    public static bool isCompletedTrackLoaded;

    public SceneObject? CarSelectionUI;
    public SceneObject? GarageCarSelectionUI;
    public SceneObject? GarageCarSelectionBack;
    public Label? prompText;
    public SceneObject? SavedFileList;
    public SceneObject? PopUpPanel;
    public SceneObject? Speedometer;
    public SceneObject? ConfirmRacePanel;
    public SceneObject? MoveToNextLevelPanel;
    public SceneObject? GasBar;
    public SceneObject? GameOverPanel;
    public Label? levelText;
    public SceneObject? TrackPieceList;
    public SceneObject? TrackPieceListButtons;
    public Label? CoinText;

    /// <summary>The scene's energy manager, which a race or a level start is paid from.</summary>
    public EnergyManager? energyManager;

    /// <summary>The line that times the messages of <see cref="prompText"/>; found or made on the first message.</summary>
    public BoardMessageLine? messageLine;

    /// <summary>The device's vibration, as the scene gives it.</summary>
    public ResponseAction Vibrate = new();

    /// <summary>What the confirm-race panel's race control goes on with once the start is paid (the scene places the chosen car).</summary>
    public ResponseAction RaceConfirmed = new();

    private bool selectedCar;
    private bool startedRacing;

    /// <summary>The race has been started on this board.</summary>
    public bool StartedRacing => startedRacing;

    protected override void Update()
    {
        if (selectedCar)
        {
            selectedCar = false;
            StartRoutine(CountStart());
        }
    }

    /// <summary>
    /// Shows a message in the line for <paramref name="seconds"/>. A later message replaces it and
    /// gets its own whole delay: one deadline for the line, not a routine per message, so an
    /// earlier message's delay never cuts a later one short.
    /// </summary>
    public void ShowMessage(string text, float seconds)
    {
        var line = MessageLine();
        if (line is null)
        {
            return;
        }

        line.Show(text, seconds);
    }

    /// <summary>Waits, then shows or hides the object; the board's lap timer starts again from 0.</summary>
    public IEnumerator<Wait> ToggleObjectAfterSeconds(float time, SceneObject? g, bool v)
    {
        yield return Wait.Seconds(time);
        if (g.IsAlive())
        {
            g.SetActive(v);
        }

        if (gameManager is { } gm)
        {
            gm.timer = 0f;
        }
    }

    public IEnumerator<Wait> RaiseGameEventAfterSecond(GameEvent e, float t)
    {
        yield return Wait.Seconds(t);
        e.Raise();
    }

    /// <summary>The race countdown: once per board, a moment after the first car is chosen.</summary>
    public IEnumerator<Wait> CountStart()
    {
        yield return Wait.Seconds(CountStartSeconds);
        if (startedRacing)
        {
            yield break;
        }

        prompText?.SceneObject.SetActive(false);
        startedRacing = true;
        eventsManager?.OnStartRacingEvent?.Raise();
    }

    public IEnumerator<Wait> ShowCarSelection()
    {
        yield return Wait.Seconds(LoadedToSelectionSeconds);
        DebugLogger.LogMessage("ShowUI");
        CarSelectionUI?.SetActive(true);
        GarageCarSelectionUI?.SetActive(true);
    }

    public void OnTrackComplete()
    {
        DebugLogger.LogMessage("OnTrack Completed");
        TrackPieceList?.SetActive(false);
        if (gameManager is { puzzleMode: true })
        {
            TrackPieceListButtons?.SetActive(false);
        }
    }

    public void OnTrackPieceOverlap() => ShowMessage(OverlapMessage, OverlapSeconds);

    public void OnOpenSavedSlots() => SavedFileList?.SetActive(true);

    /// <summary>
    /// A saved track was read: the slot list goes. Unless the island's own cars come back with it,
    /// the car selection opens 2 s later outside the AR scene.
    /// </summary>
    public void OnLoadedTrack()
    {
        SavedFileList?.SetActive(false);
        var loaded = SaveAndLoadTrack.isSaveTrackLoaded;
        DebugLogger.LogMessage(loaded ? "Inside TrackLoaded True" : "Inside TrackLoaded False");
        if (!loaded)
        {
            if (!GameManager.isARScene)
            {
                StartRoutine(ShowCarSelection());
                return;
            }

            DebugLogger.LogMessage("Inside place completed track");
            isCompletedTrackLoaded = true;
            return;
        }

        if (GameManager.isARScene)
        {
            isCompletedTrackLoaded = true;
        }
    }

    /// <summary>
    /// The track was saved: a message, then the car selection; during a rebuild the cars come
    /// back on the new curve instead.
    /// </summary>
    public void OnSavedTrack()
    {
        var gm = gameManager;
        if (!GameManager.isReConstruct)
        {
            // Without a file name nothing was written under one, so there is no file to name.
            if (!string.IsNullOrEmpty(gm?.xmlFile))
            {
                ShowMessage("Saved " + gm.xmlFile + " track", SavedSeconds);
            }

            PopUpPanel?.SetActive(false);
            StartRoutine(ToggleObjectAfterSeconds(SavedToSelectionSeconds, CarSelectionUI, true));
            StartRoutine(ToggleObjectAfterSeconds(SavedToSelectionSeconds, GarageCarSelectionUI, true));
            StartRoutine(ToggleObjectAfterSeconds(SavedToSelectionSeconds, GarageCarSelectionBack, !HasCarToPlace()));
            StartRoutine(ToggleObjectAfterSeconds(SavedToSelectionSeconds, gm?.HoloEffect, true));
            return;
        }

        GameManager.isReConstruct = false;
        if (gm is not null)
        {
            // Waking again, each car takes the new curve to follow.
            foreach (var car in gm.GetActiveCarsOnTrack())
            {
                if (car.IsAlive())
                {
                    car.SceneObject.SetActive(true);
                    car.OnStartRacing();
                }
            }
        }

        ShowMessage(ReconstructionDoneMessage, SavedSeconds);
        gm?.ShowUpgradeButtonsIfUnlocked();
    }

    public void OnPlaceStartPiece()
    {
        var gm = gameManager;
        DebugLogger.LogMessage("Inside UI Manager Place Start Piece Event");
        DebugLogger.LogMessage("Value of loadedTrack " + (gm?.loadedTrack ?? string.Empty));
        TrackPieceList?.SetActive(string.IsNullOrEmpty(gm?.loadedTrack));
        if (gm is { puzzleMode: true })
        {
            TrackPieceListButtons?.SetActive(true);
        }
    }

    public void OnSelectedCar()
    {
        var gm = gameManager;
        gm?.HoloEffect?.SetActive(false);
        CarSelectionUI?.SetActive(false);
        GarageCarSelectionUI?.SetActive(false);
        if (gm is { puzzleMode: true })
        {
            prompText?.SceneObject.SetActive(false);
        }
        else
        {
            selectedCar = true;
        }
    }

    /// <summary>A puzzle level starts again: its palette buttons and title come back, and its race may start once more.</summary>
    public void OnRestartLevel()
    {
        if (gameManager is not { puzzleMode: true })
        {
            return;
        }

        TrackPieceListButtons?.SetActive(true);
        startedRacing = false;
        if (levelText.IsAlive())
        {
            levelText.SceneObject.SetActive(true);
            var level = (levelsManager?.currentLevel ?? 0) + 1;
            levelText.text = "Level " + level.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>A puzzle level was paid for: the next-level panel goes and the level counts as a lap a moment later.</summary>
    public void OnCompleteLevel()
    {
        if (gameManager is not { puzzleMode: true })
        {
            return;
        }

        MoveToNextLevelPanel?.SetActive(false);
        if (eventsManager?.OnCompletedLapEvent is { } lap)
        {
            StartRoutine(RaiseGameEventAfterSecond(lap, LevelLapSeconds));
        }
    }

    public void OnUnboxPrize()
    {
        levelText?.SceneObject.SetActive(false);
        Speedometer?.SetActive(false);
        MoveToNextLevelPanel?.SetActive(true);
    }

    public void OnGameOver()
    {
        levelText?.SceneObject.SetActive(false);
        GameOverPanel?.SetActive(true);
    }

    public void OnPlayConfetti() => ShowMessage(LevelCompletedMessage, LevelCompletedSeconds);

    public void OpenCarSelection()
    {
        gameManager?.HoloEffect?.SetActive(true);
        CarSelectionUI?.SetActive(true);
    }

    public void OpenConfirmRacePanel()
    {
        if (gameManager is { puzzleMode: true })
        {
            eventsManager?.OnSelectedCarEvent?.Raise();
        }
        else
        {
            ConfirmRacePanel?.SetActive(true);
        }
    }

    /// <summary>The confirm-race panel's race control: the start is paid, then the race goes on; without the energy the panel stays.</summary>
    public void ConfirmRace()
    {
        if (!SpendEnergy())
        {
            return;
        }

        ConfirmRacePanel?.SetActive(false);
        RaceConfirmed.Invoke();
    }

    public void AddNewCar() => StartRoutine(CallAfter(AddNewCarSeconds));

    public void OpenGarageToAddNewCar()
    {
        CarSelectionUI?.SetActive(true);
        GarageCarSelectionUI?.SetActive(true);
        GarageCarSelectionBack?.SetActive(!HasCarToPlace());
        gameManager?.HoloEffect?.SetActive(true);
    }

    /// <summary>
    /// Whether any car has a copy left to place. The selection hides its Back so the player picks
    /// a car; with none to pick (the one copy stands on another island) it would be a dead end, so
    /// Back stays and leads to the board, where the car shop sells the next car.
    /// </summary>
    public bool HasCarToPlace()
    {
        if (gameManager is not { } gm)
        {
            return true;
        }

        foreach (var car in gm.Cars)
        {
            if (car.IsAlive() && World.Prefs.GetInt(car.Name + PlayerPrefNames.CarOwnedCounter) > 0)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Spends a start's energy on a puzzle level; without it the device buzzes and the line says so.</summary>
    public void UseEnergy() => SpendEnergy();

    /// <summary>True when a start's energy was spent (and the level-completed event raised).</summary>
    public bool SpendEnergy()
    {
        var energy = energyManager.IsAlive() ? energyManager : World.FindObjectOfType<EnergyManager>();
        if (energy is not null && energy.UseEnergy())
        {
            eventsManager?.OnCompleteLevelEvent?.Raise();
            return true;
        }

        Vibrate.Invoke();
        ShowMessage(NoEnergyMessage, NoEnergySeconds);
        return false;
    }

    private IEnumerator<Wait> CallAfter(float seconds)
    {
        yield return Wait.Seconds(seconds);
        OpenGarageToAddNewCar();
    }

    /// <summary>The line that times <see cref="prompText"/>: the scene's, or one made here for a scene without one.</summary>
    private BoardMessageLine? MessageLine()
    {
        if (messageLine.IsAlive() && ReferenceEquals(messageLine.prompText, prompText))
        {
            return messageLine;
        }

        if (!prompText.IsAlive())
        {
            return null;
        }

        messageLine = null;
        foreach (var line in World.FindObjectsOfType<BoardMessageLine>())
        {
            if (ReferenceEquals(line.prompText, prompText))
            {
                messageLine = line;
                break;
            }
        }

        if (messageLine is null)
        {
            messageLine = SceneObject.AddComponent<BoardMessageLine>();
            messageLine.prompText = prompText;
        }

        return messageLine;
    }
}
