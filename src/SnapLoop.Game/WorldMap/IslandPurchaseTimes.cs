using System.Globalization;
using SnapLoop.Game.Core;
using SnapLoop.Platform.Storage;

namespace SnapLoop.Game.WorldMap;

/// <summary>
/// When each island was bought, on the construction clock: stored under the island's name +
/// "_PurchasedOn" in the device culture's general date-and-time form (short date, long time, whole
/// seconds), written and read in the same culture.
/// </summary>
public static class IslandPurchaseTimes
{
    public static string Key(string islandName) => PlayerPrefNames.ForName(islandName, PlayerPrefNames.PurchasedOn);

    /// <summary>Records the clock's last fetched time as the island's purchase time.</summary>
    public static void Record(PrefStore prefs, IIslandClock clock, string islandName)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        ArgumentNullException.ThrowIfNull(clock);
        prefs.SetString(Key(islandName), clock.ServerTime.ToString("G", CultureInfo.CurrentCulture));
    }

    /// <summary>The stored purchase text, empty when none.</summary>
    public static string Stored(PrefStore prefs, string islandName)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        return prefs.GetString(Key(islandName));
    }

    /// <summary>
    /// The clock's last fetched time minus the purchase time. A record that is missing or cannot be
    /// read counts as bought at the earliest date, so the span is very large.
    /// </summary>
    public static TimeSpan SincePurchase(PrefStore prefs, IIslandClock clock, string islandName)
    {
        ArgumentNullException.ThrowIfNull(clock);
        var text = Stored(prefs, islandName);
        var bought = DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out var parsed) ? parsed : DateTime.MinValue;
        return clock.ServerTime - bought;
    }
}
