/*
 * Checks how energy is spent, restored over time, rewarded and configured. The tests build an
 * EnergyBed, whose scene callback sets the manager's own values and whose remote client supplies
 * fetched ones, then move its manual clock and compare the total, the lit cells, the timer text
 * and the stored values. Time drives the results: below the maximum a due time is kept, and
 * passing it adds a unit and moves it on by one interval. Fetched values and some state changes
 * show only after a step, so many checks are preceded by one.
 */
using SnapLoop.Game.Economy;
using SnapLoop.Game.Services;
using SnapLoop.Platform.Storage;

namespace SnapLoop.Game.Tests.Economy;

public class EnergyManagerTests
{
    /// <summary>
    /// Hours are not folded into days: 90061 s is 25 x 3600 + 61, shown as 25:01:01. Fractions are
    /// dropped and not rounded, so 599.98 s shows 0:09:59.
    /// </summary>
    [Theory]
    [InlineData(3903.0, "1:05:03")]
    [InlineData(547.0, "0:09:07")]
    [InlineData(600.0, "0:10:00")]
    [InlineData(599.98, "0:09:59")]
    [InlineData(59.5, "0:00:59")]
    [InlineData(90061.0, "25:01:01")]
    public void The_timer_shows_whole_hours_then_two_digit_minutes_and_seconds_truncated(double seconds, string shown) =>
        Assert.Equal(shown, EnergyManager.TimerText(TimeSpan.FromSeconds(seconds)));

    [Fact]
    public void A_first_start_gives_the_initial_energy_and_the_first_unit_after_one_interval()
    {
        using var bed = new EnergyBed(scene: e => e.initialEnergy = 7);
        var started = bed.Now;

        // The total is the scene's seven although the remote client offers ten, because the first
        // stock is settled when the display is created, before a frame has run.
        Assert.Equal((7, 7), (bed.Energy.totalEnergy, bed.CellsShown));
        Assert.Equal(started.AddSeconds(600), bed.Energy.nextEnergyTime);
        Assert.Equal("0:10:00", bed.Timer);
        Assert.True(bed.Energy.restoring);

        bed.Pass(TimeSpan.FromSeconds(599));
        Assert.Equal(7, bed.Energy.totalEnergy);
        // The step adds its own frame time to the 599 s, so less than one second is left and it
        // truncates to zero while the unit is still not due.
        Assert.Equal("0:00:00", bed.Timer);
        bed.Pass(TimeSpan.FromSeconds(2));
        Assert.Equal((8, 8, 8), (bed.Energy.totalEnergy, bed.CellsShown, bed.Prefs.GetInt(EnergyManager.TotalEnergyKey)));
        // The next due time is the old one plus 600 s, not the moment of the check plus 600 s, so
        // late frames do not push the grid back.
        Assert.Equal(started.AddSeconds(1200), bed.Energy.nextEnergyTime);
        Assert.Equal(("+1", true), (bed.NoticeText, bed.NoticeShown));
    }

    [Fact]
    public void Using_energy_at_full_counts_down_from_one_interval_and_the_notice_hides_after_0_6_seconds()
    {
        using var bed = new EnergyBed();
        bed.Host.Step();
        Assert.Equal((10, "Full", false), (bed.Energy.totalEnergy, bed.Timer, bed.Energy.restoring));

        Assert.True(bed.Energy.UseEnergy());
        Assert.Equal((9, 9, 9), (bed.Energy.totalEnergy, bed.CellsShown, bed.Prefs.GetInt(EnergyManager.TotalEnergyKey)));
        Assert.Equal(bed.Now.AddSeconds(600), bed.Energy.nextEnergyTime);
        Assert.Equal(("-1", true, true), (bed.NoticeText, bed.NoticeShown, bed.Energy.restoring));

        // The clock stands still within a frame, so the countdown starts below ten minutes on the next one.
        bed.Host.Step();
        Assert.Equal("0:09:59", bed.Timer);
        bed.Host.WaitUntil("the notice to hide", () => !bed.NoticeShown, 60);
        Assert.InRange(bed.Host.World.Time.Time, 0.6f, 0.7f + 2 * (float)bed.Host.FrameSeconds);

        // A second use while restoring keeps the due time of the first.
        var due = bed.Energy.nextEnergyTime;
        Assert.True(bed.Energy.UseEnergy());
        Assert.Equal((8, due), (bed.Energy.totalEnergy, bed.Energy.nextEnergyTime));
    }

    /// <summary>
    /// The game closes with five units, five minutes before the next is due. After 36 minutes that
    /// due time is 31 minutes past, so units came at 0, 10, 20 and 30 minutes beyond it: nine in
    /// all, with nine minutes to the next. After 95 minutes ten units would have come, but the
    /// maximum stops the total at ten.
    /// </summary>
    [Theory]
    [InlineData(4, 5, "0:01:00")]
    [InlineData(36, 9, "0:09:00")]
    [InlineData(95, 10, "Full")]
    public void Energy_earned_while_the_game_was_closed_is_added_on_the_next_start_on_the_same_grid(int minutesClosed, int energy, string timer)
    {
        var prefs = new MemoryPrefStore();
        DateTime due;
        DateTimeOffset closed;
        // The first bed is disposed before the second opens on the same store, so what carries
        // over is what was saved.
        using (var first = new EnergyBed(prefs))
        {
            first.Host.Step();
            for (var i = 0; i < 5; i++)
            {
                Assert.True(first.Energy.UseEnergy());
            }

            // Five units short; the game is closed five minutes before the next one is due.
            first.Host.Step();
            due = first.Stored(EnergyManager.NextEnergyTimeKey);
            closed = new DateTimeOffset(due.AddMinutes(-5), TimeSpan.Zero);
            Assert.Equal(5, prefs.GetInt(EnergyManager.TotalEnergyKey));
        }

        using var again = new EnergyBed(prefs, closed.AddMinutes(minutesClosed));

        Assert.Equal((energy, energy), (again.Energy.totalEnergy, again.CellsShown));
        Assert.Equal(timer, again.Timer);
        if (energy < 10)
        {
            // The due time moves by ten minutes for a unit gained: a total of nine gives the old
            // due time plus 40 minutes.
            var next = due.AddMinutes(10 * (energy - 5));
            Assert.Equal(next, again.Energy.nextEnergyTime);
            again.Host.Step();
            Assert.Equal(next, again.Stored(EnergyManager.NextEnergyTimeKey));
        }
    }

    [Fact]
    public void A_reward_may_pass_the_maximum_shows_full_and_ends_the_countdown_without_starting_another()
    {
        using var bed = new EnergyBed(scene: e => e.initialEnergy = 8);
        Assert.True(bed.Energy.restoring);

        bed.Energy.RewardEnergy(5);
        // The total passes the maximum but the display has ten cells, so 13 units light ten.
        Assert.Equal((13, 10, "Full"), (bed.Energy.totalEnergy, bed.CellsShown, bed.Timer));
        Assert.Equal(("+5", 13), (bed.NoticeText, bed.Prefs.GetInt(EnergyManager.TotalEnergyKey)));
        bed.Host.Step();
        Assert.False(bed.Energy.restoring);

        Assert.True(bed.Energy.UseEnergy());
        bed.Host.Step();
        // Twelve is still at or above ten, so spending from the surplus starts no countdown.
        Assert.Equal((12, "Full", false), (bed.Energy.totalEnergy, bed.Timer, bed.Energy.restoring));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(2, 3)]
    public void A_start_the_energy_does_not_cover_is_refused_and_changes_nothing(int energy, int cost)
    {
        using var bed = new EnergyBed(scene: e => e.initialEnergy = energy);
        bed.Remote.SetInt(EnergyManager.EnergyRequirePerGameKey, cost);
        // The steps bring the fetched cost to the manager; with the scene's cost of one, two units
        // would have covered a start.
        bed.Host.Step(40);
        var due = bed.Energy.nextEnergyTime;

        Assert.False(bed.Energy.UseEnergy());
        Assert.Equal((energy, due, false), (bed.Energy.totalEnergy, bed.Energy.nextEnergyTime, bed.NoticeShown));
        Assert.Equal(energy, bed.Prefs.GetInt(EnergyManager.TotalEnergyKey));
    }

    [Theory]
    [InlineData(ConfigOrigin.Default)]
    [InlineData(ConfigOrigin.Cached)]
    public void A_fetch_that_brought_no_values_of_this_session_keeps_the_scene_values(ConfigOrigin origin)
    {
        using var bed = new EnergyBed(remoteValues: false, scene: e =>
        {
            e.initialEnergy = 3;
            e.eneryRequirePerLevel = 2;
        });
        bed.Remote.Origin = origin;
        // A maximum of zero would make any total count as full and stop the restoring, so the
        // value must be ignored when it does not come from this session's fetch.
        bed.Remote.SetInt(EnergyManager.MaximumEnergyKey, 0);
        bed.Host.Step(3);

        Assert.Equal((10, 3, 600, 2), (bed.Energy.maxEnergy, bed.Energy.initialEnergy, bed.Energy.restoreDuration, bed.Energy.eneryRequirePerLevel));
        Assert.True(bed.Energy.UseEnergy());
        Assert.Equal(1, bed.Energy.totalEnergy);
        Assert.False(bed.Energy.UseEnergy());

        // Energy still comes back: the maximum was not zeroed.
        bed.Pass(TimeSpan.FromSeconds(601));
        Assert.Equal(2, bed.Energy.totalEnergy);
        Assert.NotEqual("Full", bed.Timer);
    }

    [Fact]
    public void A_fetch_of_this_session_sets_the_values_it_brought_and_keeps_the_others()
    {
        using var bed = new EnergyBed(remoteValues: false, scene: e => e.initialEnergy = 3);
        bed.Remote.Origin = ConfigOrigin.Remote;
        bed.Remote.SetInt(EnergyManager.MaximumEnergyKey, 6);
        bed.Remote.SetInt(EnergyManager.EnergyRestoreDurationKey, 60);
        bed.Host.Step();
        Assert.Equal((6, 3, 60, 1), (bed.Energy.maxEnergy, bed.Energy.initialEnergy, bed.Energy.restoreDuration, bed.Energy.eneryRequirePerLevel));

        bed.Remote.Clear();
        bed.Remote.SetInt(EnergyManager.EnergyRequirePerGameKey, 2);
        // Switching the object off and on makes the manager read the configuration again. The
        // cleared client now holds just the cost, so six, three and 60 must survive from before.
        bed.Energy.SceneObject.SetActive(false);
        bed.Energy.SceneObject.SetActive(true);
        bed.Host.Step();
        Assert.Equal((6, 3, 60, 2), (bed.Energy.maxEnergy, bed.Energy.initialEnergy, bed.Energy.restoreDuration, bed.Energy.eneryRequirePerLevel));
        // The first unit was due on the scene's interval; the next ones follow on the fetched one.
        bed.Pass(TimeSpan.FromSeconds(601));
        Assert.Equal(4, bed.Energy.totalEnergy);
        bed.Pass(TimeSpan.FromSeconds(60));
        Assert.Equal(5, bed.Energy.totalEnergy);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Leaving_full_starts_a_fresh_interval_whatever_the_cost_so_a_stale_due_time_pays_nothing_back(int cost)
    {
        using var bed = new EnergyBed();
        bed.Remote.SetInt(EnergyManager.EnergyRequirePerGameKey, cost);
        bed.Host.Step(2);
        Assert.Equal((10, cost), (bed.Energy.totalEnergy, bed.Energy.eneryRequirePerLevel));

        // Two days at full: the stored due time is two days old.
        bed.Pass(TimeSpan.FromDays(2));
        Assert.False(bed.Energy.restoring);
        Assert.True(bed.Energy.nextEnergyTime < bed.Now.AddDays(-1));

        Assert.True(bed.Energy.UseEnergy());
        // Counting from the two-day-old due time would owe 288 units and refund the spend at once;
        // the due time has to restart from now.
        Assert.Equal(bed.Now.AddSeconds(600), bed.Energy.nextEnergyTime);
        bed.Host.Step(2);
        Assert.Equal((10 - cost, 10 - cost), (bed.Energy.totalEnergy, bed.Prefs.GetInt(EnergyManager.TotalEnergyKey)));
        Assert.Equal("0:09:59", bed.Timer);

        // The first unit comes back one whole interval after the spend, the next one after another.
        bed.Pass(TimeSpan.FromSeconds(598));
        // The 598 s plus the frames stepped stay short of 600, so nothing is paid yet.
        Assert.Equal(10 - cost, bed.Energy.totalEnergy);
        bed.Pass(TimeSpan.FromSeconds(2));
        Assert.Equal(Math.Min(10, 11 - cost), bed.Energy.totalEnergy);
    }

    [Fact]
    public void The_stored_due_times_are_whole_seconds_in_the_device_culture_and_read_back()
    {
        using var bed = new EnergyBed(scene: e => e.initialEnergy = 4);
        bed.Host.Step(3);
        var text = bed.Prefs.GetString(EnergyManager.NextEnergyTimeKey);
        Assert.Equal(EnergyManager.DateText(bed.Stored(EnergyManager.NextEnergyTimeKey)), text);
        var expected = bed.Energy.nextEnergyTime;
        // The stored text drops the fraction of a second, so the expected value is cut to whole
        // seconds before comparing.
        Assert.Equal(new DateTime(expected.Ticks - (expected.Ticks % TimeSpan.TicksPerSecond)), bed.Stored(EnergyManager.NextEnergyTimeKey));

        // A text that cannot be read counts from now rather than stopping the game.
        bed.Prefs.SetString(EnergyManager.NextEnergyTimeKey, "not a date");
        bed.Energy.SceneObject.SetActive(false);
        bed.Energy.SceneObject.SetActive(true);
        Assert.Equal(bed.Now.AddSeconds(600), bed.Energy.nextEnergyTime);
    }
}
