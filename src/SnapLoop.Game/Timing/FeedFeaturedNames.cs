using SnapLoop.Game.Analytics;
using SnapLoop.Platform.Core;

namespace SnapLoop.Game.Timing;

/// <summary>The featured car and track piece of the day as the feeds last fetched them, for the analytics events that name them.</summary>
public sealed class FeedFeaturedNames(World world) : IFeaturedItemNames
{
    public string CarName => CarTimerManager.sharedInstance.Of(world)?.getCarName() ?? string.Empty;

    public string TrackPieceName => TrackPieceTimeManager.sharedInstance.Of(world)?.getTrackPieceName() ?? string.Empty;

    public string TrackPieceThemeName => TrackPieceTimeManager.sharedInstance.Of(world)?.getTrackPieceThemeName() ?? string.Empty;
}
