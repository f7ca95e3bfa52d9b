using System.Globalization;
using SnapLoop.Game.Core;
using SnapLoop.Game.Timing;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Routines;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Daily;

/// <summary>
/// Opens a button only inside a daily window of the server's time of day (both ends inside).
/// Before the window it counts down to the start, inside it counts down to the end, and every
/// change of state is confirmed by a fresh server time rather than by the local countdown alone.
/// </summary>
public sealed class DailyEventTimer : Component
{
    public const string CheckingText = "Checking the time";
    public const string StartingSoon = "Starting Soon : ";
    public const string Started = "Event Started! Time Remaining : ";
    public const string OverText = "Event is over, comeback tomorrow";

    /// <summary>How long a check whose fetch brought no server time waits before it asks again.</summary>
    public const float RetrySeconds = 15f;

    public Button? timerButton;
    public Label? timeLabel;

    /// <summary>The window's start and end time of day, set in the scene.</summary>
    public string StartTime = "18:00:00";
    public string EndTime = "20:00:00";

    /// <summary>Milliseconds left in the running countdown.</summary>
    public double tcounter;

    public TimeSpan eventStartTime;
    public TimeSpan eventEndTime;
    public TimeSpan currentTime;
    public TimeSpan _remainingTime;
    public bool timerSet;
    public bool countIsReady;
    public bool countIsReady2;

    /// <summary>What the button does inside the window; it stays switched off while the bonus has nothing to give.</summary>
    public DailyEventBonus? bonus;

    private Routine? check;
    private long shownSecond = -1;
    private bool shownInside;

    /// <summary>Whether the last server time was inside the window; null before any.</summary>
    public bool? InWindow { get; private set; }

    public bool IsChecking => check is { IsDone: false };

    /// <summary>Checks run to their end.</summary>
    public int ChecksDone { get; private set; }

    /// <summary>The window is open now: the last check found the server inside it and its countdown is running.</summary>
    public bool IsOpen => countIsReady2 && !IsChecking;

    protected override void Start()
    {
        if (!TimeManager.TryTimeOfDay(StartTime, out eventStartTime) || !TimeManager.TryTimeOfDay(EndTime, out eventEndTime))
        {
            DebugLogger.LogWarning("The daily event's window cannot be read: " + StartTime + " to " + EndTime);
            SetButton(false);
            return;
        }

        Validate();
    }

    protected override void OnDisable()
    {
        check = null;
        timerSet = false;
        countIsReady = false;
        countIsReady2 = false;
    }

    protected override void OnEnable()
    {
        // Shown again after being hidden: the routines stopped with it, so the time is asked afresh.
        if (eventEndTime > TimeSpan.Zero && !IsChecking)
        {
            Validate();
        }
    }

    protected override void Update()
    {
        if (timerSet)
        {
            if (eventStartTime <= currentTime && currentTime <= eventEndTime)
            {
                tcounter = (eventEndTime - currentTime).TotalMilliseconds;
                countIsReady2 = true;
                InWindow = true;
            }
            else if (currentTime < eventStartTime)
            {
                tcounter = (eventStartTime - currentTime).TotalMilliseconds;
                countIsReady = true;
                InWindow = false;
            }
            else
            {
                InWindow = false;
                SetButton(false);
                SetLabel(OverText);
            }
        }

        if (countIsReady)
        {
            timerSet = false;
            tcounter -= Time.DeltaTime * 1000.0;
            SetButton(false);
            ShowRemaining(inside: false);
            if (tcounter <= 0)
            {
                countIsReady = false;
                Validate();
            }
        }

        if (countIsReady2)
        {
            timerSet = false;
            tcounter -= Time.DeltaTime * 1000.0;
            SetButton(bonus is null || bonus.CanCollect);
            ShowRemaining(inside: true);
            if (tcounter <= 0)
            {
                countIsReady2 = false;
                Validate();
            }
        }
    }

    /// <summary>Asks the server again; the button stays off until the answer says the window is open.</summary>
    private void Validate()
    {
        DebugLogger.LogMessage("==> Validating time to make sure no speed hack!");
        if (!IsChecking)
        {
            check = StartRoutine(CheckTime());
        }
    }

    private IEnumerator<Wait> CheckTime()
    {
        while (true)
        {
            DebugLogger.LogMessage("==> Checking the time");
            SetLabel(CheckingText);
            SetButton(false);
            var fetchesBefore = TimeManager.FetchCount;
            var fetch = TimeManager.getTime(World);
            while (fetch.MoveNext())
            {
                yield return fetch.Current;
            }

            if (TimeManager.FetchCount != fetchesBefore && TimeManager.TryTimeOfDay(TimeManager.getCurrentTimeNow(), out currentTime))
            {
                break;
            }

            // No server time: the window cannot be known, so the button stays off and the game asks again.
            SetLabel(DailyRewardTimer.OfflineText);
            yield return Wait.Seconds(RetrySeconds);
        }

        timerSet = true;
        shownSecond = -1;
        ChecksDone++;
        DebugLogger.LogMessage("==> Time check complete!");
    }

    private void ShowRemaining(bool inside)
    {
        _remainingTime = TimeSpan.FromMilliseconds(Math.Max(0.0, tcounter));
        var second = (long)_remainingTime.TotalSeconds;
        if (second == shownSecond && inside == shownInside)
        {
            return;
        }

        shownSecond = second;
        shownInside = inside;
        SetLabel((inside ? Started : StartingSoon) + string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", _remainingTime.Hours, _remainingTime.Minutes, _remainingTime.Seconds));
    }

    private void SetButton(bool on)
    {
        if (timerButton is not null && timerButton.interactable != on)
        {
            timerButton.interactable = on;
        }
    }

    private void SetLabel(string text)
    {
        if (timeLabel is not null && !ReferenceEquals(timeLabel.text, text))
        {
            timeLabel.text = text;
        }
    }
}
