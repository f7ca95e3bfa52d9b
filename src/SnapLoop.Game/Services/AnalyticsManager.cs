using System.Globalization;
using SnapLoop.Game.Core;
using SnapLoop.Game.Track;
using SnapLoop.Platform.Core;

namespace SnapLoop.Game.Services;

/// <summary>
/// The one place game moments become analytics events. There is no analytics service behind it:
/// each event is written to the log in the three forms the services would be sent (attribution,
/// design event, event analytics), so what would have gone out can be read back.
/// </summary>
public sealed class AnalyticsManager : GameSystem
{
    /// <summary>A track was saved: the map and the number of the car path's nodes (not pieces, under every label).</summary>
    public static void TrackCreated_Event(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var nodes = TrackWaypointsHandler.Instance.Of(world)?.NumberOfWaypoints() ?? 0;
        var count = nodes.ToString(CultureInfo.InvariantCulture);
        DebugLogger.LogMessage("Analytics attribution: Track_Created af_track_created=Player created a track af_map_name=" + GameManager.MapName + " af_number_of_track_pieces=" + count);
        DebugLogger.LogMessage("Analytics design: Track created:Player created a track:number of track pieces:" + count);
        DebugLogger.LogMessage("Analytics event: Track_Created Number of Waypoints=" + count);
    }
}
