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

    public ExecutableTests() => Directory.CreateDirectory(folder);

    private static string ExecutablePath =>
        typeof(ExecutableTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "SnapLoopExecutable").Value!;

    [Theory]
    [InlineData("0", "during start-up")]
    [InlineData("3", "after frame 3")]
    public async Task An_unhandled_error_writes_a_crash_report_with_the_last_log_lines_and_exits_70_with_one_line_naming_it(string frame, string when)
    {
        using (var store = SqlitePrefStore.OpenInFolder(folder))
        {
            store.SetInt("ExecutableTests_Kept", 11);
        }

        // A setting the game does not know gives a warning: a log line from before the crash.
        await File.WriteAllTextAsync(Path.Combine(folder, "settings.json"), "{ \"Colour\": \"red\" }");

        var (code, output, errors) = await Run(["--headless", "--scene", "Showcase", "--frames", "10", "--crash-at-frame", frame, "--data-dir", folder]);

        Assert.Equal(70, code);
        var line = Assert.Single(errors, l => l.Contains("crash", StringComparison.OrdinalIgnoreCase));
        Assert.Equal(line, errors[^1]);
        Assert.DoesNotContain(output.Concat(errors), l => l.Contains("   at ", StringComparison.Ordinal));
        var report = Assert.Single(Directory.GetFiles(folder, "crash-*.txt"));
        Assert.EndsWith($"the crash report is {report}", line, StringComparison.Ordinal);
        var text = await File.ReadAllTextAsync(report);
        Assert.Contains($"A crash was asked for {when}", text, StringComparison.Ordinal);
        Assert.Contains("   at ", text, StringComparison.Ordinal);
        Assert.Contains("--- last log lines ---", text, StringComparison.Ordinal);
        Assert.Contains("WARNING settings.json", text, StringComparison.Ordinal);
        using var after = SqlitePrefStore.OpenInFolder(folder);
        Assert.Equal(11, after.GetInt("ExecutableTests_Kept"));
    }

    [Fact]
    public async Task Log_lines_go_to_the_log_file_and_reach_the_terminal_only_with_verbose()
    {
        var (code, output, errors) = await Run(["--headless", "--scene", "Board", "--frames", "3", "--data-dir", folder]);

        Assert.Equal(0, code);
        Assert.Contains(output, l => l.StartsWith("SnapLoop headless: 3 frames", StringComparison.Ordinal));
        Assert.DoesNotContain(output.Concat(errors), l => l.Contains("DEBUG LOGGER", StringComparison.Ordinal));
        var log = await File.ReadAllTextAsync(Path.Combine(folder, "snaploop.log"));
        Assert.Contains("INFO DEBUG LOGGER: ", log, StringComparison.Ordinal);

        var (verboseCode, verbose, _) = await Run(["--headless", "--scene", "Board", "--frames", "3", "--verbose", "--data-dir", folder]);
        Assert.Equal(0, verboseCode);
        Assert.Contains(verbose, l => l.StartsWith("DEBUG LOGGER: ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData(":917", "cannot be reached")]
    public async Task Without_a_display_the_window_is_one_clear_line_and_exit_3(string? display, string message)
    {
        var (code, output, errors) = await Run(["--frames", "3", "--mute", "--data-dir", folder], display ?? string.Empty);

        Assert.Equal(3, code);
        var line = Assert.Single(errors);
        Assert.Contains(message, line, StringComparison.Ordinal);
        Assert.Contains("--headless", line, StringComparison.Ordinal);
        Assert.DoesNotContain(output, l => l.Contains("   at ", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_bad_settings_file_is_reported_on_the_terminal_and_the_game_runs_on_its_defaults()
    {
        await File.WriteAllTextAsync(Path.Combine(folder, "settings.json"), "{ \"Width\": ");

        var (code, output, errors) = await Run(["--headless", "--scene", "Showcase", "--frames", "2", "--data-dir", folder]);

        Assert.Equal(0, code);
        var warning = Assert.Single(errors);
        Assert.StartsWith($"WARNING: settings.json ('{Path.Combine(folder, "settings.json")}') is not valid JSON", warning, StringComparison.Ordinal);
        Assert.Contains(output, l => l.StartsWith("SnapLoop headless: 2 frames", StringComparison.Ordinal));
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <param name="display">DISPLAY for the child; empty to leave it unset, null to pass ours on.</param>
    private static async Task<(int Code, List<string> Output, List<string> Errors)> Run(string[] args, string? display = null)
    {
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

        if (display is { Length: 0 })
        {
            start.Environment.Remove("DISPLAY");
        }
        else if (display is not null)
        {
            start.Environment["DISPLAY"] = display;
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        await process.WaitForExitAsync(limit.Token);
        return (process.ExitCode, Lines(await output), Lines(await errors));
    }

    private static List<string> Lines(string text) => [.. text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)];
}
