/*
 * Holds the featured track pack's name and expiry, filled by the base class's fetch routine once
 * its Awake has claimed the shared instance.
 */
using SnapLoop.Game.Core;

namespace SnapLoop.Game.Timing;

/// <summary>The day's featured premade track pack and when it stops being featured.</summary>
public sealed class PackTimeManager : FeaturedItemFeed
{
    public const string FeedPath = "/production/Featured-Pack";

    public static readonly ClassWideInstance<PackTimeManager> sharedInstance = new();

    public string _packName = string.Empty;

    protected override string Path => FeedPath;

    protected override string ErrorLine => "Error not loading Pack time manager";

    protected override int ExpiryPiece => 7;

    /// <summary>
    /// Time of day only; the expiry's date part is kept apart in _currentDate.
    /// </summary>
    public string getCurrentTimeNow() => _currentTime;

    public string getPackName() => _packName;

    protected override bool TakeSharedInstance() => sharedInstance.TryTake(this);

    protected override void ReleaseSharedInstance() => sharedInstance.Release(this);

    protected override bool TryTakeNames(string[] pieces)
    {
        if (pieces[3].Length == 0)
        {
            // On false, getTime writes ErrorLine and stops, so the earlier name, date and time
            // stay and Fetched is not raised.
            return false;
        }

        _packName = pieces[3];
        return true;
    }

    // The pack feed keeps quiet about what it fetched.
    protected override void LogFetched()
    {
    }
}
