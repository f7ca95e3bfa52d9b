using System.Globalization;
using SnapLoop.Game.Core;
using SnapLoop.Game.Services;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Routines;

namespace SnapLoop.Game.Timing;

/// <summary>
/// The server's clock. Timed features (island construction, daily rewards, featured offers) run
/// on it rather than on the device's, so changing the phone's date cheats nothing. The values are
/// class-wide and stand still between fetches; a failed fetch leaves them as they were.
/// </summary>
public static class TimeManager
{
    public const string SystemTimePath = "/default/SystemTime";
    public const string ServerTimeFormat = "yyyy-MM-dd HH:mm:ss.ffffff";
    public const string ErrorLine = "Error: Unable to get Server Time";

    /// <summary>The time service's address; empty when the game has no time service.</summary>
    public static string _url = string.Empty;

    /// <summary>The last answer's body as it came.</summary>
    public static string _timeData = string.Empty;

    /// <summary>Server date "yyyy-MM-dd" of the last fetch.</summary>
    public static string _currentDate = string.Empty;

    /// <summary>Server time of day "HH:mm:ss.ffffff" of the last fetch.</summary>
    public static string _currentTime = string.Empty;

    /// <summary>The last fetched server date and time; the zero date until a fetch succeeds.</summary>
    public static DateTime lastDateTime;

    /// <summary>Raised on the frame thread each time a fetch has brought a new server time.</summary>
    public static event Action? ServerTimeFetched;

    /// <summary>Fetches that have brought a server time since the reset; a caller compares it across its own fetch.</summary>
    public static int FetchCount;

    /// <summary>Back to a new run's values: nothing fetched yet, no service known, no listener.</summary>
    public static void Reset()
    {
        _url = string.Empty;
        _timeData = string.Empty;
        _currentDate = string.Empty;
        _currentTime = string.Empty;
        lastDateTime = default;
        ServerTimeFetched = null;
        FetchCount = 0;
    }

    /// <summary>
    /// Fetches the server time: a routine to start on a component, whose end the callers that
    /// need the answer wait for. Without a time service it ends at once and says nothing.
    /// </summary>
    public static IEnumerator<Wait> getTime(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (_url.Length == 0)
        {
            yield break;
        }

        DebugLogger.LogMessage("connecting to php");
        var request = GameServices.Of(world).Get(_url);
        if (request is not null)
        {
            yield return Wait.For(request);
        }

        if (request is null || request.IsError)
        {
            DebugLogger.LogMessage(ErrorLine);
            yield break;
        }

        DebugLogger.LogMessage("got the php information");
        var body = request.Text;
        var trimmed = body.Trim();
        if (!DateTime.TryParseExact(trimmed.Trim('"'), ServerTimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var parsed))
        {
            // A body of another shape is the service failing: nothing changes.
            DebugLogger.LogMessage(ErrorLine);
            yield break;
        }

        lastDateTime = parsed;
        DebugLogger.LogMessage("Parsed datetime: " + DateText(parsed));

        _timeData = body;
        var pieces = trimmed.Split(' ');
        _currentDate = pieces[0].Replace("\"", string.Empty, StringComparison.Ordinal);
        _currentTime = pieces.Length > 1 ? pieces[1].Replace("\"", string.Empty, StringComparison.Ordinal) : string.Empty;
        DebugLogger.LogMessage("The date is : " + _currentDate);
        DebugLogger.LogMessage("The time is : " + _currentTime);
        DebugLogger.LogMessage("Current Date : " + _currentDate);
        DebugLogger.LogMessage("Current Time : " + _currentTime);
        FetchCount++;
        ServerTimeFetched?.Invoke();
    }

    /// <summary>
    /// Records when an island was bought: fetches the server time first, stores it under the
    /// island's name, then makes the island bought. Offline the time is the last one fetched (the
    /// zero date before any), which makes the construction count as long finished.
    /// </summary>
    public static IEnumerator<Wait> SetPurchaseDateTime(World world, IPurchasableIsland item)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(item);
        var fetch = getTime(world);
        while (fetch.MoveNext())
        {
            yield return fetch.Current;
        }

        world.Prefs.SetString(item.Name + PlayerPrefNames.PurchasedOn, DateText(lastDateTime));
        item.SetPurchasedState();
        item.Purchased();
    }

    /// <summary>The stored purchase text of the island, empty when there is none.</summary>
    public static string GetPurchaseDateTime(World world, IPurchasableIsland item)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(item);
        return world.Prefs.GetString(item.Name + PlayerPrefNames.PurchasedOn);
    }

    /// <summary>The server time now less the purchase time; a missing or unreadable record counts as the minimum date.</summary>
    public static TimeSpan GetTimeSincePurchase(World world, IPurchasableIsland item)
    {
        var text = GetPurchaseDateTime(world, item);
        var purchased = DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out var t) ? t : DateTime.MinValue;
        return lastDateTime - purchased;
    }

    /// <summary>The server date as a whole number, the digits of year, month and day in a row (0 before any fetch).</summary>
    public static int getCurrentDateNow() => DateNumber(_currentDate);

    public static string getCurrentTimeNow() => _currentTime;

    /// <summary>
    /// The time left until an expiry later on the same server day: its time of day less the
    /// server's. Dates are not compared. Zero when either time cannot be read.
    /// </summary>
    public static TimeSpan RemainingUntil(string expiryTimeOfDay) =>
        TryTimeOfDay(expiryTimeOfDay, out var expiry) && TryTimeOfDay(_currentTime, out var now) ? expiry - now : TimeSpan.Zero;

    /// <summary>A "yyyy-MM-dd" date with its hyphens taken out, as a number; writes the text and the number as debug lines.</summary>
    public static int DateNumber(string date)
    {
        var joined = string.Concat((date ?? string.Empty).Split('-'));
        DebugLogger.LogMessage(joined);
        var number = int.TryParse(joined, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;
        DebugLogger.LogMessage(number.ToString(CultureInfo.InvariantCulture));
        return number;
    }

    /// <summary>The form a purchase time is stored in: the device culture's general date and time, whole seconds.</summary>
    public static string DateText(DateTime time) => time.ToString(CultureInfo.CurrentCulture);

    /// <summary>Reads "HH:mm:ss" with or without a fraction of seconds.</summary>
    public static bool TryTimeOfDay(string text, out TimeSpan timeOfDay)
    {
        if (TimeSpan.TryParseExact(text, ["hh\\:mm\\:ss", "hh\\:mm\\:ss\\.FFFFFFF"], CultureInfo.InvariantCulture, out timeOfDay) &&
            timeOfDay < TimeSpan.FromDays(1))
        {
            return true;
        }

        timeOfDay = TimeSpan.Zero;
        return false;
    }
}
