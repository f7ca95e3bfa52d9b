/*
 * Holds the featured car's name and expiry, which the base class fetches: its Awake claims the
 * shared instance, and its Start runs the routine that calls the overrides here.
 */
using SnapLoop.Game.Core;

namespace SnapLoop.Game.Timing;

/// <summary>The day's featured car and when it stops being featured.</summary>
public sealed class CarTimerManager : FeaturedItemFeed
{
    public const string FeedPath = "/production/Featured-Car";

    public static readonly ClassWideInstance<CarTimerManager> sharedInstance = new();

    public string _carName = string.Empty;

    protected override string Path => FeedPath;

    protected override string ErrorLine => "Error not loading Car time manager";

    /// <summary>
    /// Splitting {"a":"X","b":"T"} at the quotes puts X in piece 3 and T in piece 7.
    /// </summary>
    protected override int ExpiryPiece => 7;

    public string getExpiryTime() => _currentTime;

    public string getCarName() => _carName;

    protected override bool TakeSharedInstance() => sharedInstance.TryTake(this);

    protected override void ReleaseSharedInstance() => sharedInstance.Release(this);

    protected override bool TryTakeNames(string[] pieces)
    {
        // Piece 3 exists here because getTime has already rejected any body without a piece 7.
        if (pieces[3].Length == 0)
        {
            return false;
        }

        _carName = pieces[3];
        return true;
    }

    protected override void LogFetched()
    {
        DebugLogger.LogMessage("Current Date : " + _currentDate);
        DebugLogger.LogMessage("Current Time : " + _currentTime);
        DebugLogger.LogMessage("Car Name : " + _carName);
    }
}
