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

    /// <summary>Shows a message in the line for <paramref name="seconds"/>.</summary>
    public void ShowMessage(string text, float seconds)
    {
        if (prompText is null)
        {
            return;
        }

        prompText.SceneObject.SetActive(true);
        prompText.text = text;
        StartRoutine(ToggleObjectAfterSeconds(seconds, prompText.SceneObject, false));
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

    public IEnumerator<Wait> CountStart()
    {
        yield return Wait.Seconds(0.1f);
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
        yield return Wait.Seconds(2f);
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

    public void OnTrackPieceOverlap() => ShowMessage(OverlapMessage, 2f);

    public void OnOpenSavedSlots() => SavedFileList?.SetActive(true);

    /// <summary>
    /// A saved track was loaded, or (until saving exists) a fresh track was accepted: outside the AR
    /// scene the car selection opens after 2 s.
    /// </summary>
    public void OnLoadedTrack()
    {
        SavedFileList?.SetActive(false);
        // No saved track can be flagged as loaded until saved tracks exist.
        DebugLogger.LogMessage("Inside TrackLoaded False");
        if (!GameManager.isARScene)
        {
            StartRoutine(ShowCarSelection());
            return;
        }

        DebugLogger.LogMessage("Inside place completed track");
        isCompletedTrackLoaded = true;
    }

    /// <summary>
    /// The track was saved (or, until saving exists, accepted from the closed-track panel): a
    /// message, then the car selection; during a rebuild the cars come back on the new curve.
    /// </summary>
    public void OnSavedTrack()
    {
        var gm = gameManager;
        if (!GameManager.isReConstruct)
        {
            if (!string.IsNullOrEmpty(gm?.xmlFile))
            {
                ShowMessage("Saved " + gm.xmlFile + " track", 1f);
            }

            PopUpPanel?.SetActive(false);
            StartRoutine(OpenGarageAfter(1.2f));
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

        ShowMessage("Reconstruction done!", 1f);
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

    public void OnGameOver()
    {
        levelText?.SceneObject.SetActive(false);
        GameOverPanel?.SetActive(true);
    }

    public void OnPlayConfetti() => ShowMessage("Level Completed!", 1f);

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

    public void AddNewCar() => StartRoutine(OpenGarageAfter(0.1f));

    public void OpenGarageToAddNewCar()
    {
        CarSelectionUI?.SetActive(true);
        GarageCarSelectionUI?.SetActive(true);
        GarageCarSelectionBack?.SetActive(false);
        gameManager?.HoloEffect?.SetActive(true);
    }

    private IEnumerator<Wait> OpenGarageAfter(float seconds)
    {
        yield return Wait.Seconds(seconds);
        OpenGarageToAddNewCar();
    }
}
