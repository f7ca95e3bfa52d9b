/*
 * Starts the built game as child processes that share one data folder and checks who gets in and
 * what the store holds afterwards. Game starts a process and gathers its error output in the
 * background; RunAsync adds waiting for the end and returns the exit code with both outputs
 * joined. The tests open the store themselves only after the children have ended, and read from
 * its counters how many runs really took place.
 */
using System.Diagnostics;
using SnapLoop.Game.Board;
using SnapLoop.Platform.Storage;

namespace SnapLoop.Tests;

/// <summary>Two copies of the executable on one data folder, as real processes: the second is refused, no run is lost.</summary>
[Collection(GameRunCollection.Name)]
public sealed class DataFolderInUseTests : IDisposable
{
    /// <summary>
    /// Covers a whole test, not each process: one token is shared by all the waits in it.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

    private readonly string folder = Path.Combine(Path.GetTempPath(), "snaploop-two-" + Guid.NewGuid().ToString("N"));

    private string InUse => $"ERROR: The data folder '{folder}' is in use by another copy of SnapLoop.";

    [Fact]
    public async Task A_second_copy_is_refused_with_code_5_while_the_first_runs_and_starts_once_the_first_was_killed()
    {
        using var cancel = new CancellationTokenSource(Limit);
        // The frame count is far more than the test lasts, so this copy holds the folder until it
        // is killed.
        using var first = Game("--headless", "--offline", "--scene", PlayableBoard.SceneName, "--frames", "10000000", "--width", "160", "--height", "90");

        // The store is opened after the lock is taken: once it exists, the first copy holds the folder.
        while (!File.Exists(Path.Combine(folder, SqlitePrefStore.DefaultFileName)))
        {
            // Without this check a copy that failed at start-up would leave the loop waiting for
            // the store until the time limit.
            Assert.False(first.HasExited, "the first copy ended early");
            await Task.Delay(20, cancel.Token);
        }

        var (code, output) = await RunAsync(cancel.Token, "--headless", "--offline", "--scenario", "first-laps");
        Assert.Equal(5, code);
        // The whole output is compared, so the refused copy may print this line and nothing else.
        Assert.Equal(InUse, output.Trim());

        first.Kill();
        // Kill returns before the process is gone; the next copy may start only once the system
        // has released what the first one held.
        await first.WaitForExitAsync(cancel.Token);
        (code, output) = await RunAsync(cancel.Token, "--headless", "--offline", "--scenario", "first-laps");
        Assert.True(code == 0, output);
        using var prefs = SqlitePrefStore.OpenInFolder(folder);
        Assert.Equal("Basic", prefs.GetString("Map 1_Car_1"));
        Assert.Equal(2, prefs.GetInt("NumberOfSpeedUpgradesBoughtIn_Map 1"));
    }

    [Fact]
    public async Task Two_first_laps_runs_started_together_keep_every_finished_run_in_the_store()
    {
        using var cancel = new CancellationTokenSource(Limit);
        // Both outcomes are allowed: if the runs overlap, one gets code 5; if one ends before the
        // other takes the lock, both finish.
        var runs = await Task.WhenAll(
            RunAsync(cancel.Token, "--headless", "--offline", "--scenario", "first-laps"),
            RunAsync(cancel.Token, "--headless", "--offline", "--scenario", "first-laps"));

        // However the two met, each run either finished and kept all it bought, or never started.
        Assert.All(runs, r => Assert.True(r.Code is 0 or 5, r.Output));
        Assert.All(runs, r => Assert.True(r.Code == 0 || r.Output.Trim() == InUse, r.Output));
        var finished = runs.Count(r => r.Code == 0);
        Assert.True(finished >= 1);
        using var prefs = SqlitePrefStore.OpenInFolder(folder);
        // The counter starts at 1 and each finished run buys one upgrade: one run gives 2, two
        // runs give 3. A lower number would mean that a run's purchase was lost.
        Assert.Equal(1 + finished, prefs.GetInt("NumberOfSpeedUpgradesBoughtIn_Map 1"));
        Assert.Equal(1 + finished, prefs.GetInt("NumberOfIncomeUpgradesBoughtIn_Map 1"));
        Assert.Equal("Basic", prefs.GetString("Map 1_Car_" + finished));
        // No car beyond the last one bought: with two finished runs, car 2 exists and car 3 does
        // not.
        Assert.False(prefs.HasKey("Map 1_Car_" + (finished + 1)));
    }

    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Locked on each use because two RunAsync calls may start processes at the same time, and a
    /// Dictionary does not allow that.
    /// </summary>
    private readonly Dictionary<Process, System.Text.StringBuilder> errorsOf = [];

    private Process Game(params string[] args)
    {
        // The dotnet command sets DOTNET_HOST_PATH for what it starts, so the child runs on the
        // same host as the tests; otherwise dotnet is looked up on the PATH.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(typeof(GameProgram).Assembly.Location);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(folder);
        var process = Process.Start(start)!;
        var errors = new System.Text.StringBuilder();
        lock (errorsOf)
        {
            errorsOf[process] = errors;
        }

        process.ErrorDataReceived += (_, e) =>
        {
            lock (errors)
            {
                // Data is null once when the stream ends, which adds an empty line; that is why
                // the tests trim before they compare.
                errors.AppendLine(e.Data);
            }
        };
        process.BeginErrorReadLine();
        return process;
    }

    private async Task<(int Code, string Output)> RunAsync(CancellationToken cancel, params string[] args)
    {
        using var process = Game(args);
        // Read to the end before waiting for the exit: a child that fills the output pipe would
        // otherwise block and never end.
        var output = await process.StandardOutput.ReadToEndAsync(cancel);
        // Also waits until the error stream has been delivered to its end, so the text joined
        // below is complete.
        await process.WaitForExitAsync(cancel);
        System.Text.StringBuilder errors;
        lock (errorsOf)
        {
            errors = errorsOf[process];
        }

        lock (errors)
        {
            return (process.ExitCode, output + errors);
        }
    }
}
