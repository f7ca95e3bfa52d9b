/*
 * Runs the game in this process with one unusable input at a time and checks the exit code, the
 * logged message and a value stored beforehand. The constructor seeds that value in a new folder,
 * the case's Prepare then spoils something in it, and GameProgram.Run gets the case's arguments
 * while EngineLog.Capture collects the lines. The cases are rows of a table, so a new bad input
 * usually needs only a new row; the pipe has a test of its own because it needs an outside
 * command.
 */
using System.Diagnostics;
using SnapLoop.Platform.Diagnostics;
using SnapLoop.Platform.Storage;

namespace SnapLoop.Tests;

/// <summary>
/// Settings, arguments and paths that cannot be used: each is one clear line and its exit code,
/// never a stack trace, and the progress stored in the data folder is still there afterwards.
/// </summary>
[Collection(GameRunCollection.Name)]
public sealed class BadInputTests : IDisposable
{
    private const string KeptKey = "BadInputTests_Kept";

    /// <summary>
    /// xUnit makes a new instance for each case, so each case gets its own folder and cannot see
    /// what another one spoiled.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "snaploop-bad-" + Guid.NewGuid().ToString("N"));

    /// <summary>A case: what to put in the data folder, the arguments besides --data-dir, the exit code and a piece of the message.</summary>
    private sealed record Case(Action<string> Prepare, Func<string, string[]> Args, int Code, string Message);

    /// <summary>
    /// Two small headless frames of one scene: enough to get through start-up, where these inputs
    /// are judged, and then end without help.
    /// </summary>
    private static readonly string[] Quick = ["--headless", "--scene", "Showcase", "--frames", "2", "--width", "64", "--height", "64"];

    private static string[] InFolder(string folder, params string[] more) => [.. Quick, "--data-dir", folder, .. more];

    /// <summary>
    /// Expects code 0: a settings file that cannot be used is reported, and the game still runs.
    /// </summary>
    private static Case BrokenSettings(string content, string message) =>
        new(f => File.WriteAllText(Path.Combine(f, "settings.json"), content), f => InFolder(f), 0, message);

    /// <summary>
    /// Settings cases expect 0 and a message, while bad paths and arguments expect 2. The message
    /// is only a piece of the line: for "settings width too wide", 46341 lies above 16384, so the
    /// line must quote the value and name the range 64 to 16384. Prepare gets the data folder after
    /// the store was seeded in it, and may leave it untouched.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["settings invalid"] = BrokenSettings("{ \"Width\": 800,, }", "is not valid JSON"),
        ["settings empty"] = BrokenSettings(" \n", "is empty"),
        ["settings a list"] = BrokenSettings("[{ \"Width\": 800 }]", "holds a list, not an object"),
        ["settings binary"] = new(f => File.WriteAllBytes(Path.Combine(f, "settings.json"), [0x00, 0xFF, 0xFE, 0x89, 0x50, 0x4E, 0x47, 0x0D]), f => InFolder(f), 0, "is not valid JSON"),
        ["settings nested 100000 deep"] = BrokenSettings(new string('[', 100_000) + new string(']', 100_000), "depth"),
        ["settings a folder"] = new(f => Directory.CreateDirectory(Path.Combine(f, "settings.json")), f => InFolder(f), 0, "is not a file"),
        ["settings width an object"] = BrokenSettings("{ \"Width\": { \"a\": 1 } }", "\"Width\": { \"a\": 1 } must be a whole number from 64 to 16384, not an object"),
        ["settings width a word"] = BrokenSettings("{ \"Width\": \"abc\" }", "\"Width\": \"abc\" must be a whole number"),
        ["settings width too wide"] = BrokenSettings("{ \"Width\": 46341 }", "\"Width\": 46341 must be a whole number from 64 to 16384"),
        ["data folder a file"] = new(f => File.WriteAllText(Path.Combine(f, "file"), "x"), f => [.. Quick, "--data-dir", Path.Combine(f, "file")], 2, "is a file, not a folder"),
        ["data folder under a file"] = new(f => File.WriteAllText(Path.Combine(f, "file"), "x"), f => [.. Quick, "--data-dir", Path.Combine(f, "file", "data")], 2, "is a file"),
        ["data folder /dev/null"] = new(_ => { }, _ => [.. Quick, "--data-dir", "/dev/null"], 2, "is a device or pipe, not a folder"),
        ["data folder not creatable"] = new(_ => { }, _ => [.. Quick, "--data-dir", "/proc/snaploop-cannot-be-here"], 2, "cannot be made"),
        ["data folder path too long"] = new(_ => { }, f => [.. Quick, "--data-dir", Path.Combine(f, new string('d', 300))], 2, "too long"),
        ["screenshot into a folder"] = new(_ => { }, f => InFolder(f, "--screenshot", f), 2, "is a folder"),
        ["screenshot under a file"] = new(f => File.WriteAllText(Path.Combine(f, "file"), "x"), f => InFolder(f, "--screenshot", Path.Combine(f, "file", "shot.png")), 2, "is a file, not a folder"),
        ["screenshot /dev/full"] = new(_ => { }, f => InFolder(f, "--screenshot", "/dev/full"), 2, "is a device or pipe"),
        ["screenshot empty"] = new(_ => { }, f => InFolder(f, "--screenshot", ""), 2, "needs a value"),
        ["ready file into a folder"] = new(_ => { }, f => InFolder(f, "--ready-file", f + "/"), 2, "names a folder"),
        ["window too large"] = new(_ => { }, f => InFolder(f, "--width", "46341", "--height", "46341"), 2, "from 64 to 16384"),
        ["a single dash"] = new(_ => { }, f => InFolder(f, "-x"), 2, "Unknown option '-x'"),
        ["a bare word"] = new(_ => { }, f => InFolder(f, "faster"), 2, "Unexpected argument 'faster'"),
        ["an unknown option with a value"] = new(_ => { }, f => InFolder(f, "--bogus=1"), 2, "Unknown option '--bogus'"),
        ["a number that is not one"] = new(_ => { }, f => InFolder(f, "--frames", "many"), 2, "--frames 'many': must be a whole number"),
        ["a switch given a word"] = new(_ => { }, f => InFolder(f, "--mute", "loudly"), 2, "Unexpected argument 'loudly'"),
    };

    /// <summary>
    /// Hands over only the names, since a case holds delegates; the test looks the case up again,
    /// and the name shows in the test results.
    /// </summary>
    public static TheoryData<string> CaseNames => [.. Cases.Keys];

    public BadInputTests()
    {
        Directory.CreateDirectory(folder);
        // The using closes the store when the constructor ends, before the game opens the same
        // folder.
        using var store = SqlitePrefStore.OpenInFolder(folder);
        store.SetInt(KeptKey, 7);
        store.Save();
    }

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void A_bad_input_is_one_clear_line_and_its_exit_code_and_the_stored_progress_stays(string name)
    {
        var c = Cases[name];
        c.Prepare(folder);
        // The capture has to begin before the run, or lines from start-up would be missed.
        using var log = EngineLog.Capture();

        var code = GameProgram.Run(c.Args(folder));

        Assert.Equal(c.Code, code);
        // The message must come as something other than an Info line; one that is merely noted
        // among the Info lines fails the case.
        var said = log.Lines.FindAll(l => l.Level != LogLevel.Info);
        Assert.True(said.Exists(l => l.Text.Contains(c.Message, StringComparison.Ordinal)),
            $"expected a line with \"{c.Message}\"; got: {string.Join(" | ", said.Select(l => l.Text))}");
        // .NET begins each frame of a stack trace with this text. Here the Info lines are searched
        // too.
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains("   at ", StringComparison.Ordinal));
        // The seeded folder is checked even where the arguments named another data folder, so a
        // refused path must not have harmed it either.
        using var store = SqlitePrefStore.OpenInFolder(folder);
        Assert.Equal(7, store.GetInt(KeptKey));
    }

    [Fact]
    public void A_settings_file_that_is_a_pipe_is_not_opened_and_the_game_starts()
    {
        // The pipe takes the very name the game looks for, so the game meets it in place of its
        // settings file.
        var pipe = Path.Combine(folder, "settings.json");
        using (var mkfifo = Process.Start("mkfifo", [pipe]))
        {
            // The exit code is read only if mkfifo ended within ten seconds, as reading it from a
            // running process throws.
            Assert.True(mkfifo.WaitForExit(10_000) && mkfifo.ExitCode == 0, "mkfifo made the pipe");
        }

        using var log = EngineLog.Capture();

        // Opening a pipe for reading waits for a writer: a run that returns at all did not open it.
        Assert.Equal(0, GameProgram.Run(InFolder(folder)));
        // Code 0 alone would also fit a file silently passed over, so the warning is checked as
        // well.
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("is not a file", StringComparison.Ordinal));
    }

    /// <summary>
    /// Runs after each case, whether it passed or failed, and removes the seeded store with
    /// whatever Prepare added.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
