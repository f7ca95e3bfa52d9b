/*
 * Checks the clock and the featured feeds through a fake clock, so that dates, day changes and
 * time zones are fixed by the test. Answers are taken apart by splitting at double quotes, which
 * makes positions part of the contract: in an object of string members the values land at pieces
 * 3, 7 and 11. Choices and expiries belong to the server's day, which the configured time zone
 * defines.
 */
using System.Text.RegularExpressions;

namespace SnapLoop.Server.Tests;

/// <summary>The clock and the featured feeds, read as the game's clients read them: split at double quotes.</summary>
public sealed partial class FeaturedTests
{
    [Fact]
    public async Task The_clock_answers_a_json_string_with_six_fraction_digits()
    {
        // 1,234,567 ticks of 100 ns are 0.1234567 s; the expected .123456 shows that the seventh
        // digit is cut off, since rounding would give .123457.
        await using var service = await TestService.StartAsync(start: new DateTimeOffset(2025, 3, 5, 7, 8, 9, TimeSpan.Zero).AddTicks(1_234_567));
        var body = await service.GetText("/default/SystemTime");
        Assert.Equal("\"2025-03-05 07:08:09.123456\"", body);
        Assert.Matches(ClockShape(), body);
    }

    /// <summary>
    /// The number is the piece holding the expiry. For {"a":"b","c":"d"} the split gives b at 3 and
    /// d at 7; the track feed has a theme as its second value, which moves the expiry to 11.
    /// </summary>
    [Theory]
    [InlineData("/production/Featured-Car", 7)]
    [InlineData("/production/Featured-Pack", 7)]
    [InlineData("/production/Featured-Track", 11)]
    public async Task Each_feed_gives_catalogue_names_and_an_expiry_at_the_end_of_the_server_day(string path, int expiryPiece)
    {
        await using var service = await TestService.StartAsync(start: new DateTimeOffset(2025, 3, 5, 12, 0, 0, TimeSpan.Zero));
        var pieces = (await service.GetText(path)).Split('"');
        var catalogue = FeaturedCatalogue.Shipped();
        var names = path.EndsWith("Car", StringComparison.Ordinal) ? catalogue.Cars : path.EndsWith("Pack", StringComparison.Ordinal) ? catalogue.Packs : catalogue.Pieces;
        Assert.Contains(pieces[3], names);
        if (expiryPiece == 11)
        {
            Assert.Contains(pieces[7], catalogue.Themes);
        }

        Assert.Equal("2025-03-05 23:59:59", pieces[expiryPiece]);
    }

    [Fact]
    public async Task The_expiry_lies_later_on_the_same_server_day_and_the_items_roll_over_with_the_date()
    {
        await using var service = await TestService.StartAsync(start: new DateTimeOffset(2025, 3, 5, 23, 59, 58, TimeSpan.Zero));
        // Without its quotes the clock text splits at the space into date and time, the same two
        // parts as the expiry.
        var time = (await service.GetText("/default/SystemTime")).Trim('"').Split(' ');
        var car = (await service.GetText("/production/Featured-Car")).Split('"');
        var expiry = car[7].Split(' ');
        Assert.Equal(time[0], expiry[0]);
        // Two seconds before midnight is the tight case: 23:59:59 is still later than
        // 23:59:58.000000.
        Assert.True(TimeSpan.Parse(expiry[1], System.Globalization.CultureInfo.InvariantCulture) > TimeSpan.Parse(time[1], System.Globalization.CultureInfo.InvariantCulture));

        // From 23:59:58 this lands exactly on midnight, the first instant of the new day.
        service.Clock.Advance(TimeSpan.FromSeconds(2));
        Assert.StartsWith("\"2025-03-06 00:00:00", await service.GetText("/default/SystemTime"), StringComparison.Ordinal);
        Assert.Equal("2025-03-06 23:59:59", (await service.GetText("/production/Featured-Car")).Split('"')[7]);
        Assert.Equal("2025-03-06 23:59:59", (await service.GetText("/production/Featured-Track")).Split('"')[11]);
    }

    [Fact]
    public async Task The_server_day_follows_the_configured_time_zone()
    {
        // 22:30 UTC is 07:30 of the next day in Tokyo.
        await using var service = await TestService.StartAsync(timeZone: "Asia/Tokyo", start: new DateTimeOffset(2025, 3, 5, 22, 30, 0, TimeSpan.Zero));
        Assert.Equal("\"2025-03-06 07:30:00.000000\"", await service.GetText("/default/SystemTime"));
        // The expiry takes its date from the Tokyo day, 6 March, although it is still 5 March in
        // UTC.
        Assert.Equal("2025-03-06 23:59:59", (await service.GetText("/production/Featured-Pack")).Split('"')[7]);
    }

    [Fact]
    public async Task An_unknown_time_zone_is_refused_at_start()
    {
        // The bad zone has to stop the start itself, not surface later at the first request for a
        // date.
        await Assert.ThrowsAsync<InvalidOperationException>(() => TestService.StartAsync(timeZone: "Nowhere/Atlantis"));
    }

    [Fact]
    public async Task Two_instances_agree_on_a_day_and_the_choice_changes_across_days()
    {
        // The two services run at 09:00 and 21:00 of the same date, so equal answers mean the
        // choice depends neither on the hour nor on anything random per instance.
        await using var first = await TestService.StartAsync(start: new DateTimeOffset(2025, 1, 1, 9, 0, 0, TimeSpan.Zero));
        await using var second = await TestService.StartAsync(start: new DateTimeOffset(2025, 1, 1, 21, 0, 0, TimeSpan.Zero));
        Assert.Equal(await first.GetText("/production/Featured-Track"), await second.GetText("/production/Featured-Track"));

        var cars = new HashSet<string>();
        var pieces = new HashSet<string>();
        for (var day = 0; day < 60; day++)
        {
            // Sets keep distinct names only, so their sizes after the loop tell how many different
            // items were featured.
            cars.Add((await first.GetText("/production/Featured-Car")).Split('"')[3]);
            pieces.Add((await first.GetText("/production/Featured-Track")).Split('"')[3]);
            first.Clock.Advance(TimeSpan.FromDays(1));
        }

        // 60 days over 24 cars and 29 pieces: a fixed or stuck choice would give one or two.
        Assert.True(cars.Count >= 10, $"only {cars.Count} cars in 60 days");
        Assert.True(pieces.Count >= 10, $"only {pieces.Count} pieces in 60 days");
    }

    /// <summary>
    /// The quotes belong to the pattern because the body is a JSON string, and the anchors rule out
    /// any text around it.
    /// </summary>
    [GeneratedRegex("^\"\\d{4}-\\d{2}-\\d{2} \\d{2}:\\d{2}:\\d{2}\\.\\d{6}\"$")]
    private static partial Regex ClockShape();
}
