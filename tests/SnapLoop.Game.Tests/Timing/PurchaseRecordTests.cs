/*
 * Checks how TimeManager stores an island's purchase time in the preferences and turns the stored
 * text back into an elapsed time. Each test builds a ServiceBed, steps frames until the purchase
 * routine has ended, then compares the stored text, the calls the island received and the time
 * since purchase. The current culture decides the text form, so a test that needs a certain form
 * sets it before buying, and Dispose puts the old one back.
 */
using System.Globalization;
using SnapLoop.Game.Services;
using SnapLoop.Game.Timing;
using SnapLoop.Testing;

namespace SnapLoop.Game.Tests.Timing;

/// <summary>An island's purchase time, stored on the server clock in the device culture's general form.</summary>
[Collection(TimingCollection.Name)]
public sealed class PurchaseRecordTests : IDisposable
{
    /// <summary>
    /// Read when the test class is constructed, so it holds the culture from before the test body
    /// changes it.
    /// </summary>
    private readonly CultureInfo culture = CultureInfo.CurrentCulture;
    private ServiceBed? bed;

    public void Dispose()
    {
        CultureInfo.CurrentCulture = culture;
        bed?.Dispose();
    }

    [Theory]
    [InlineData("en-GB", "05/03/2027 07:08:09")]
    [InlineData("de-DE", "05.03.2027 07:08:09")]
    [InlineData("", "03/05/2027 07:08:09")]
    public void Buying_stores_the_server_time_in_whole_seconds_then_makes_the_island_bought(string cultureName, string stored)
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(cultureName);
        bed = new ServiceBed();
        var island = new Island("Island 2");

        Assert.True(bed.StepUntil(bed.Run(TimeManager.SetPurchaseDateTime(bed.World, island))));

        Assert.Equal(stored, bed.World.Prefs.GetString("Island 2_PurchasedOn"));
        Assert.Equal(stored, TimeManager.GetPurchaseDateTime(bed.World, island));
        // The order matters here: the island's state is set first and Purchased follows.
        Assert.Equal(["state", "purchased"], island.Calls);

        // The record keeps whole seconds; the server clock stands still until the next fetch.
        Assert.Equal(TimeSpan.FromTicks(1_234_560), TimeManager.GetTimeSincePurchase(bed.World, island));
        // This answer is 09:08:09 with no fraction, and the record says 07:08:09, so the
        // difference is exactly two hours.
        bed.Routes[TimeManager.SystemTimePath] = _ => FakeHttpService.Reply.Json("\"2027-03-05 09:08:09.000000\"");
        Assert.True(bed.StepUntil(bed.Run(TimeManager.getTime(bed.World))));
        Assert.Equal(TimeSpan.FromHours(2), TimeManager.GetTimeSincePurchase(bed.World, island));

        // A record that is missing or cannot be read counts as the earliest date: long ago.
        var never = new Island("Island 9");
        Assert.Equal(TimeManager.lastDateTime - DateTime.MinValue, TimeManager.GetTimeSincePurchase(bed.World, never));
        bed.World.Prefs.SetString("Island 9_PurchasedOn", "not a date");
        // From year 1 to 2027 is about 740,000 days, so unreadable text passes this bound only if
        // it counts as the earliest date.
        Assert.True(TimeManager.GetTimeSincePurchase(bed.World, never) > TimeSpan.FromDays(700_000));
    }

    [Fact]
    public void Offline_the_zero_date_is_stored_and_a_missing_record_counts_as_long_ago()
    {
        bed = new ServiceBed(reachability: new FixedReachability(false));
        var island = new Island("Island 3");
        var never = new Island("Island 4");

        Assert.True(bed.StepUntil(bed.Run(TimeManager.SetPurchaseDateTime(bed.World, island))));

        Assert.Equal(default(DateTime).ToString(CultureInfo.CurrentCulture), TimeManager.GetPurchaseDateTime(bed.World, island));
        Assert.Equal(["state", "purchased"], island.Calls);
        Assert.Equal(0, bed.Service.RequestCount);
        // Without a fetch the clock still holds the zero date, and zero less the stored zero is no
        // time at all.
        Assert.Equal(TimeSpan.Zero, TimeManager.GetTimeSincePurchase(bed.World, island));
        Assert.Equal(string.Empty, TimeManager.GetPurchaseDateTime(bed.World, never));
    }

    private sealed class Island(string name) : IPurchasableIsland
    {
        /// <summary>
        /// Forms the preference key: "Island 2" is stored under "Island 2_PurchasedOn".
        /// </summary>
        public string Name { get; } = name;

        public List<string> Calls { get; } = new();

        public void SetPurchasedState() => Calls.Add("state");

        public void Purchased() => Calls.Add("purchased");
    }
}
