/*
 * Checks the daily event's label and button against a server clock that each test sets. Opening
 * the page asks for the time, and the answer decides between starting soon, started and over. A
 * countdown then runs on the game clock, and when it ends the server is asked again before the
 * state changes. The last test also collects the bonus and shows that a second press pays nothing.
 */
using SnapLoop.Game.Core;
using SnapLoop.Game.Daily;
using SnapLoop.Game.Tests.Timing;

namespace SnapLoop.Game.Tests.Daily;

/// <summary>The daily event window of 18:00:00 to 20:00:00 on a faked server clock.</summary>
[Collection(TimingCollection.Name)]
public sealed class DailyEventTests
{
    /// <summary>
    /// Each label is a second under the exact gap, because the helper steps one more frame after
    /// the check: 17:30:00 is half an hour before the start and reads 00:29:59.
    /// </summary>
    [Theory]
    [InlineData("17:30:00", false, "Starting Soon : 00:29:59", false)]
    [InlineData("18:00:00", true, "Event Started! Time Remaining : 01:59:59", true)]
    [InlineData("19:59:30", true, "Event Started! Time Remaining : 00:00:29", true)]
    [InlineData("20:00:01", false, "Event is over, comeback tomorrow", false)]
    [InlineData("23:59:59", false, "Event is over, comeback tomorrow", false)]
    public void The_button_opens_only_inside_the_window(string time, bool inside, string label, bool interactable)
    {
        using var bed = OpenAt(time);

        Assert.Equal(inside, bed.Panel.EventTimer.InWindow);
        Assert.Equal(label, bed.Panel.EventTimer.timeLabel!.text);
        Assert.Equal(interactable, bed.Panel.EventButton.interactable);
    }

    [Fact]
    public void Exactly_at_the_end_counts_as_inside_and_the_next_check_after_it_says_the_event_is_over()
    {
        using var bed = new DailyBed(DailyBed.Day + " 20:00:00.000000");
        var timer = bed.Panel.EventTimer;
        bed.Open();
        // InWindow is null until the first answer has been judged, so this waits for a verdict of
        // either kind.
        Assert.True(bed.Service.StepUntil(() => timer.InWindow is not null), "the first check is judged");

        // Inside, with nothing left: the server is asked again at once, and a moment later it is over.
        Assert.True(timer.InWindow);
        // The count is taken before the clock moves on, so a higher count later proves that a new
        // check brought the change.
        var checks = timer.ChecksDone;
        bed.ServerTime = DailyBed.Day + " 20:00:00.500000";
        Assert.True(bed.Service.StepUntil(() => timer.timeLabel!.text == DailyEventTimer.OverText), "the next check says the event is over");
        Assert.True(timer.ChecksDone > checks);
        Assert.False(timer.InWindow);
        Assert.Equal(DailyEventTimer.OverText, timer.timeLabel!.text);
        Assert.False(bed.Panel.EventButton.interactable);
    }

    [Fact]
    public void Starting_soon_counts_down_to_the_start_then_a_fresh_check_opens_the_bonus_once_a_day()
    {
        using var bed = OpenAt("17:30:00");
        var timer = bed.Panel.EventTimer;
        var requests = bed.TimeRequests;

        // The countdown runs on the game clock (sped up here); its end is confirmed by the server, not believed.
        bed.ServerTime = DailyBed.Day + " 18:00:00.000000";
        // Half an hour is 1800 game seconds, which pass in about three seconds at this scale. The
        // scale goes back to 1 as soon as the check starts, or the new two-hour countdown would
        // race ahead too.
        bed.World.Time.TimeScale = 600f;
        Assert.True(bed.Service.StepUntil(() => timer.IsChecking), "the countdown's end starts a check");
        bed.World.Time.TimeScale = 1f;
        // The countdown has ended but the answer is still due, so the button must stay off.
        Assert.False(bed.Panel.EventButton.interactable);
        Assert.True(bed.Service.StepUntil(() => timer.ChecksDone == 2 && !timer.IsChecking));
        bed.Host.Step();
        // One countdown's end may cost only one request to the server.
        Assert.Equal(requests + 1, bed.TimeRequests);
        Assert.Equal("Event Started! Time Remaining : 01:59:59", timer.timeLabel!.text);
        Assert.True(bed.Panel.EventButton.interactable);

        bed.Prefs.SetInt(PlayerPrefNames.OwnedCoins, 50);
        bed.Host.Click(bed.Panel.EventButton);
        Assert.Equal(50 + DailyEventBonus.DefaultCoins, bed.Prefs.GetInt(PlayerPrefNames.OwnedCoins));
        // The collection is stored as a day number, 20270305, which ties the bonus to that date.
        Assert.Equal(DailyBed.DayNumber, bed.Prefs.GetInt(PlayerPrefNames.DailyEventCollectedOn));
        bed.Host.Step();
        Assert.False(bed.Panel.EventButton.interactable);
        Assert.Equal(DailyEventBonus.CollectedCaption, bed.Panel.EventBonus.caption!.text);

        // The button is off by now, yet a press on it still brings up a message, while the coins
        // stay as they were.
        bed.Host.Click(bed.Panel.EventButton);
        Assert.Equal(50 + DailyEventBonus.DefaultCoins, bed.Prefs.GetInt(PlayerPrefNames.OwnedCoins));
        Assert.Equal(DailyEventBonus.CollectedMessage, bed.Panel.Notice.Shown);
    }

    /// <summary>
    /// Opens the page at the given time, waits until the event's first check has finished and steps
    /// one frame more, so that label and button show the result.
    /// </summary>
    private static DailyBed OpenAt(string time)
    {
        var bed = new DailyBed(DailyBed.Day + " " + time + ".000000");
        bed.Open();
        Assert.True(bed.Service.StepUntil(() => bed.Panel.EventTimer.ChecksDone >= 1 && !bed.Panel.EventTimer.IsChecking), "the event's check ends");
        bed.Host.Step();
        return bed;
    }
}
