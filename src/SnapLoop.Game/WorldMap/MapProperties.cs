using System.Globalization;
using SnapLoop.Game.Core;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Routines;

namespace SnapLoop.Game.WorldMap;

/// <summary>
/// One island's state machine, on the island's model: locked until the player's level, for sale,
/// bought and waiting out its construction time on the construction clock, then playable. The
/// state is stored under <see cref="MyName"/> + "_IslandState" at every change; the value set on
/// the model is the state used when none is stored. Each frame the model shows the parts of its
/// state. A wait is checked against the clock when the island wakes bought, when its on-screen
/// countdown runs out, and when the player asks (<see cref="RewardClicked"/>); ending it early
/// (<see cref="FinishWaitEarly"/>) makes the island playable for good.
/// </summary>
public sealed class MapProperties : GameSystem
{
    public const string NoNetworkMessage = "Please make sure you are connected to the internet!";

    public bool isComingSoon;
    public int PurchaseAmount = 750;
    public int UnlockRapidAmount = 750;
    public int hours;
    public int minutes;
    public int seconds;
    public bool _timerComplete;
    public TimeSpan _endTime;
    public TimeSpan _remainingTime;
    public TimeSpan diff;
    public int RemainingTimer;
    public int Remaininghours;
    public int RemainingMinutes;
    public string MyName = string.Empty;

    /// <summary>The name a player reads on the island and the panel.</summary>
    public string Title = string.Empty;
    public IslandStates mMyState;
    public IslandLabel? mTimerText;
    public SceneObject? ForSaleSign;
    public SceneObject? SoldSign;
    public SceneObject? UnderConstructionSign;
    public SceneObject? CompletedTrack;
    public SceneObject? LockedModel;
    public SceneObject? UnlockedModel;
    public SceneObject? ComingSoonSign;
    public int RequiredLevelToUnlock;

    private Routine? countdown;
    private Routine? purchase;

    /// <summary>True while the countdown figures hold a wait still running on screen.</summary>
    public bool IsCountingDown => countdown is { IsDone: false };

    /// <summary>True while a purchase waits for the clock; a second purchase is refused meanwhile.</summary>
    public bool IsPurchasePending => purchase is { IsDone: false };

    /// <summary>True when the last activation found no network (no time check ran).</summary>
    public bool IsOffline { get; private set; }

    /// <summary>Playable: the board of this island can be opened.</summary>
    public bool IsPlayable => mMyState is IslandStates.Under_Construction or IslandStates.Built;

    private string StateKey => PlayerPrefNames.ForName(MyName, PlayerPrefNames.IslandState);

    private IIslandClock Clock => WorldMapServices.Of(World).Clock;

    protected override void OnEnable()
    {
        base.OnEnable();
        Activate();
    }

    /// <summary>The activation steps: read the stored state, apply the level and coming-soon rules, and check a running wait.</summary>
    public void Activate()
    {
        var prefs = World.Prefs;
        var stored = prefs.GetInt(StateKey, (int)mMyState);

        // A number no state has (a damaged or foreign value) leaves the model's own state.
        if (Enum.IsDefined((IslandStates)stored))
        {
            mMyState = (IslandStates)stored;
        }

        if (prefs.GetInt(PlayerPrefNames.CurrentPlayerLevel) < RequiredLevelToUnlock)
        {
            SetState(IslandStates.Locked);
        }

        if (isComingSoon)
        {
            SetState(IslandStates.ComingSoon);
        }
        else if (mMyState == IslandStates.ComingSoon)
        {
            // An island announced earlier and released since starts over at the level rule.
            SetState(IslandStates.Locked);
        }

        StartRoutine(Clock.FetchTime());
        IsOffline = !WorldMapServices.Of(World).Reachability.IsReachable;
        if (IsOffline)
        {
            ShowMessage(NoNetworkMessage);
            return;
        }

        if (mMyState == IslandStates.Purchased)
        {
            DisableTimerText();
            StartRoutine(CheckTime());
        }
    }

    public void SetState(IslandStates state)
    {
        DebugLogger.LogMessage("Setting state of " + MyName + " to " + state.ToString());
        World.Prefs.SetInt(StateKey, (int)state);
        mMyState = state;
    }

    protected override void Update()
    {
        ShowState();
        if (mMyState == IslandStates.Locked && World.Prefs.GetInt(PlayerPrefNames.CurrentPlayerLevel) >= RequiredLevelToUnlock)
        {
            SetState(IslandStates.Unlocked);
        }

        if (_timerComplete)
        {
            validateTime();
            _timerComplete = false;
        }
    }

    /// <summary>Shows the parts of the current state and hides the others (parts a state does not name keep their look).</summary>
    public void ShowState()
    {
        var s = mMyState;
        var soon = s == IslandStates.ComingSoon;
        var locked = s == IslandStates.Locked || soon;
        LockedModel?.SetActive(locked);
        UnlockedModel?.SetActive(!locked);
        ForSaleSign?.SetActive(s == IslandStates.Unlocked);
        SoldSign?.SetActive(s == IslandStates.Purchased);
        UnderConstructionSign?.SetActive(s == IslandStates.Under_Construction);
        CompletedTrack?.SetActive(s == IslandStates.Built);
        mTimerText?.SceneObject.SetActive(s == IslandStates.Purchased);
        if (soon)
        {
            ComingSoonSign?.SetActive(true);
        }
    }

    /// <summary>
    /// Buys the island once the clock has answered: takes exactly <see cref="PurchaseAmount"/>,
    /// records the purchase time and starts the wait. Nothing is taken when the balance is short,
    /// the island is not for sale, a purchase is already under way, or the clock cannot be read
    /// (the label then asks for the network). False when refused at once.
    /// </summary>
    public bool Buy()
    {
        if (mMyState != IslandStates.Unlocked || IsPurchasePending)
        {
            return false;
        }

        if (World.Prefs.GetInt(PlayerPrefNames.OwnedCoins) < PurchaseAmount || PurchaseAmount < 0)
        {
            return false;
        }

        if (!WorldMapServices.Of(World).Reachability.IsReachable)
        {
            ShowMessage(NoNetworkMessage);
            IsOffline = true;
            return false;
        }

        purchase = StartRoutine(SetPurchaseDateTime());
        return true;
    }

    /// <summary>Fetches the time, then pays, records the purchase time and starts the wait.</summary>
    private IEnumerator<Wait> SetPurchaseDateTime()
    {
        var clock = Clock;
        var fetch = StartRoutine(clock.FetchTime());
        if (!fetch.IsDone)
        {
            yield return Wait.For(fetch);
        }

        // Without a time the wait could not be measured: an island bought on the zero date would be ready at once.
        if (!clock.IsKnown)
        {
            ShowMessage(NoNetworkMessage);
            IsOffline = true;
            yield break;
        }

        var prefs = World.Prefs;
        var coins = prefs.GetInt(PlayerPrefNames.OwnedCoins);
        if (mMyState != IslandStates.Unlocked || coins < PurchaseAmount)
        {
            yield break;
        }

        prefs.SetInt(PlayerPrefNames.OwnedCoins, coins - PurchaseAmount);
        IsOffline = false;
        IslandPurchaseTimes.Record(prefs, clock, MyName);
        SetState(IslandStates.Purchased);
        Purchased();
    }

    /// <summary>The clock has recorded the purchase: the wait is checked.</summary>
    public void Purchased() => StartRoutine(CheckTime());

    /// <summary>The player asks for the wait to be checked again.</summary>
    public void RewardClicked()
    {
        DebugLogger.LogMessage("==> Claim Button Clicked");
        World.Prefs.SetString(PlayerPrefNames.ForName(MyName, PlayerPrefNames.ObjectTimerStatus), "Standby");
        StartRoutine(CheckTime());
    }

    /// <summary>
    /// Ends the wait now (paid, watched or allowed by the stored time-passed flag): the island turns
    /// playable and is stored so, its countdown stops, and it wakes again as a playable island.
    /// False when the island is not waiting.
    /// </summary>
    public bool FinishWaitEarly()
    {
        if (mMyState != IslandStates.Purchased)
        {
            return false;
        }

        World.Prefs.SetString(PlayerPrefNames.ForName(MyName, PlayerPrefNames.ObjectTimerStatus), string.Empty);
        StopCountdown();
        _timerComplete = false;
        SetState(IslandStates.Under_Construction);
        if (Transform.ChildCount > 3)
        {
            Transform.GetChild(2).SceneObject.SetActive(false);
            Transform.GetChild(3).SceneObject.SetActive(true);
        }

        Activate();
        return true;
    }

    /// <summary>Shows the timer label (the name says the opposite; it is kept for the buttons bound to it).</summary>
    public void DisableTimerText() => mTimerText?.SceneObject.SetActive(true);

    /// <summary>Hides the timer label.</summary>
    public void EnableTimerText() => mTimerText?.SceneObject.SetActive(false);

    public void validateTime()
    {
        DebugLogger.LogMessage("==> Validating time to make sure no speed hack!");
        StartRoutine(CheckTime());
    }

    /// <summary>Fetches the time and measures what is left of the wait.</summary>
    public IEnumerator<Wait> CheckTime()
    {
        DisableTimerText();
        DebugLogger.LogMessage("==> Checking for new time");
        var fetch = StartRoutine(Clock.FetchTime());
        if (!fetch.IsDone)
        {
            yield return Wait.For(fetch);
        }

        TimerSettings();
        DebugLogger.LogMessage("==> Time check complete!");
    }

    /// <summary>
    /// What is left of the wait: none turns the island playable, some starts the countdown. Only a
    /// waiting island is measured (a check that ends after the wait was ended early changes
    /// nothing), and not without a time from the clock.
    /// </summary>
    public void TimerSettings()
    {
        if (mMyState != IslandStates.Purchased)
        {
            return;
        }

        var clock = Clock;
        if (!clock.IsKnown)
        {
            ShowMessage(NoNetworkMessage);
            return;
        }

        _endTime = new TimeSpan(hours, minutes, seconds);
        diff = IslandPurchaseTimes.SincePurchase(World.Prefs, clock, MyName);
        _remainingTime = _endTime - diff;
        DebugLogger.LogMessage(MyName + " Remaining Time: " + _remainingTime.ToString());
        if (_remainingTime <= TimeSpan.Zero)
        {
            _timerComplete = false;
            StopCountdown();
            SetState(IslandStates.Under_Construction);
            return;
        }

        var t = (long)Math.Floor(_remainingTime.TotalSeconds);
        Remaininghours = (int)(t / 3600);
        RemainingMinutes = (int)(t % 3600 / 60);
        RemainingTimer = (int)(t % 60);

        // One countdown per island: a second one would count the label down twice as fast.
        StopCountdown();
        countdown = StartRoutine(ShowTimer());
    }

    private void StopCountdown()
    {
        if (countdown is not null)
        {
            StopRoutine(countdown);
            countdown = null;
        }
    }

    /// <summary>Counts the label down once a second of game time until it reads zero.</summary>
    public IEnumerator<Wait> ShowTimer()
    {
        while (true)
        {
            yield return Wait.Seconds(1f);
            RemainingTimer -= 1;
            if (RemainingTimer <= 0)
            {
                if (RemainingMinutes >= 1)
                {
                    RemainingMinutes -= 1;
                    RemainingTimer = 59;
                }
                else if (RemainingMinutes == 0 && Remaininghours >= 1)
                {
                    Remaininghours -= 1;
                    RemainingMinutes = 59;
                    RemainingTimer = 59;
                }
                else
                {
                    // Less than a second was left: the label stops at zero rather than showing "-01".
                    RemainingTimer = 0;
                }
            }

            SetTimer();
            if (Remaininghours <= 0 && RemainingMinutes <= 0 && RemainingTimer <= 0)
            {
                DebugLogger.LogMessage("==> TIMER DONE!");
                _timerComplete = true;
                yield break;
            }
        }
    }

    /// <summary>Writes the countdown on the label as hh:mm:ss.</summary>
    public void SetTimer()
    {
        DebugLogger.LogMessage("Setting timer for " + MyName);
        ShowMessage(CountdownText(Remaininghours, RemainingMinutes, RemainingTimer));
    }

    /// <summary>The countdown as shown: hours, minutes and seconds, each with at least two digits (01:05:09).</summary>
    public static string CountdownText(int h, int m, int s) =>
        string.Create(CultureInfo.InvariantCulture, $"{h:00}:{m:00}:{s:00}");

    private void ShowMessage(string text)
    {
        if (mTimerText is not null)
        {
            mTimerText.Text = text;
        }
    }
}
