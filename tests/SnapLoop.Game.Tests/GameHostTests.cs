/*
 * Checks the game host as a frame-by-frame runner: replaying input, keeping stored values and
 * waiting for conditions. Play runs one seeded host, lets Tally turn clicks into stored values and
 * returns those as strings to compare. The sqlite test opens two hosts one after the other over
 * the same folder, and the wait tests read the world's frame count to see how far time moved.
 */
using System.Numerics;
using SnapLoop.Platform.Core;
namespace SnapLoop.Game.Tests;

public class GameHostTests
{
    /// <summary>Writes what the player did and what the dice said into the store, as game code does.</summary>
    private sealed class Tally : Component
    {
        protected override void Update()
        {
            if (Input.GetMouseButtonDown(0))
            {
                // An unset count reads as 0, so the first press is number 1 and writes "roll 1"
                // and "at 1"; Play reads back by the same numbering.
                var presses = World.Prefs.GetInt("presses") + 1;
                World.Prefs.SetInt("presses", presses);
                World.Prefs.SetInt("roll " + presses, World.Random.Range(1, 7));
                World.Prefs.SetFloat("at " + presses, Time.Time);
            }
        }
    }

    private static Dictionary<string, string> Play(int seed)
    {
        using var host = new GameHost(new GameHostOptions { Seed = seed });
        host.World.CreateObject("Tally").AddComponent<Tally>();
        for (var i = 0; i < 5; i++)
        {
            // Click i follows i idle frames, so the gaps between presses differ and the stored
            // times depend on the input's timing.
            host.Input.Idle(i).Click(new Vector2(100 + i, 200));
        }

        host.PlayInput();
        var presses = host.Prefs.GetInt("presses");
        var state = new Dictionary<string, string> { ["presses"] = presses.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        for (var n = 1; n <= presses; n++)
        {
            state["roll " + n] = host.Prefs.GetInt("roll " + n).ToString(System.Globalization.CultureInfo.InvariantCulture);
            // "R" writes a float so that it parses back to the same value, so even a tiny
            // difference in time makes the dictionaries unequal.
            state["at " + n] = host.Prefs.GetFloat("at " + n).ToString("R", System.Globalization.CultureInfo.InvariantCulture);
        }

        return state;
    }

    [Fact]
    public void The_same_input_from_the_same_seed_gives_the_same_stored_state()
    {
        var first = Play(seed: 7);
        Assert.Equal("5", first["presses"]);
        Assert.Equal(first, Play(seed: 7));
        // Both seeds get the same clicks, so it is the dice that must tell the two runs apart.
        Assert.NotEqual(first, Play(seed: 8));
    }

    [Fact]
    public void A_host_over_the_sqlite_store_keeps_progress_in_its_data_folder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "snaploop-host-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var host = new GameHost(new GameHostOptions { DataFolder = folder, UseSqliteStore = true }))
            {
                host.Prefs.SetInt("Player_Coins", 400);
                host.Step();
            }

            // The first host is disposed by the end of its block, so the 400 read here comes from
            // the folder and not from memory.
            using var again = new GameHost(new GameHostOptions { DataFolder = folder, UseSqliteStore = true });
            Assert.Equal(400, again.Prefs.GetInt("Player_Coins"));
            Assert.True(File.Exists(Path.Combine(folder, "prefs.db")));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(12, 12)]
    [InlineData(30, 30)]
    public void Waiting_steps_until_the_condition_holds_and_tells_the_frames_it_took(int holdsAt, int waited)
    {
        using var host = new GameHost();

        // The limit is 30 frames, and a condition that first holds at frame 30 still counts as
        // met; one that holds at frame 0 costs no step.
        Assert.Equal(waited, host.WaitUntil("the frame count", () => host.World.Time.FrameCount >= holdsAt, 30));
        Assert.Equal(holdsAt, host.World.Time.FrameCount);
    }

    [Fact]
    public void A_wait_that_runs_out_names_what_it_waited_for_and_how_long()
    {
        using var host = new GameHost();

        var e = Assert.Throws<TimeoutException>(() => host.WaitUntil("the gate to open", () => false, 45));

        Assert.Contains("the gate to open", e.Message, StringComparison.Ordinal);
        Assert.Contains("45 frames", e.Message, StringComparison.Ordinal);
        Assert.Equal(45, host.World.Time.FrameCount);
    }
}
