/*
 * Tests the timers behind the daily car and the daily piece, from the first pick to the claim. A
 * stored pick consists of a status holding the time of day, a date number and the name of the
 * pending reward. Opening the page makes the timer ask the server, compare the answer with those
 * keys and then either keep the pick and count down or pick anew. Tests therefore seed the keys
 * and the server time first, open the page and wait for the check. Coins and stock are read back
 * from the preferences.
 */
using SnapLoop.Game.Core;
using SnapLoop.Game.Daily;
using SnapLoop.Game.Tests.Timing;
using SnapLoop.Platform.Diagnostics;

namespace SnapLoop.Game.Tests.Daily;

/// <summary>The daily car and piece on a faked server clock: picks, periods, the date rules, the speed-hack check and the claims.</summary>
[Collection(TimingCollection.Name)]
public sealed class DailyRewardTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_first_activation_picks_at_once_and_starts_the_period_when_the_server_answers(bool car)
    {
        using var bed = new DailyBed(DailyBed.Day + " 10:00:00.000000");
        DailyRewardTimer reward = car ? bed.Car : bed.Piece;
        var status = car ? PlayerPrefNames.TimerStatus : PlayerPrefNames.TrackTimer;
        var pending = car ? PlayerPrefNames.FreeCar : PlayerPrefNames.FreeTrackPiece;

        bed.Open();

        // Before the server answers, the status holds the standby mark in place of a time, while
        // the reward itself is already drawn and stored.
        Assert.Equal(DailyRewardTimer.Standby, bed.Prefs.GetString(status));
        var picked = bed.Prefs.GetString(pending);
        Assert.NotNull(bed.World.Resources.Load((car ? "Cars/" : "TrackPieces/") + picked));
        // The start piece must never be given away as a daily reward.
        Assert.NotEqual("StartPiece", picked);

        bed.WaitForChecks(reward);

        Assert.Equal("10:00:00.000000", bed.Prefs.GetString(status));
        Assert.Equal(DailyBed.DayNumber, bed.Prefs.GetInt(car ? PlayerPrefNames.LatestDate : PlayerPrefNames.TrackDate));
        // The answer only fills in time and date. The reward drawn before it has to stay, or the
        // player would see it change.
        Assert.Equal(picked, bed.Prefs.GetString(pending));
        Assert.Equal("02:00:00", reward.Timer!.text);
    }

    /// <summary>
    /// The default period is two hours. A pick at 23:00 seen at 00:10 is only 70 minutes old, yet
    /// the new date alone renews it. On the same day exactly two hours are enough and one second
    /// less is not. When the stored date lies after the server's, time and date are both left as
    /// they are.
    /// </summary>
    [Theory]
    [InlineData("23:00:00.000000", DailyBed.DayNumber, "2027-03-06 00:10:00.000000", "Day has passed", "00:10:00.000000", 20270306)]
    [InlineData("10:00:00.000000", DailyBed.DayNumber, DailyBed.Day + " 12:00:00.000000", "Same Day - configuring now", "12:00:00.000000", DailyBed.DayNumber)]
    [InlineData("10:00:00.000000", DailyBed.DayNumber, DailyBed.Day + " 11:59:59.000000", "Same Day - configuring now", null, DailyBed.DayNumber)]
    [InlineData("10:00:00.000000", 20270306, DailyBed.Day + " 11:00:00.000000", "error with date", null, 20270306)]
    public void A_new_day_or_a_full_period_picks_anew_and_a_later_stored_date_changes_nothing(string picked, int pickedOn, string server, string line, string? newStatus, int date)
    {
        using var bed = new DailyBed(server);
        // The pending reward is seeded as empty, meaning claimed, so IsClaimed turns false only if
        // a new pick was made.
        bed.SeedPick(car: false, picked, pickedOn, DailyRewardTimer.Empty);
        using var log = EngineLog.Capture();

        bed.Open();
        bed.WaitForChecks(bed.Piece);

        Assert.Contains("DEBUG LOGGER: " + line, log.Lines.Select(l => l.Text));
        Assert.Equal(newStatus ?? picked, bed.Prefs.GetString(PlayerPrefNames.TrackTimer));
        Assert.Equal(date, bed.Prefs.GetInt(PlayerPrefNames.TrackDate));
        // A null newStatus marks the cases without a new pick, in which the reward must still
        // count as claimed.
        Assert.Equal(newStatus is null, bed.Piece.IsClaimed);
    }

    [Fact]
    public void A_pick_at_ten_with_two_hours_seen_at_half_past_eleven_counts_down_from_half_an_hour_in_whole_minutes()
    {
        using var bed = new DailyBed(DailyBed.Day + " 11:30:00.000000");
        // Picked at 10:00 with two hours to run, the reward is due at 12:00, which leaves 00:30:00
        // at 11:30.
        bed.SeedPick(car: false, "10:00:00.000000", DailyBed.DayNumber, "Curve_Left");

        bed.Open();
        bed.WaitForChecks(bed.Piece);
        var timer = bed.Piece.Timer!;
        var shown = new List<string> { timer.text };
        // The frame limit ends the loop if the last text never comes. It allows 61 frames for each
        // of the 62 texts expected.
        for (var frame = 0; frame < 61 * 62 && timer.text != "00:28:59"; frame++)
        {
            bed.Host.Step();
            // A text is recorded only when it differs from the one before, so a skipped second or
            // a jump back makes the list differ from the expected one.
            if (shown.Count == 0 || shown[^1] != timer.text)
            {
                shown.Add(timer.text);
            }
        }

        // Every second from 00:30:00 down to 00:28:59 is shown once, 00:29:00 included.
        var expected = Enumerable.Range(0, 62).Select(i => TimeSpan.FromSeconds(1800 - i).ToString(@"hh\:mm\:ss", System.Globalization.CultureInfo.InvariantCulture)).ToList();
        // The list holds 62 entries, from 1800 seconds down to 1739, which is 00:28:59.
        Assert.Equal(expected, shown);
        Assert.Equal("Curve_Left", bed.Prefs.GetString(PlayerPrefNames.FreeTrackPiece));
    }

    [Fact]
    public void A_countdown_that_runs_out_early_is_checked_with_the_server_and_picks_only_when_the_period_has_really_passed()
    {
        using var bed = new DailyBed(DailyBed.Day + " 10:30:00.000000", periodHours: 1);
        // With a period of one hour the reward is due at 11:00, so 30 minutes are left at the
        // first check.
        bed.SeedPick(car: false, "10:00:00.000000", DailyBed.DayNumber, "Curve_Left");
        bed.Open();
        bed.WaitForChecks(bed.Piece);
        Assert.Equal("00:30:00", bed.Piece.Timer!.text);
        var requests = bed.TimeRequests;

        // A game clock sped up six hundred times, while the server has moved on five minutes only.
        bed.ServerTime = DailyBed.Day + " 10:35:00.000000";
        // The 1800 seconds left run out in about three at this scale, which forces a second check
        // long before the server's clock reaches 11:00.
        bed.World.Time.TimeScale = 600f;
        bed.WaitForChecks(bed.Piece, 2);

        // Only the piece's countdown has ended. The car was first picked on opening at 10:30 and
        // has a full hour, so it adds no request.
        Assert.Equal(requests + 1, bed.TimeRequests);
        Assert.Equal("10:00:00.000000", bed.Prefs.GetString(PlayerPrefNames.TrackTimer));
        Assert.Equal("Curve_Left", bed.Prefs.GetString(PlayerPrefNames.FreeTrackPiece));
        // The countdown is set again from the server's time: 11:00 less 10:35 is 25 minutes,
        // whatever the game clock says.
        Assert.Equal("00:25:00", bed.Piece.Timer.text);

        bed.ServerTime = DailyBed.Day + " 11:00:01.000000";
        // The time scale is still 600, so the new countdown also runs out quickly and leads to the
        // check that finds the hour over.
        Assert.True(bed.Service.StepUntil(() => bed.Prefs.GetString(PlayerPrefNames.TrackTimer) == "11:00:01.000000"), "the next check finds the period over and picks");
        Assert.Equal(DailyBed.DayNumber, bed.Prefs.GetInt(PlayerPrefNames.TrackDate));
    }

    [Fact]
    public void The_running_page_allocates_nothing_between_the_seconds_its_countdowns_show()
    {
        using var bed = new DailyBed(DailyBed.Day + " 17:30:00.000000");
        // Both seeded picks are seven and a half hours old against a period of two, so the first
        // check renews them and their countdowns start afresh.
        bed.SeedPick(car: false, "10:00:00.000000", DailyBed.DayNumber, "Curve_Left");
        bed.SeedPick(car: true, "10:00:00.000000", DailyBed.DayNumber, "Taxi");
        bed.Prefs.SetInt(PlayerPrefNames.OwnedCoins, 5000);
        bed.Open();
        bed.WaitForChecks(bed.Piece);
        bed.WaitForChecks(bed.Car);
        Assert.True(bed.Service.StepUntil(() => bed.Panel.EventTimer.ChecksDone > 0 && !bed.Panel.EventTimer.IsChecking));
        // These frames let one-time work after opening finish before anything is measured.
        bed.Host.Step(120);

        // Each countdown makes its text once a second; a window of a few frames between those is the steady frame.
        var least = long.MaxValue;
        for (var window = 0; window < 12; window++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            bed.Host.Step(4);
            // A window in which some countdown writes its text may allocate, so only the smallest
            // of the twelve counts. An allocation made on each frame would show in all of them and
            // keep the minimum above zero.
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, least);
    }

    /// <summary>
    /// The thousand coins are a condition even when nothing is charged: 999 is refused either way,
    /// while 1000 without a charge gives the piece and leaves the balance whole.
    /// </summary>
    [Theory]
    [InlineData(999, true, false, 999)]
    [InlineData(999, false, false, 999)]
    [InlineData(1000, true, true, 0)]
    [InlineData(1000, false, true, 1000)]
    [InlineData(4321, true, true, 3321)]
    public void A_claim_needs_a_thousand_coins_takes_them_when_charged_and_adds_the_piece_to_the_stock(int coins, bool charged, bool given, int coinsAfter)
    {
        using var bed = new DailyBed(DailyBed.Day + " 10:00:00.000000");
        // Picked at 09:00 with two hours to run and seen at 10:00, the piece is kept, with the one
        // hour left that the later message names.
        bed.SeedPick(car: false, "09:00:00.000000", DailyBed.DayNumber, "Loop_Left");
        bed.Prefs.SetInt("Loop_Left", 2);
        bed.Prefs.SetInt(PlayerPrefNames.OwnedCoins, coins);
        bed.Open();
        bed.WaitForChecks(bed.Piece);
        bed.Host.Step();
        var button = bed.Panel.PieceClaimButton;
        Assert.Equal(coins >= 1000, button.interactable);

        // The charged claim goes through the page's button as a player's press would. The free one
        // has no button here and calls the reward directly.
        if (charged)
        {
            bed.Host.Click(button);
        }
        else
        {
            Assert.Equal(given, bed.Piece.BuyRandomTrackPiece(false));
        }

        Assert.Equal(coinsAfter, bed.Prefs.GetInt(PlayerPrefNames.OwnedCoins));
        // The stock is stored under the piece's own name and starts at 2, so a claim makes it 3.
        Assert.Equal(given ? 3 : 2, bed.Prefs.GetInt("Loop_Left"));
        // A refused claim leaves the reward pending, so it can still be claimed once there are
        // enough coins.
        Assert.Equal(given ? DailyRewardTimer.Empty : "Loop_Left", bed.Prefs.GetString(PlayerPrefNames.FreeTrackPiece));
        Assert.Equal(given, bed.Panel.Stand.IsShown);
        bed.Host.Step();
        Assert.Equal(given ? ClaimedStamp.ClaimedCaption : "Claim for 1000 coins", button.GetComponentInChildren<SnapLoop.Platform.UI.Label>()!.text);

        // With nothing to claim or too few coins the button is off, and a press on it says why.
        Assert.False(button.interactable);
        bed.Panel.Stand.Root.SetActive(false);
        // The second press must change no coins. Its message depends on the cause: a claimed
        // reward names the time left, and a short balance names the price and what the player has.
        bed.Host.Click(button);
        if (given)
        {
            Assert.Equal("Already claimed: a new daily piece comes in 01:00:00", bed.Panel.Notice.Shown);
        }
        else
        {
            Assert.Equal("Not enough coins: the daily piece costs 1000, you have 999", bed.Panel.Notice.Shown);
        }

        Assert.Equal(coinsAfter, bed.Prefs.GetInt(PlayerPrefNames.OwnedCoins));
    }
}
