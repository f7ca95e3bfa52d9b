/*
 * Checks that window settings survive a round trip through a real settings file.
 * SettingsWriter.Update or a WindowKeeper writes into a folder, and SettingsReader.Read, pointed
 * there by --data-dir, reads the result back. Update returns null on success and a problem text
 * otherwise, so the tests assert on that value as well as on the file. xUnit builds a new instance
 * for each test case, so each gets its own folder, which Dispose removes.
 */
using SnapLoop.Platform.Rendering;

namespace SnapLoop.Tests;

/// <summary>The window's settings kept in settings.json: written whole or not at all, read back as any settings file is.</summary>
public sealed class WindowSettingsFileTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "snaploop-window-settings-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// File.WriteAllText does not create missing directories, so the folder has to exist before a
    /// test body runs.
    /// </summary>
    public WindowSettingsFileTests() => Directory.CreateDirectory(folder);

    private string SettingsFile => Path.Combine(folder, SettingsReader.SettingsFileName);

    private static KeyValuePair<string, object>[] Window(int width, int height, bool fullscreen, bool vsync, int x, int y) =>
    [
        new(nameof(GameSettings.Width), width),
        new(nameof(GameSettings.Height), height),
        new(nameof(GameSettings.Fullscreen), fullscreen),
        new(nameof(GameSettings.Vsync), vsync),
        new(nameof(GameSettings.WindowX), x),
        new(nameof(GameSettings.WindowY), y),
    ];

    [Fact]
    public void Written_settings_keep_the_files_other_entries_and_are_read_back_with_the_command_line_and_environment_still_winning()
    {
        // The lower-case "width" must be matched to the written Width, while TargetFps and Scene
        // are not among the written keys and must survive.
        File.WriteAllText(SettingsFile, """{ "TargetFps": 30, "width": 800, "Scene": "Showcase" }""");

        Assert.Null(SettingsWriter.Update(folder, Window(1600, 900, true, false, -40, 25)));

        var text = File.ReadAllText(SettingsFile);
        // Case is ignored so that a new "Width" added beside the old "width" would count as two
        // matches and fail.
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(text, "width", System.Text.RegularExpressions.RegexOptions.IgnoreCase));
        var env = new Dictionary<string, string?>();
        var fromFile = SettingsReader.Read(["--data-dir", folder], env, problems: null);
        Assert.Equal((1600, 900, true, false, -40, 25), (fromFile.Width, fromFile.Height, fromFile.Fullscreen, fromFile.Vsync, fromFile.WindowX, fromFile.WindowY));
        Assert.Equal((30, "Showcase"), (fromFile.TargetFps, fromFile.Scene));

        env["SNAPLOOP_HEIGHT"] = "700";
        var problems = new List<string>();
        var overridden = SettingsReader.Read(["--data-dir", folder, "--width", "1024", "--fullscreen=false", "--window-x", "5"], env, problems);
        // Width 1024 (file 1600), fullscreen false (file true) and x 5 (file -40) come from the
        // command line, and height 700 (file 900) from the environment; vsync and y 25 fall
        // through to the file.
        Assert.Equal((1024, 700, false, false, 5, 25), (overridden.Width, overridden.Height, overridden.Fullscreen, overridden.Vsync, overridden.WindowX, overridden.WindowY));
        Assert.Empty(problems);
    }

    [Fact]
    public void The_file_is_replaced_whole_so_a_reader_of_the_old_one_never_sees_it_half_written()
    {
        Assert.Null(SettingsWriter.Update(folder, Window(1280, 720, false, true, 0, 0)));
        var old = File.ReadAllText(SettingsFile);
        // FileShare.Delete lets the file be replaced on Windows while this handle is open; without
        // it the second update would be refused there.
        using var reader = new FileStream(SettingsFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);

        Assert.Null(SettingsWriter.Update(folder, Window(1920, 1080, true, false, 10, 10)));

        // Written in place, the open file would show the new bytes; replaced, it still holds the old ones.
        using (var text = new StreamReader(reader))
        {
            Assert.Equal(old, text.ReadToEnd());
        }

        Assert.Contains("1920", File.ReadAllText(SettingsFile), StringComparison.Ordinal);
        // The settings file must be alone in the folder, so a temporary file left by the update
        // would fail here.
        Assert.Equal([SettingsFile], Directory.GetFiles(folder));
    }

    /// <summary>
    /// The first case is JSON cut short; the second is valid JSON whose root is an array, not an
    /// object.
    /// </summary>
    [Theory]
    [InlineData("{ \"Width\": 1600, ")]
    [InlineData("[1, 2]")]
    public void A_settings_file_that_cannot_be_read_is_left_as_it_is(string broken)
    {
        File.WriteAllText(SettingsFile, broken);

        var problem = SettingsWriter.Update(folder, Window(1280, 720, false, true, 0, 0));

        Assert.NotNull(problem);
        Assert.Contains(SettingsFile, problem, StringComparison.Ordinal);
        Assert.Equal(broken, File.ReadAllText(SettingsFile));
    }

    [Fact]
    public void The_keeper_writes_each_change_asked_for_and_writes_nothing_for_a_run_that_changed_nothing()
    {
        var window = new HeadlessWindowControl(1280, 720, vsync: true);
        using (new WindowKeeper(window, folder))
        {
        }

        Assert.False(File.Exists(SettingsFile));

        using (new WindowKeeper(window, folder))
        {
            window.SetSize(960, 540);
            window.SetVsync(false);
        }

        var s = SettingsReader.Read(["--data-dir", folder], new Dictionary<string, string?>(), problems: null);
        Assert.Equal((960, 540, false, false), (s.Width, s.Height, s.Fullscreen, s.Vsync));

        // Changes made after the keeper let go are nobody's to keep.
        window.SetSize(1600, 900);
        // The width stays 960 because a disposed keeper no longer saves what the window does.
        Assert.Equal(960, SettingsReader.Read(["--data-dir", folder], new Dictionary<string, string?>(), problems: null).Width);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
