using System.Globalization;
using SnapLoop.Game.Core;
using SnapLoop.Game.Garage;
using SnapLoop.Game.Timing;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Routines;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Daily;

/// <summary>
/// The period of one daily reward on the server clock, shared by the daily car and the daily
/// piece: what is pending is kept under the reward's keys, a new reward is picked when the period
/// has passed since the last pick or the server's date has changed, and every time the local
/// countdown runs out the server is asked again before it is believed (a device whose clock runs
/// fast gains nothing). A claim costs <see cref="ClaimPrice"/> and needs that many coins in hand
/// even when nothing is charged.
/// </summary>
public abstract class DailyRewardTimer : GameSystem
{
    public const string Standby = "Standby";
    public const string Empty = "Empty";
    public const int ClaimPrice = 1000;
    public const string CheckingText = "Checking the time";
    public const string OfflineText = "Please make sure you are connected to the internet!";
    public const string NotEnoughCoinsMessage = "Not enough coins: the daily {0} costs {1}, you have {2}";
    public const string ClaimedMessage = "Already claimed: a new daily {0} comes in {1}";
    public const string NothingPendingMessage = "No daily {0} yet: checking the server's time";

    /// <summary>How long a check whose fetch failed waits before it asks the server again.</summary>
    public const float RetrySeconds = 15f;

    private const string ZeroText = "00:00:00";

    /// <summary>The countdown, hours, minutes and seconds with two digits each.</summary>
    public Label? Timer;

    /// <summary>The reward period.</summary>
    public int hours = 8;
    public int minutes;
    public int seconds;

    public bool _timerComplete;
    public bool _timerIsReady;
    public TimeSpan _startTime;
    public TimeSpan _endTime;
    public TimeSpan diff;
    public TimeSpan _remainingTime;
    public int Remaininghours;
    public int RemainingMinutes;
    public int RemainingTimer;

    /// <summary>Fraction of the running countdown still to go; the server is asked again when it runs out.</summary>
    public float _value = 1f;

    /// <summary>The claim button: interactable exactly when a claim would give something.</summary>
    public Button? timerButton;

    /// <summary>Hidden while the claimed item is shown, where set.</summary>
    public SceneObject? Taxi;
    public SceneObject? Canvas;

    /// <summary>The pending item's name and rarity, where shown.</summary>
    public Label? NameLabel;
    public Label? RarityLabel;

    /// <summary>Says why a press on the switched-off claim button gave nothing.</summary>
    public CarSelectionNotice? notice;

    private Routine? countdown;
    private Routine? check;
    private bool checkAgain;
    private string countdownText = ZeroText;

    /// <summary>A check is asking the server or waiting to ask it again.</summary>
    public bool IsChecking => check is { IsDone: false };

    /// <summary>Checks that have run to their end since the component was created.</summary>
    public int ChecksDone { get; private set; }

    /// <summary>The last check could not reach the server.</summary>
    public bool Offline { get; private set; }

    /// <summary>The countdown as shown ("00:00:00" before any).</summary>
    public string CountdownText => countdownText;

    /// <summary>The last pick has been claimed and the next is not picked yet.</summary>
    public bool IsClaimed => World.Prefs.GetString(PendingKey) == Empty;

    /// <summary>The period in whole seconds (at least one, so a scene set to zero does not divide by it).</summary>
    public double PeriodSeconds => Math.Max(1.0, new TimeSpan(hours, minutes, seconds).TotalSeconds);

    /// <summary>A claim now would give something: a pending item, and the coins the claim needs.</summary>
    public bool CanClaim =>
        World.Prefs.GetInt(PlayerPrefNames.OwnedCoins) >= ClaimPrice && World.Prefs.GetString(PendingKey) != Empty && PendingTemplate.IsAlive();

    /// <summary>The status key: "" before the first pick, "Standby" until the server answers, then the pick's server time of day.</summary>
    protected abstract string StatusKey { get; }

    /// <summary>The server date of the pick as a number.</summary>
    protected abstract string DateKey { get; }

    /// <summary>The picked, unclaimed item's name, "Empty" after a claim.</summary>
    protected abstract string PendingKey { get; }

    /// <summary>"car" or "piece", for the messages.</summary>
    protected abstract string RewardWord { get; }

    /// <summary>The template of the pending item, null when there is none.</summary>
    protected abstract SceneObject? PendingTemplate { get; }

    /// <summary>
    /// Says why the claim button gives nothing now, or empty when it would give the reward. Built
    /// on a press only.
    /// </summary>
    public string RefusalReason()
    {
        var prefs = World.Prefs;
        var coins = prefs.GetInt(PlayerPrefNames.OwnedCoins);
        if (prefs.GetString(PendingKey) == Empty)
        {
            return string.Format(CultureInfo.InvariantCulture, ClaimedMessage, RewardWord, IsChecking || Offline ? "a moment" : countdownText);
        }

        if (!PendingTemplate.IsAlive())
        {
            return string.Format(CultureInfo.InvariantCulture, NothingPendingMessage, RewardWord);
        }

        return coins < ClaimPrice ? string.Format(CultureInfo.InvariantCulture, NotEnoughCoinsMessage, RewardWord, ClaimPrice, coins) : string.Empty;
    }

    /// <summary>Shows the reason a press gave nothing (for the cover over the switched-off button).</summary>
    public void ExplainRefusal()
    {
        var reason = RefusalReason();
        if (reason.Length > 0)
        {
            notice?.Show(reason);
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        var prefs = World.Prefs;
        if (!prefs.HasKey(PendingKey))
        {
            prefs.SetString(PendingKey, Empty);
        }

        var pending = prefs.GetString(PendingKey);
        if (pending != Empty)
        {
            RestorePending(pending);
        }

        if (prefs.GetString(StatusKey).Length == 0)
        {
            DebugLogger.LogMessage("==> Enableing button");
            OfferNewReward();
            return;
        }

        ShowTimer();
        StartCheck();
    }

    protected override void OnDisable()
    {
        base.OnDisable();

        // The routines stop with the object; the next activation checks afresh.
        check = null;
        countdown = null;
        checkAgain = false;
        _timerIsReady = false;
    }

    protected override void Update()
    {
        if (timerButton is not null)
        {
            var can = CanClaim;
            if (timerButton.interactable != can)
            {
                timerButton.interactable = can;
            }
        }

        if (_timerIsReady && !_timerComplete && World.Prefs.GetString(StatusKey).Length > 0)
        {
            _value -= (float)(Time.DeltaTime / PeriodSeconds);
            if (_value <= 0f)
            {
                DebugLogger.LogMessage("==> Validating time to make sure no speed hack!");
                StartCheck();
                _timerComplete = true;
            }
        }
    }

    /// <summary>Picks a new reward and starts its period on the server's next answer.</summary>
    protected void OfferNewReward()
    {
        PickReward();
        World.Prefs.SetString(StatusKey, Standby);
        StartCheck();
    }

    /// <summary>Draws the next reward, shows it and stores its name under the pending key.</summary>
    protected abstract void PickReward();

    /// <summary>Brings back the pending item of this stored name (after a restart).</summary>
    protected abstract void RestorePending(string name);

    /// <summary>Gives the claimed item to the player and shows it; the pending key is already "Empty".</summary>
    protected abstract void GiveClaimed(SceneObject template);

    /// <summary>
    /// Claims the pending reward: nothing happens (false) with fewer than <see cref="ClaimPrice"/>
    /// coins, charged or not, or with nothing pending; otherwise the price is taken when
    /// <paramref name="isDeductCoin"/> is set, the pending key empties, and the item is the player's.
    /// </summary>
    protected bool Claim(bool isDeductCoin)
    {
        var coins = coinsManager;
        if (coins is null || !coins.CanAfford(ClaimPrice))
        {
            return false;
        }

        var template = PendingTemplate;
        var prefs = World.Prefs;
        if (prefs.GetString(PendingKey) == Empty || !template.IsAlive())
        {
            return false;
        }

        // Charged before anything is given, so a refused charge leaves everything as it was.
        if (isDeductCoin && !coins.BuyItem(ClaimPrice))
        {
            return false;
        }

        prefs.SetString(PendingKey, Empty);
        if (Taxi.IsAlive())
        {
            Taxi.SetActive(false);
        }

        if (Canvas.IsAlive())
        {
            Canvas.SetActive(false);
        }

        GiveClaimed(template);
        return true;
    }

    /// <summary>Asks the server and runs the period update; a check already under way runs once more instead.</summary>
    protected void StartCheck()
    {
        if (IsChecking)
        {
            checkAgain = true;
            return;
        }

        check = StartRoutine(CheckTime());
    }

    private IEnumerator<Wait> CheckTime()
    {
        do
        {
            checkAgain = false;
            ShowTimer();
            DebugLogger.LogMessage("==> Checking for new time");
            if (!_timerIsReady)
            {
                Show(CheckingText);
            }

            var fetchesBefore = TimeManager.FetchCount;
            var fetch = TimeManager.getTime(World);
            while (fetch.MoveNext())
            {
                yield return fetch.Current;
            }

            Offline = TimeManager.FetchCount == fetchesBefore;
            PeriodUpdate();
            DebugLogger.LogMessage("==> Time check complete!");
            ChecksDone++;
            if (Offline)
            {
                // A countdown worked out from an old server time would be a guess: say why there is none, and ask again.
                StopRoutine(countdown);
                _timerIsReady = false;
                Show(OfflineText);
                yield return Wait.Seconds(RetrySeconds);
                checkAgain = true;
            }
        }
        while (checkAgain);
    }

    private void PeriodUpdate()
    {
        var prefs = World.Prefs;
        var status = prefs.GetString(StatusKey);
        var now = TimeManager.getCurrentTimeNow();

        // Before any answer from the server there is nothing to go by.
        if (now.Length == 0 || !TimeManager.TryTimeOfDay(now, out _))
        {
            return;
        }

        if (status == Standby)
        {
            prefs.SetString(StatusKey, now);
            prefs.SetInt(DateKey, TimeManager.getCurrentDateNow());

            // The period starts now: its countdown shows from the full period.
            ConfigureTimer();
            return;
        }

        if (status.Length > 0 && TimeManager.TryTimeOfDay(status, out _))
        {
            var stored = prefs.GetInt(DateKey);
            var server = TimeManager.getCurrentDateNow();
            if (stored < server)
            {
                DebugLogger.LogMessage("Day has passed");
                OfferNewReward();
            }
            else if (stored > server)
            {
                DebugLogger.LogMessage("error with date");
            }
            else
            {
                DebugLogger.LogMessage("Same Day - configuring now");
                ConfigureTimer();
            }

            return;
        }

        // No readable pick time: the period cannot be known, so the reward starts again.
        DebugLogger.LogMessage("Day had passed - configuring now");
        OfferNewReward();
    }

    private void ConfigureTimer()
    {
        TimeManager.TryTimeOfDay(World.Prefs.GetString(StatusKey), out _startTime);
        _endTime = new TimeSpan(hours, minutes, seconds);
        TimeManager.TryTimeOfDay(TimeManager.getCurrentTimeNow(), out var now);
        diff = now - _startTime;
        _remainingTime = _endTime - diff;
        DebugLogger.LogMessage(_remainingTime.ToString());

        // The next reward comes at the end of the period or at the server's midnight, whichever is first.
        var shown = _remainingTime;
        var untilMidnight = TimeSpan.FromDays(1) - now;
        if (shown > untilMidnight)
        {
            shown = untilMidnight;
        }

        if (shown > _endTime)
        {
            shown = _endTime;
        }

        if (shown < TimeSpan.Zero)
        {
            shown = TimeSpan.Zero;
        }

        // At least a second before the server is asked again, so a pick a moment before midnight does not ask every frame.
        _value = (float)(Math.Max(1.0, shown.TotalSeconds) / PeriodSeconds);
        var r = (int)shown.TotalSeconds;
        Remaininghours = r / 3600;
        RemainingMinutes = r % 3600 / 60;
        RemainingTimer = r % 60;
        DebugLogger.LogMessage(string.Format(CultureInfo.InvariantCulture, "{0} : {1} : {2}", RemainingTimer, Remaininghours, RemainingMinutes));
        StopRoutine(countdown);
        ShowCountdown();
        countdown = StartRoutine(CountDown());

        if (diff >= _endTime)
        {
            _timerComplete = true;
            _timerIsReady = false;
            OfferNewReward();
        }
        else
        {
            _timerComplete = false;
            ShowTimer();
            _timerIsReady = true;
        }
    }

    private IEnumerator<Wait> CountDown()
    {
        while (Remaininghours != 0 || RemainingMinutes != 0 || RemainingTimer != 0)
        {
            yield return Wait.Seconds(1f);

            // A minute is sixty seconds: the borrow comes when the seconds go below zero, so :00 is shown too.
            RemainingTimer--;
            if (RemainingTimer < 0)
            {
                if (RemainingMinutes > 0)
                {
                    RemainingMinutes--;
                    RemainingTimer = 59;
                }
                else if (Remaininghours > 0)
                {
                    Remaininghours--;
                    RemainingMinutes = 59;
                    RemainingTimer = 59;
                }
                else
                {
                    RemainingTimer = 0;
                }
            }

            ShowCountdown();
        }
    }

    private void ShowCountdown()
    {
        countdownText = string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", Remaininghours, RemainingMinutes, RemainingTimer);
        Show(countdownText);
    }

    private void ShowTimer()
    {
        if (Timer.IsAlive() && !Timer.SceneObject.ActiveSelf)
        {
            Timer.SceneObject.SetActive(true);
        }
    }

    private void Show(string text)
    {
        if (Timer is not null)
        {
            Timer.text = text;
        }
    }
}
