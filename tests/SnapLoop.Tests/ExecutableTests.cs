/*
 * Runs the built game as a child process and judges it from outside, by exit code, terminal lines
 * and the files in its data folder. Each test prepares the folder, calls Run with its arguments,
 * and then reads the log, the crash report or the store. Run keeps standard output and standard
 * error apart, because several tests depend on which of the two a line reached. A store opened by
 * a test is closed before the next child starts on the same folder.
 */
using System.Diagnostics;
using System.Reflection;
using SnapLoop.Platform.Storage;

namespace SnapLoop.Tests;

/// <summary>
/// The built executable as a player starts it: what reaches the terminal, the exit code, and
/// what is left in the data folder (log, crash report, store).
/// </summary>
public sealed class ExecutableTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "snaploop-exe-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The folder is made up front because some tests put a settings file or a store in it before
    /// the game first runs.
    /// </summary>
    public ExecutableTests() => Directory.CreateDirectory(folder);

    /// <summary>
    /// The path is built into the test assembly as metadata. Single throws if the entry is missing
    /// or there twice, so a wrong project set-up shows at once.
    /// </summary>
    private static string ExecutablePath =>
        typeof(ExecutableTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "SnapLoopExecutable").Value!;

    /// <summary>
    /// The two rows crash at different stages: frame 0 stands for start-up, before a frame is done,
    /// and 3 for the running game.
    /// </summary>
    [Theory]
    [InlineData("0", "during start-up")]
    [InlineData("3", "after frame 3")]
    public async Task An_unhandled_error_writes_a_crash_report_with_the_last_log_lines_and_exits_70_with_one_line_naming_it(string frame, string when)
    {
        // The block closes the store before the child starts. The value 11 is looked for again at
        // the end, to show that a crash does not cost stored progress.
        using (var store = SqlitePrefStore.OpenInFolder(folder))
        {
            store.SetInt("ExecutableTests_Kept", 11);
        }

        // A setting the game does not know gives a warning: a log line from before the crash.
        await File.WriteAllTextAsync(Path.Combine(folder, "settings.json"), "{ \"Colour\": \"red\" }");

        var (code, output, errors) = await Run(["--headless", "--scene", "Showcase", "--frames", "10", "--crash-at-frame", frame, "--data-dir", folder]);

        Assert.Equal(70, code);
        var line = Assert.Single(errors, l => l.Contains("crash", StringComparison.OrdinalIgnoreCase));
        // The line naming the report must also be the last one on standard error, where a player
        // sees it when the game is gone.
        Assert.Equal(line, errors[^1]);
        Assert.DoesNotContain(output.Concat(errors), l => l.Contains("   at ", StringComparison.Ordinal));
        // Exactly one report may be there, and the line must end with its full path, so the player
        // can find it from the terminal alone.
        var report = Assert.Single(Directory.GetFiles(folder, "crash-*.txt"));
        Assert.EndsWith($"the crash report is {report}", line, StringComparison.Ordinal);
        var text = await File.ReadAllTextAsync(report);
        Assert.Contains($"A crash was asked for {when}", text, StringComparison.Ordinal);
        // The stack trace belongs in the report, along with the reason and the log lines from
        // before the crash.
        Assert.Contains("   at ", text, StringComparison.Ordinal);
        Assert.Contains("--- last log lines ---", text, StringComparison.Ordinal);
        // This is the warning caused by the unknown "Colour" setting, which proves that the log
        // lines in the report come from this run.
        Assert.Contains("WARNING settings.json", text, StringComparison.Ordinal);
        using var after = SqlitePrefStore.OpenInFolder(folder);
        Assert.Equal(11, after.GetInt("ExecutableTests_Kept"));
    }

    [Fact]
    public async Task A_newcomer_plays_from_the_loading_screen_to_a_race_on_the_second_island_with_only_what_the_game_gave()
    {
        var (code, output, errors) = await Run(["--headless", "--fast-forward", "--scenario", "newcomer", "--loading-seconds", "1", "--data-dir", folder]);

        // Checked first and with all output as the message, since a failed scenario prints no
        // report and the lines below would only say that something is missing.
        Assert.True(code == 0, string.Join("\n", output.Concat(errors)));
        var line = output.Single(l => l.Contains("\"scenario\":\"newcomer\"", StringComparison.Ordinal));
        // The JSON is cut out from the first brace on, so text before it on the same line does no
        // harm.
        using var report = System.Text.Json.JsonDocument.Parse(line[line.IndexOf('{', StringComparison.Ordinal)..]);
        var root = report.RootElement;
        // The whole sequence is compared, so a screen that is skipped, added or shown twice fails
        // the test.
        Assert.Equal(["Loading", "Menu", "World map", "Board", "World map", "Board"], root.GetProperty("screens").EnumerateArray().Select(e => e.GetString()!).ToArray());
        Assert.True(root.GetProperty("level").GetInt32() >= 3);
        var first = root.GetProperty("firstLaunch");
        // These are the values at first launch, before anything was earned; the level of at least
        // 3 above is the one reached by the end.
        Assert.Equal(400, first.GetProperty("coins").GetInt32());
        Assert.Equal(1, first.GetProperty("playerLevel").GetInt32());
        var islands = root.GetProperty("islands");
        Assert.Equal("Built", islands.GetProperty("Map 1").GetProperty("state").GetString());
        Assert.Equal("Under_Construction", islands.GetProperty("Map 2").GetProperty("state").GetString());
        Assert.Equal("Locked", islands.GetProperty("Map 3").GetProperty("state").GetString());
        Assert.Equal("ComingSoon", islands.GetProperty("Map 5").GetProperty("state").GetString());

        // Both islands keep their own track and car; the second's car was bought, since the first copy stands on the first.
        using var prefs = SqlitePrefStore.OpenInFolder(folder);
        Assert.Equal("Basic", prefs.GetString("Map 1_Car_1"));
        // Which car gets bought is left to the scenario: the report names it, and the store must
        // hold the same one.
        Assert.Equal(root.GetProperty("carBoughtForSecondIsland").GetString(), prefs.GetString("Map 2_Car_1"));
        Assert.True(prefs.HasKey("Map 1") && prefs.HasKey("Map 2"), "each island saved its track");
        Assert.Equal(root.GetProperty("coins").GetInt32(), prefs.GetInt("Player_Coins"));
        // Closed here and not at the end of the method, because the next child opens the same
        // folder.
        prefs.Dispose();

        // A newcomer starts on a fresh folder: a played one is refused, not played over.
        var (again, said, _) = await Run(["--headless", "--fast-forward", "--scenario", "newcomer", "--loading-seconds", "1", "--data-dir", folder]);
        Assert.Equal(1, again);
        Assert.Contains(said, l => l.Contains("newcomer failed: the data folder has been played before", StringComparison.Ordinal));
    }

    /// <summary>
    /// Both rows make the same run apart from --offline, so a difference in the log comes from that
    /// switch.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_offline_setting_keeps_the_configuration_from_fetching(bool offline)
    {
        string[] args = offline ? ["--headless", "--offline", "--frames", "3", "--data-dir", folder] : ["--headless", "--frames", "3", "--data-dir", folder];

        var (code, _, _) = await Run(args);

        Assert.Equal(0, code);
        var log = await File.ReadAllTextAsync(Path.Combine(folder, "snaploop.log"));
        // Comparing with the flag checks both directions: with true the line must be in the log,
        // with false it must not.
        Assert.Equal(offline, log.Contains("DEBUG LOGGER: Please make sure you are connected to the internet!", StringComparison.Ordinal));

        // Online the game asks its own service for the configuration (the service's line for the
        // request), offline nothing is asked. Three headless frames take a few milliseconds, so on
        // a busy machine the answer itself may come only after the last of them.
        Assert.Equal(!offline, log.Contains("GET /config/v1/settings", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Log_lines_go_to_the_log_file_and_reach_the_terminal_only_with_verbose()
    {
        var (code, output, errors) = await Run(["--headless", "--scene", "Board", "--frames", "3", "--data-dir", folder]);

        Assert.Equal(0, code);
        // The closing summary is for the terminal and appears without --verbose; only the log
        // lines are held back.
        Assert.Contains(output, l => l.StartsWith("SnapLoop headless: 3 frames", StringComparison.Ordinal));
        Assert.DoesNotContain(output.Concat(errors), l => l.Contains("DEBUG LOGGER", StringComparison.Ordinal));
        var log = await File.ReadAllTextAsync(Path.Combine(folder, "snaploop.log"));
        // In the file a line carries its level in front, as "INFO DEBUG LOGGER: "; on the
        // terminal, checked below, it starts directly with its text.
        Assert.Contains("INFO DEBUG LOGGER: ", log, StringComparison.Ordinal);

        var (verboseCode, verbose, _) = await Run(["--headless", "--scene", "Board", "--frames", "3", "--verbose", "--data-dir", folder]);
        Assert.Equal(0, verboseCode);
        Assert.Contains(verbose, l => l.StartsWith("DEBUG LOGGER: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Two ways to have no display: the variable is missing, or it names a display that nothing
    /// serves. Each has its own message but the same exit code.
    /// </summary>
    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData(":917", "cannot be reached")]
    public async Task Without_a_display_the_window_is_one_clear_line_and_exit_3(string? display, string message)
    {
        // For Run, null means passing on the variable of the test process, so the null of the
        // first row is turned into an empty string, which removes it.
        var (code, output, errors) = await Run(["--frames", "3", "--mute", "--data-dir", folder], display ?? string.Empty);

        Assert.Equal(3, code);
        var line = Assert.Single(errors);
        Assert.Contains(message, line, StringComparison.Ordinal);
        // The line must also name the way out, the switch that runs the game without a window.
        Assert.Contains("--headless", line, StringComparison.Ordinal);
        Assert.DoesNotContain(output, l => l.Contains("   at ", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_bad_settings_file_is_reported_on_the_terminal_and_the_game_runs_on_its_defaults()
    {
        // The JSON breaks off after the colon, as in a file that was only half written.
        await File.WriteAllTextAsync(Path.Combine(folder, "settings.json"), "{ \"Width\": ");

        var (code, output, errors) = await Run(["--headless", "--scene", "Showcase", "--frames", "2", "--data-dir", folder]);

        Assert.Equal(0, code);
        // Standard error holds the warning and nothing else, while the summary with its two frames
        // shows that the run went on to its end.
        var warning = Assert.Single(errors);
        Assert.StartsWith($"WARNING: settings.json ('{Path.Combine(folder, "settings.json")}') is not valid JSON", warning, StringComparison.Ordinal);
        Assert.Contains(output, l => l.StartsWith("SnapLoop headless: 2 frames", StringComparison.Ordinal));
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <param name="display">DISPLAY for the child; empty to leave it unset, null to pass ours on.</param>
    private static async Task<(int Code, List<string> Output, List<string> Errors)> Run(string[] args, string? display = null)
    {
        // Says plainly that the build is missing; otherwise the host's own error would show up as
        // a puzzling exit code in each test.
        Assert.True(File.Exists(ExecutablePath), $"the executable is not built at {ExecutablePath}");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(ExecutablePath);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        // A child inherits the environment, so leaving DISPLAY out takes an explicit removal. Null
        // touches nothing, and other text replaces the value.
        if (display is { Length: 0 })
        {
            start.Environment.Remove("DISPLAY");
        }
        else if (display is not null)
        {
            start.Environment["DISPLAY"] = display;
        }

        using var process = Process.Start(start)!;
        // Both reads start before the wait: a child that fills one pipe while nobody reads it
        // would stop there and never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        // A child that hangs ends the wait with a cancellation after two minutes, which fails the
        // test.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        await process.WaitForExitAsync(limit.Token);
        return (process.ExitCode, Lines(await output), Lines(await errors));
    }

    /// <summary>
    /// Blank lines are dropped and the rest trimmed: "a\r\n\nb\n" gives "a" and "b". So the last
    /// entry is the last line with text, and Assert.Single counts real lines.
    /// </summary>
    private static List<string> Lines(string text) => [.. text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)];
}
