using SnapLoop.Game.Economy;
using SnapLoop.Platform.Storage;

namespace SnapLoop.Game.Tests.Economy;

public class EnergyManagerTests
{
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

        Assert.Equal((7, 7), (bed.Energy.totalEnergy, bed.CellsShown));
        Assert.Equal(started.AddSeconds(600), bed.Energy.nextEnergyTime);
        Assert.Equal("0:10:00", bed.Timer);
        Assert.True(bed.Energy.restoring);

        bed.Pass(TimeSpan.FromSeconds(599));
        Assert.Equal(7, bed.Energy.totalEnergy);
        Assert.Equal("0:00:00", bed.Timer);
        bed.Pass(TimeSpan.FromSeconds(2));
        Assert.Equal((8, 8, 8), (bed.Energy.totalEnergy, bed.CellsShown, bed.Prefs.GetInt(EnergyManager.TotalEnergyKey)));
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

    [Theory]
    [InlineData(4, 5, "0:01:00")]
    [InlineData(36, 9, "0:09:00")]
    [InlineData(95, 10, "Full")]
    public void Energy_earned_while_the_game_was_closed_is_added_on_the_next_start_on_the_same_grid(int minutesClosed, int energy, string timer)
    {
        var prefs = new MemoryPrefStore();
        DateTime due;
        DateTimeOffset closed;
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
        Assert.Equal((13, 10, "Full"), (bed.Energy.totalEnergy, bed.CellsShown, bed.Timer));
        Assert.Equal(("+5", 13), (bed.NoticeText, bed.Prefs.GetInt(EnergyManager.TotalEnergyKey)));
        bed.Host.Step();
        Assert.False(bed.Energy.restoring);

        Assert.True(bed.Energy.UseEnergy());
        bed.Host.Step();
        Assert.Equal((12, "Full", false), (bed.Energy.totalEnergy, bed.Timer, bed.Energy.restoring));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(2, 3)]
    public void A_start_the_energy_does_not_cover_is_refused_and_changes_nothing(int energy, int cost)
    {
        using var bed = new EnergyBed(scene: e => e.initialEnergy = energy);
        bed.Remote.SetInt(EnergyManager.EnergyRequirePerGameKey, cost);
        bed.Host.Step(40);
        var due = bed.Energy.nextEnergyTime;

        Assert.False(bed.Energy.UseEnergy());
        Assert.Equal((energy, due, false), (bed.Energy.totalEnergy, bed.Energy.nextEnergyTime, bed.NoticeShown));
        Assert.Equal(energy, bed.Prefs.GetInt(EnergyManager.TotalEnergyKey));
    }

    [Fact]
    public void A_fetch_sets_all_four_values_and_one_without_them_sets_zero_so_energy_never_restores()
    {
        using var bed = new EnergyBed(remoteValues: false, scene: e => e.initialEnergy = 3);
        bed.Remote.SetInt(EnergyManager.MaximumEnergyKey, 6);
        bed.Remote.SetInt(EnergyManager.EnergyRestoreDurationKey, 60);
        bed.Remote.SetInt(EnergyManager.EnergyRequirePerGameKey, 2);
        bed.Host.Step();
        Assert.Equal((6, 0, 60, 2), (bed.Energy.maxEnergy, bed.Energy.initialEnergy, bed.Energy.restoreDuration, bed.Energy.eneryRequirePerLevel));

        bed.Remote.Clear();
        bed.Energy.SceneObject.SetActive(false);
        bed.Energy.SceneObject.SetActive(true);
        bed.Host.Step();
        Assert.Equal((0, 0, 0, 0), (bed.Energy.maxEnergy, bed.Energy.initialEnergy, bed.Energy.restoreDuration, bed.Energy.eneryRequirePerLevel));
        bed.Pass(TimeSpan.FromHours(3));
        Assert.Equal((3, "Full", false), (bed.Energy.totalEnergy, bed.Timer, bed.Energy.restoring));
    }

    [Fact]
    public void The_stored_due_times_are_whole_seconds_in_the_device_culture_and_read_back()
    {
        using var bed = new EnergyBed(scene: e => e.initialEnergy = 4);
        bed.Host.Step(3);
        var text = bed.Prefs.GetString(EnergyManager.NextEnergyTimeKey);
        Assert.Equal(EnergyManager.DateText(bed.Stored(EnergyManager.NextEnergyTimeKey)), text);
        var expected = bed.Energy.nextEnergyTime;
        Assert.Equal(new DateTime(expected.Ticks - (expected.Ticks % TimeSpan.TicksPerSecond)), bed.Stored(EnergyManager.NextEnergyTimeKey));

        // A text that cannot be read counts from now rather than stopping the game.
        bed.Prefs.SetString(EnergyManager.NextEnergyTimeKey, "not a date");
        bed.Energy.SceneObject.SetActive(false);
        bed.Energy.SceneObject.SetActive(true);
        Assert.Equal(bed.Now.AddSeconds(600), bed.Energy.nextEnergyTime);
    }
}
