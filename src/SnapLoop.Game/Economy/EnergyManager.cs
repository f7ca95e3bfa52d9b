using System.Globalization;
using SnapLoop.Game.Core;
using SnapLoop.Game.Services;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Routines;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Economy;

/// <summary>
/// Energy: each race or level start costs <see cref="eneryRequirePerLevel"/>, and one unit comes
/// back every <see cref="restoreDuration"/> seconds of the device clock up to
/// <see cref="maxEnergy"/>, also while the game is closed. While restoring, the counter and the two
/// due times are stored every frame, so a closed game resumes from its last frame; on the next start
/// the catch-up adds one unit for every whole interval that passed since the stored due time.
/// </summary>
public sealed class EnergyManager : Component
{
    public const string TotalEnergyKey = "totalEnergy";
    public const string NextEnergyTimeKey = "nextEnergyTime";
    public const string LastAddedTimeKey = "lastAddedTime";

    public const string EnergyRequirePerGameKey = "EnergyRequirePerGame";
    public const string MaximumEnergyKey = "MaximumEnergy";
    public const string InitialEnergyKey = "InitialEnergy";
    public const string EnergyRestoreDurationKey = "EnergyRestoreDuration";

    public const string FullText = "Full";

    /// <summary>Seconds the floating notice stays up.</summary>
    public const float NoticeSeconds = 0.6f;

    /// <summary>Countdown to the next unit, or "Full".</summary>
    public Label? textTimer;
    public int maxEnergy = 10;
    public int initialEnergy = 10;

    /// <summary>One cell per unit shown; cell i is shown while the energy is at least i + 1.</summary>
    public SceneObject?[] batteryCells = new SceneObject?[10];
    public int totalEnergy;
    public DateTime nextEnergyTime;
    public DateTime lastAddedTime;
    public int restoreDuration = 600;
    public int eneryRequirePerLevel = 1;

    /// <summary>The short floating "-N" / "+N" notice; a label in its children carries the text.</summary>
    public SceneObject? textAnimation;
    public bool restoring;

    /// <summary>The energy as a figure against the maximum ("7/10"), beside the cells.</summary>
    public Label? textCount;

    private IRemoteConfigClient? subscribedClient;
    private Action<ConfigOrigin>? remoteSettingsHandler;
    private Routine? restoreRoutine;
    private Routine? hideRoutine;

    // What the timer label and the stored dates hold now, so an unchanged value builds no text.
    private bool timerShowsFull;
    private int shownHours = -1;
    private int shownMinutes;
    private int shownSeconds;
    private Label? timerShownOn;
    private int shownCount = int.MinValue;
    private int shownCountMax;
    private Label? countShownOn;
    private DateTime storedNext = DateTime.MinValue;
    private DateTime storedLast = DateTime.MinValue;

    private DateTime Now => World.Now;

    /// <summary>The energy covers one start.</summary>
    public bool CanStart => totalEnergy >= eneryRequirePerLevel;

    /// <summary>How long until the next unit comes back; zero when energy is full or the unit is already due.</summary>
    public TimeSpan TimeToNextUnit => totalEnergy >= maxEnergy || nextEnergyTime <= Now ? TimeSpan.Zero : nextEnergyTime - Now;

    /// <summary>Spends one start's worth of energy; false, with nothing changed, when there is not enough.</summary>
    public bool UseEnergy()
    {
        if (totalEnergy < eneryRequirePerLevel)
        {
            return false;
        }

        var wasFull = totalEnergy >= maxEnergy;
        totalEnergy -= eneryRequirePerLevel;
        StoreEnergy();
        if (!restoring)
        {
            // A counter that has just left full starts a fresh interval, whatever the cost: the
            // due time stored when it was last restoring lies in the past and would pay the spend
            // straight back. Otherwise the stored due time stays, so the grid of due times is kept.
            if (wasFull && totalEnergy < maxEnergy)
            {
                nextEnergyTime = Now.AddSeconds(restoreDuration);
            }

            StartRestoring();
        }

        ShowNotice("-" + eneryRequirePerLevel.ToString(CultureInfo.InvariantCulture));
        return true;
    }

    /// <summary>Adds <paramref name="v"/> units, past the maximum if it comes to that.</summary>
    public void RewardEnergy(int v)
    {
        totalEnergy += v;
        ShowNotice("+" + v.ToString(CultureInfo.InvariantCulture));
        if (totalEnergy >= maxEnergy)
        {
            ShowFull();
        }

        StoreEnergy();
    }

    /// <summary>A span as the timer shows it: whole hours (truncated), then minutes and seconds in two digits.</summary>
    public static string TimerText(TimeSpan span) =>
        string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}:{2:00}", (int)span.TotalHours, span.Minutes, span.Seconds);

    /// <summary>The form a due time is stored in: the device culture's general date and time, whole seconds.</summary>
    public static string DateText(DateTime time) => time.ToString(CultureInfo.CurrentCulture);

    /// <summary>
    /// Reads the values a fetch of this session brought; they take effect at their next use. A
    /// fetch that brought nothing new (defaults, or an earlier session's cache) and a key the
    /// service did not send keep the value in force: read as 0, a missing maximum would leave
    /// energy "Full" at 0 for good and a missing cost would make every start free.
    /// </summary>
    public void OnRemoteSettings(ConfigOrigin origin)
    {
        if (origin != ConfigOrigin.Remote)
        {
            return;
        }

        var client = subscribedClient ?? GameServices.Of(World).RemoteConfig;
        eneryRequirePerLevel = client.GetInt(EnergyRequirePerGameKey, eneryRequirePerLevel);
        maxEnergy = client.GetInt(MaximumEnergyKey, maxEnergy);
        initialEnergy = client.GetInt(InitialEnergyKey, initialEnergy);
        restoreDuration = client.GetInt(EnergyRestoreDurationKey, restoreDuration);
    }

    protected override void OnEnable()
    {
        var client = GameServices.Of(World).RemoteConfig;
        remoteSettingsHandler ??= OnRemoteSettings;
        client.FetchCompleted += remoteSettingsHandler;
        subscribedClient = client;
        client.RequestFetch();

        var prefs = World.Prefs;
        if (!prefs.HasKey(TotalEnergyKey))
        {
            prefs.SetInt(TotalEnergyKey, initialEnergy);
        }

        totalEnergy = prefs.GetInt(TotalEnergyKey);
        nextEnergyTime = LoadDate(NextEnergyTimeKey);
        lastAddedTime = LoadDate(LastAddedTimeKey);
        StartRestoring();
    }

    protected override void OnDisable()
    {
        if (subscribedClient is not null)
        {
            subscribedClient.FetchCompleted -= remoteSettingsHandler;
            subscribedClient = null;
        }

        StopRoutine(restoreRoutine);
        StopRoutine(hideRoutine);
        restoreRoutine = null;
        hideRoutine = null;
        restoring = false;
        if (textAnimation.IsAlive())
        {
            textAnimation.SetActive(false);
        }
    }

    private void StartRestoring()
    {
        StopRoutine(restoreRoutine);
        restoreRoutine = StartRoutine(Restore());
    }

    private IEnumerator<Wait> Restore()
    {
        UpdateTimerText();
        StoreEnergy();
        restoring = true;
        DebugLogger.LogMessage("Outside " + totalEnergy.ToString(CultureInfo.InvariantCulture));
        while (totalEnergy < maxEnergy)
        {
            var now = Now;
            var t = nextEnergyTime;
            var added = false;
            while (now > t && totalEnergy < maxEnergy)
            {
                totalEnergy++;
                ShowNotice("+1");
                if (lastAddedTime > t)
                {
                    t = lastAddedTime;
                }

                t = t.AddSeconds(restoreDuration);
                added = true;
            }

            if (added)
            {
                nextEnergyTime = t;
                lastAddedTime = Now;
            }

            UpdateTimerText();
            StoreEnergy();
            SaveDates();
            yield return Wait.NextFrame;
        }

        // A maximum lowered by a fetch ends the countdown; the timer must not stay frozen on it.
        UpdateTimerText();
        restoring = false;
        restoreRoutine = null;
    }

    private void UpdateTimerText()
    {
        if (totalEnergy >= maxEnergy)
        {
            ShowFull();
            DebugLogger.LogMessage("Energy full");
            return;
        }

        var span = nextEnergyTime - Now;
        var hours = (int)span.TotalHours;
        if (!textTimer.IsAlive())
        {
            return;
        }

        if (!timerShowsFull && ReferenceEquals(timerShownOn, textTimer) && hours == shownHours && span.Minutes == shownMinutes && span.Seconds == shownSeconds)
        {
            return;
        }

        textTimer.text = TimerText(span);
        timerShowsFull = false;
        timerShownOn = textTimer;
        shownHours = hours;
        shownMinutes = span.Minutes;
        shownSeconds = span.Seconds;
    }

    private void ShowFull()
    {
        if (!textTimer.IsAlive())
        {
            return;
        }

        textTimer.text = FullText;
        timerShowsFull = true;
        timerShownOn = textTimer;
    }

    /// <summary>Stores the counter and shows it in the battery cells and the figure.</summary>
    private void StoreEnergy()
    {
        World.Prefs.SetInt(TotalEnergyKey, totalEnergy);
        for (var i = 0; i < batteryCells.Length; i++)
        {
            var cell = batteryCells[i];
            if (cell.IsAlive())
            {
                cell.SetActive(totalEnergy >= i + 1);
            }
        }

        if (textCount.IsAlive() && (totalEnergy != shownCount || maxEnergy != shownCountMax || !ReferenceEquals(countShownOn, textCount)))
        {
            textCount.text = totalEnergy.ToString(CultureInfo.InvariantCulture) + "/" + maxEnergy.ToString(CultureInfo.InvariantCulture);
            shownCount = totalEnergy;
            shownCountMax = maxEnergy;
            countShownOn = textCount;
        }
    }

    private void SaveDates()
    {
        World.Prefs.SetInt(TotalEnergyKey, totalEnergy);
        SaveDate(NextEnergyTimeKey, nextEnergyTime, ref storedNext);
        SaveDate(LastAddedTimeKey, lastAddedTime, ref storedLast);
    }

    private void SaveDate(string key, DateTime time, ref DateTime stored)
    {
        // The text keeps whole seconds only; the same second gives the same text, already stored.
        var whole = new DateTime(time.Ticks - (time.Ticks % TimeSpan.TicksPerSecond), time.Kind);
        if (whole == stored && World.Prefs.HasKey(key))
        {
            return;
        }

        World.Prefs.SetString(key, DateText(whole));
        stored = whole;
    }

    private DateTime LoadDate(string key)
    {
        var text = World.Prefs.GetString(key);
        if (text.Length == 0)
        {
            return Now.AddSeconds(restoreDuration);
        }

        if (DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out var time))
        {
            return time;
        }

        // Only this component writes these texts; one it cannot read must not stop the game.
        DebugLogger.LogWarning("Stored energy time '" + text + "' under '" + key + "' could not be read; counting from now.");
        return Now.AddSeconds(restoreDuration);
    }

    private void ShowNotice(string text)
    {
        if (!textAnimation.IsAlive())
        {
            return;
        }

        var label = textAnimation.GetComponentInChildren<Label>(includeInactive: true);
        if (label is not null)
        {
            label.text = text;
        }

        textAnimation.SetActive(true);
        StopRoutine(hideRoutine);
        hideRoutine = StartRoutine(HideNotice());
    }

    private IEnumerator<Wait> HideNotice()
    {
        yield return Wait.Seconds(NoticeSeconds);
        if (textAnimation.IsAlive())
        {
            textAnimation.SetActive(false);
        }

        hideRoutine = null;
    }
}
