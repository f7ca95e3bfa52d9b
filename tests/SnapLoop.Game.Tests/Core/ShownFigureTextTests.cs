/*
 * Compares text written piece by piece into a label or a character span with the same text built
 * by ordinary string formatting. Most cases open a label's text, pass it by reference to a static
 * writer, commit it and then read the label back. The coin badge is instead driven through a
 * running host, and the lap text goes into a stack buffer. Inputs lean on the extremes of their
 * types, where sign, digit count or exponent could differ.
 */
using System.Globalization;
using SnapLoop.Game.Core;
using SnapLoop.Game.Economy;
using SnapLoop.Game.Frontend;
using SnapLoop.Game.Frontend.ScreenUtilities;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Tests.Core;

/// <summary>
/// The figures a lap writes into labels in place read exactly as the strings they replaced:
/// each expected text below is built the way it was built before, with ToString and concatenation.
/// </summary>
public class ShownFigureTextTests
{
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    [Theory]
    [InlineData(0)]
    [InlineData(999)]
    [InlineData(1000)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void The_coin_badge_shows_the_balance_as_its_plain_decimal_string(int balance)
    {
        using var host = new GameHost();
        // The balance is stored before CoinsManager exists, so the manager can only get it from
        // the preferences.
        host.Prefs.SetInt(PlayerPrefNames.OwnedCoins, balance);
        var coins = host.World.CreateObject("CoinsManager").AddComponent<CoinsManager>();
        var label = CoinLabel.Create(UiFactory.CreateCanvas(host.World, "Canvas").Transform, coins);
        // A wrong text is planted first, so the test fails if nothing rewrites the label. Adding
        // zero coins then leaves the balance alone, which also keeps int.MaxValue from
        // overflowing.
        label.text = "stale";
        host.Step();
        coins.AddCoin(0);
        Assert.Equal(balance.ToString(Invariant), label.text);
        Assert.Equal(label.text, coins.GetcurrentCoins());
    }

    /// <summary>
    /// Seven general digits switch to an exponent from ten million up: 1234567 stays whole, while
    /// 15,000,000 reads "+1.5E+07", or "+1,5E+07" in German. The plus is put in front whatever the
    /// sign, so -60 reads "+-60".
    /// </summary>
    [Theory]
    [InlineData(0f, "")]
    [InlineData(60f, "")]
    [InlineData(999f, "")]
    [InlineData(1000f, "")]
    [InlineData(1234567f, "")]
    [InlineData(12345678f, "")]
    [InlineData(15_000_000f, "")]
    [InlineData(2.1474836E+09f, "")]
    [InlineData(-60f, "")]
    [InlineData(float.MaxValue, "")]
    [InlineData(15_000_000f, "de-DE")]
    [InlineData(0.5f, "fr-FR")]
    [InlineData(-1234.5f, "de-DE")]
    public void The_coins_of_a_lap_read_as_plus_and_seven_general_digits_in_the_players_culture(float coins, string cultureName)
    {
        var culture = CultureInfo.GetCultureInfo(cultureName);
        var label = new Label();
        var text = label.BeginText();
        GameManager.WriteLapCoins(ref text, coins, culture);
        text.Commit();
        Assert.Equal("+" + coins.ToString("G7", culture), label.text);
    }

    [Theory]
    [InlineData(0L, 0L)]
    [InlineData(999L, 1000L)]
    [InlineData(-1L, int.MaxValue)]
    [InlineData(long.MaxValue, long.MinValue)]
    public void The_experience_reads_gathered_over_needed(long gathered, long needed)
    {
        var label = new Label();
        var text = label.BeginText();
        GameManager.WriteExperience(ref text, gathered, needed);
        text.Commit();
        Assert.Equal(gathered.ToString(Invariant) + " / " + needed.ToString(Invariant), label.text);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(16.4f, 15.5f)]
    [InlineData(59.5f, 60.5f)]
    [InlineData(3599f, 3600f)]
    [InlineData(float.NaN, -3f)]
    [InlineData(float.MaxValue, float.PositiveInfinity)]
    public void The_lap_text_reads_time_and_record_in_two_digit_minutes_and_seconds(float lap, float best)
    {
        // Both the writer and the expected string use the output of SplitTime, so this test holds
        // the layout and zero padding only. A change in how seconds are split or rounded would
        // pass here unnoticed.
        var l = GameManager.SplitTime(lap);
        var b = GameManager.SplitTime(best);
        Span<char> into = stackalloc char[64];
        // The writer returns how many characters it used, and only that slice of the buffer is
        // compared.
        var written = GameManager.WriteLapText(into, l, b);
        var expected = string.Format(Invariant, "Time: {0:00}:{1:00}\n Record: {2:00}:{3:00}", l.Minutes, l.Seconds, b.Minutes, b.Seconds);
        Assert.Equal(expected, into[..written].ToString());
    }

    /// <summary>
    /// Format is the reference here, so the cases prove that the two forms agree, not that either
    /// wording is right. The value cast from 9 holds them to the same agreement for a number given
    /// without an enum name.
    /// </summary>
    [Theory]
    [InlineData(UITextUpdater.UITextType.Coins, 0L)]
    [InlineData(UITextUpdater.UITextType.Coins, int.MinValue)]
    [InlineData(UITextUpdater.UITextType.PlayerLevel, 1L)]
    [InlineData(UITextUpdater.UITextType.PlayerLevel, int.MaxValue)]
    [InlineData(UITextUpdater.UITextType.CoinEarningPerLevel, long.MaxValue)]
    [InlineData((UITextUpdater.UITextType)9, 5L)]
    public void A_watched_figure_is_written_as_its_string_form_reads(UITextUpdater.UITextType type, long value)
    {
        var label = new Label();
        var text = label.BeginText();
        UITextUpdater.Write(ref text, type, value);
        text.Commit();
        Assert.Equal(UITextUpdater.Format(type, value), label.text);
    }
}
