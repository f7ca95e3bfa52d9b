using System.Globalization;
using SnapLoop.Game.Core;
using SnapLoop.Game.Services;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Routines;

namespace SnapLoop.Game.Timing;

/// <summary>
/// One of the day's featured items (a car, a pack, a track piece) with its expiry, fetched from
/// the offer service. The body is read by the position of its quoted strings, not by member name:
/// split at every double quote, the name is piece 3 and the next values follow four pieces on.
/// A failed fetch, or a body of another shape, leaves every value as it was.
/// </summary>
public abstract class FeaturedItemFeed : Component
{
    public const string OfflineLine = "Please make sure you are connected to the internet!";

    /// <summary>The offer service's address of this feed; empty when the game has no offer service.</summary>
    public string _url = string.Empty;

    /// <summary>The last answer's body.</summary>
    public string _packData = string.Empty;

    /// <summary>The expiry date "yyyy-MM-dd".</summary>
    public string _currentDate = string.Empty;

    /// <summary>The expiry time of day.</summary>
    public string _currentTime = string.Empty;

    /// <summary>Raised on the frame thread each time a fetch has brought new values.</summary>
    public event Action<FeaturedItemFeed>? Fetched;

    /// <summary>The path of this feed under the offer service.</summary>
    protected abstract string Path { get; }

    /// <summary>The debug line a failed fetch writes.</summary>
    protected abstract string ErrorLine { get; }

    /// <summary>The quote piece holding the expiry.</summary>
    protected abstract int ExpiryPiece { get; }

    /// <summary>The expiry date as a whole number, the digits of year, month and day in a row (0 before any fetch).</summary>
    public int getCurrentDateNow() => TimeManager.DateNumber(_currentDate);

    /// <summary>How long the featured item has left, on the server clock's time of day.</summary>
    public TimeSpan RemainingTime => TimeManager.RemainingUntil(_currentTime);

    /// <summary>Fetches the featured item: a routine to start on a component (this one at start-up, the offer renewal later).</summary>
    public IEnumerator<Wait> getTime()
    {
        var request = GameServices.Of(World).Get(_url);
        if (request is not null)
        {
            yield return Wait.For(request);
        }

        if (request is null || request.IsError)
        {
            DebugLogger.LogMessage(ErrorLine);
            yield break;
        }

        _packData = request.Text;
        var pieces = _packData.Split('"');
        if (pieces.Length <= ExpiryPiece || !TryReadExpiry(pieces[ExpiryPiece], out var date, out var time) || !TryTakeNames(pieces))
        {
            DebugLogger.LogMessage(ErrorLine);
            yield break;
        }

        _currentDate = date;
        _currentTime = time;
        LogFetched();
        Fetched?.Invoke(this);
    }

    /// <summary>Becomes the shared instance, or removes its object when another one already is.</summary>
    protected abstract bool TakeSharedInstance();

    /// <summary>Lets go of the shared instance when this is it.</summary>
    protected abstract void ReleaseSharedInstance();

    /// <summary>Takes the names from the quote pieces; false, with nothing changed, when one is empty.</summary>
    protected abstract bool TryTakeNames(string[] pieces);

    /// <summary>The feed's debug lines after a fetch.</summary>
    protected abstract void LogFetched();

    protected override void Awake()
    {
        if (!TakeSharedInstance())
        {
            World.Destroy(SceneObject);
            return;
        }

        World.DontDestroyOnLoad(SceneObject);
        if (_url.Length == 0)
        {
            _url = GameServices.Address(GameServices.Of(World).Endpoints?.OfferServiceBase, Path);
        }
    }

    protected override void Start()
    {
        // Without an offer service there is nothing to ask and nothing to say.
        if (_url.Length == 0)
        {
            return;
        }

        if (!GameServices.Of(World).IsReachable)
        {
            DebugLogger.LogMessage(OfflineLine);
            return;
        }

        StartRoutine(getTime());
    }

    protected override void OnDestroy() => ReleaseSharedInstance();

    private static bool TryReadExpiry(string expiry, out string date, out string time)
    {
        var parts = expiry.Split(' ');
        date = parts[0];
        time = parts.Length > 1 ? parts[1] : string.Empty;
        return parts.Length == 2 &&
            DateTime.TryParseExact(date, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out _) &&
            TimeManager.TryTimeOfDay(time, out _);
    }
}
