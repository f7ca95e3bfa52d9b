/*
 * Checks the welcome-back line and the offline earnings behind it as pure calculations, with no
 * game world. One theory compares the whole formatted text, and the other computes laps and coins
 * from two points in time.
 */
using SnapLoop.Game.Economy.WelcomeBack;

namespace SnapLoop.Game.Tests.Economy.WelcomeBack;

public class WelcomeBackTextTests
{
    [Theory]
    [InlineData(192, 41, 1230, "While you were away: 3 h 12 min, 41 laps, +1,230 coins")]
    [InlineData(45, 1, 1, "While you were away: 45 min, 1 lap, +1 coin")]
    [InlineData(120, 2400, 1234567, "While you were away: 2 h 0 min, 2,400 laps, +1,234,567 coins")]
    [InlineData(0, 3, 0, "While you were away: less than a minute, 3 laps, +0 coins")]
    [InlineData(480, 10, 60, "While you were away: 8 h 0 min, 10 laps, +60 coins")]
    public void The_line_says_time_laps_and_coins_with_comma_groups(int minutes, long laps, long coins, string expected)
    {
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // A culture grouping with dots must not change the line.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            // The extra 30 seconds must be dropped, not rounded up: 0 minutes still reads "less
            // than a minute", and 192 minutes stays 3 h 12 min.
            var away = TimeSpan.FromMinutes(minutes) + TimeSpan.FromSeconds(30);
            Assert.Equal(expected, WelcomeBackText.Format(new OfflineEarning(away, laps, coins)));
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = culture;
        }
    }

    [Theory]
    [InlineData(2.0, 8, 30f, 60)]
    [InlineData(20.0, 8, 30f, 240)]
    [InlineData(20.0, 3, 30f, 90)]
    [InlineData(-1.0, 8, 30f, 0)]
    [InlineData(0.0, 8, 30f, 0)]
    [InlineData(2.0, 0, 30f, 0)]
    [InlineData(2.0, 8, 0f, 0)]
    [InlineData(2.0, 8, float.NaN, 0)]
    [InlineData(0.01, 8, 30f, 0)]
    public void Laps_are_the_whole_laps_of_the_capped_time(double hours, int cap, float lapsPerHour, long laps)
    {
        // With a cap of 8 hours, 20 hours away at 30 laps an hour count as 8 × 30 = 240 laps. 0.01
        // hours give 0.3 of a lap, which floors to 0, and a NaN rate must also end at 0.
        var start = new DateTimeOffset(2026, 1, 1, 12, 0, 0, TimeSpan.Zero);
        var earning = OfflineEarning.Compute(start, start.AddHours(hours), cap, lapsPerHour, 12.5f);
        Assert.Equal(laps, earning.Laps);
        Assert.Equal((long)Math.Floor(laps * 12.5), earning.Coins);
    }
}
