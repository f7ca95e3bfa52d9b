using System.Globalization;
using SnapLoop.Game.Core;
using SnapLoop.Game.Timing;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Daily;

/// <summary>
/// What the daily event's button gives: a coin bonus, once per server day, only while the event
/// window is open. Collected or not, every press is answered: a press that gives nothing says why.
/// </summary>
public sealed class DailyEventBonus : GameSystem
{
    public const int DefaultCoins = 200;
    public const string CollectCaption = "Collect {0} coins";
    public const string CollectedCaption = "Collected today";
    public const string CollectedMessage = "Today's event bonus is collected: come back tomorrow";
    public const string NotOpenMessage = "The event opens every day from {0} to {1}";
    public const string CheckingMessage = "Checking the time: try again in a moment";

    public int coins = DefaultCoins;
    public DailyEventTimer? eventTimer;
    public Label? caption;
    public Garage.CarSelectionNotice? notice;

    private bool? shownCollected;
    private string? dateOf;
    private int today;

    /// <summary>Nothing collected yet on the server's day (false before the server's date is known).</summary>
    public bool CanCollect
    {
        get
        {
            var day = Today;
            return day != 0 && World.Prefs.GetInt(PlayerPrefNames.DailyEventCollectedOn) != day;
        }
    }

    /// <summary>The server's date number, worked out again only when a fetch has brought another date (asked every frame).</summary>
    private int Today
    {
        get
        {
            if (!ReferenceEquals(dateOf, TimeManager._currentDate))
            {
                dateOf = TimeManager._currentDate;
                today = TimeManager.getCurrentDateNow();
            }

            return today;
        }
    }

    /// <summary>The event button's action.</summary>
    public void Collect() => TryCollect();

    /// <summary>Pays the bonus; false, and nothing paid, outside the window or when today's is collected.</summary>
    public bool TryCollect()
    {
        if (eventTimer is null || !eventTimer.IsOpen || !CanCollect || coinsManager is not { } wallet)
        {
            return false;
        }

        World.Prefs.SetInt(PlayerPrefNames.DailyEventCollectedOn, Today);
        wallet.AddCoin(coins);
        DebugLogger.LogMessage("Daily event bonus collected: " + coins.ToString(CultureInfo.InvariantCulture));
        return true;
    }

    /// <summary>Why a press gave nothing, or empty when it would pay.</summary>
    public string RefusalReason()
    {
        if (eventTimer is null || eventTimer.IsChecking)
        {
            return CheckingMessage;
        }

        if (!eventTimer.IsOpen)
        {
            return string.Format(CultureInfo.InvariantCulture, NotOpenMessage, Short(eventTimer.StartTime), Short(eventTimer.EndTime));
        }

        return CanCollect ? string.Empty : CollectedMessage;
    }

    public void ExplainRefusal()
    {
        var reason = RefusalReason();
        if (reason.Length > 0)
        {
            notice?.Show(reason);
        }
    }

    protected override void Update()
    {
        var collected = !CanCollect && Today != 0;
        if (caption is null || shownCollected == collected)
        {
            return;
        }

        shownCollected = collected;
        caption.text = collected ? CollectedCaption : string.Format(CultureInfo.InvariantCulture, CollectCaption, coins);
    }

    /// <summary>"18:00:00" reads as "18:00".</summary>
    private static string Short(string timeOfDay) => timeOfDay.Length == 8 && timeOfDay.EndsWith(":00", StringComparison.Ordinal) ? timeOfDay[..5] : timeOfDay;
}
