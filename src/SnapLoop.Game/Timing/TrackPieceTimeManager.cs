/*
 * Holds the featured track piece's name, theme and expiry, which the base class's routine fetches
 * and checks before it stores the date and time and raises Fetched.
 */
using SnapLoop.Game.Core;

namespace SnapLoop.Game.Timing;

/// <summary>The day's featured track piece with its theme, and when it stops being featured.</summary>
public sealed class TrackPieceTimeManager : FeaturedItemFeed
{
    public const string FeedPath = "/production/Featured-Track";

    public static readonly ClassWideInstance<TrackPieceTimeManager> sharedInstance = new();

    public string _trackPieceName = string.Empty;
    public string _trackPieceThemeName = string.Empty;

    protected override string Path => FeedPath;

    protected override string ErrorLine => "Error not loading Track Piece time manager";

    /// <summary>
    /// Two names come before the expiry, one more than in a single-name feed: name in piece 3,
    /// theme in 7, expiry in 11.
    /// </summary>
    protected override int ExpiryPiece => 11;

    public string getExpiryTime() => _currentTime;

    public string getTrackPieceName() => _trackPieceName;

    public string getTrackPieceThemeName() => _trackPieceThemeName;

    protected override bool TakeSharedInstance() => sharedInstance.TryTake(this);

    protected override void ReleaseSharedInstance() => sharedInstance.Release(this);

    protected override bool TryTakeNames(string[] pieces)
    {
        // Both are checked before either is stored, so a body with an empty theme cannot leave a
        // new name beside the old theme.
        if (pieces[3].Length == 0 || pieces[7].Length == 0)
        {
            return false;
        }

        _trackPieceName = pieces[3];
        _trackPieceThemeName = pieces[7];
        return true;
    }

    /// <summary>
    /// Called after the names, date and time are stored, so these lines show the new values.
    /// </summary>
    protected override void LogFetched()
    {
        DebugLogger.LogMessage("Current Date : " + _currentDate);
        DebugLogger.LogMessage("Current Time : " + _currentTime);
        DebugLogger.LogMessage("Track piece Name : " + _trackPieceName);
        DebugLogger.LogMessage("Track Piece Theme Name : " + _trackPieceThemeName);
    }
}
