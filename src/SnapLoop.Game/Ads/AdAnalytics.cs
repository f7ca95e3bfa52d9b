using System.Globalization;
using SnapLoop.Game.Core;

namespace SnapLoop.Game.Ads;

/// <summary>
/// Where the rewarded videos report to analytics. The analytics manager has no ad events yet, so
/// each event is only written to the log under its analytics name; once the manager has
/// <c>Store_WatchAdForCoin_Event</c> and the others, these forward to it and nothing else changes.
/// </summary>
public static class AdAnalytics
{
    public const string Prefix = "Ad analytics (not sent yet): ";

    public static void Store_WatchAdForCoin_Event() => DebugLogger.LogMessage(Prefix + "Store_WatchAdForCoin");

    public static void Store_WatchAdForFreeCar_Event() => DebugLogger.LogMessage(Prefix + "Store_WatchAdForFreeCar");

    public static void Store_WatchAdForFreeTrackPiece_Event() => DebugLogger.LogMessage(Prefix + "Store_WatchAdForFreeTrackPiece");

    public static void ExperienceLevelUp_WatchAdForCoins_Event(int multiplier) =>
        DebugLogger.LogMessage(Prefix + "ExperienceLevelUp_WatchAdForCoins multiplier=" + multiplier.ToString(CultureInfo.InvariantCulture));
}
