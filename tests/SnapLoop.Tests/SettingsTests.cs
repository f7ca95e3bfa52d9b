namespace SnapLoop.Tests;

public sealed class SettingsTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "snaploop-settings-" + Guid.NewGuid().ToString("N"));

    public SettingsTests() => Directory.CreateDirectory(folder);

    [Fact]
    public void Defaults_open_a_window_of_1280_by_720_on_the_loading_screen_in_the_application_data_folder()
    {
        var s = SettingsReader.Read([], new Dictionary<string, string?>());

        Assert.False(s.Headless);
        Assert.Null(s.Frames);
        Assert.Equal((1280, 720, 60, true), (s.Width, s.Height, s.TargetFps, s.Vsync));
        Assert.Null(s.Scene);
        Assert.Equal(("Loading", 9), (s.StartScene, s.LoadingSeconds));
        Assert.Null(s.Scenario);
        Assert.Equal(Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify), "SnapLoop"), s.DataDir);
    }

    [Theory]
    [InlineData(new[] { "--headless", "--frames", "5" }, true, 5, null)]
    [InlineData(new[] { "--frames", "12", "--headless" }, true, 12, null)]
    [InlineData(new[] { "--headless=false", "--screenshot", "a.png" }, false, null, "a.png")]
    [InlineData(new[] { "--screenshot=b.png", "--headless", "--mute" }, true, null, "b.png")]
    public void Flags_and_switches_are_read_in_any_order(string[] args, bool headless, int? frames, string? screenshot)
    {
        var s = SettingsReader.Read(args, new Dictionary<string, string?>());

        Assert.Equal(headless, s.Headless);
        Assert.Equal(frames, s.Frames);
        Assert.Equal(screenshot, s.Screenshot);
    }

    [Theory]
    [InlineData("--time-service", "ftp://127.0.0.1/", false)]
    [InlineData("--offer-service", "127.0.0.1:5080", false)]
    [InlineData("--config-service", "/relative/path", false)]
    [InlineData("--analytics-service", "http://user:secret@127.0.0.1:5080/", false)]
    [InlineData("--time-service", "http://127.0.0.1:5080", true)]
    [InlineData("--config-service", "https://config.example.test/base/", true)]
    public void Service_addresses_must_be_absolute_http_or_https(string flag, string address, bool accepted)
    {
        var read = () => SettingsReader.Read([flag, address], new Dictionary<string, string?>());
        if (accepted)
        {
            Assert.NotNull(read());
        }
        else
        {
            var e = Assert.Throws<SettingsException>(read);
            Assert.StartsWith(flag + " '", e.Message, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void The_command_line_beats_the_environment_which_beats_settings_json_in_the_data_folder()
    {
        File.WriteAllText(Path.Combine(folder, "settings.json"), """{ "Width": 800, "Height": 600, "Scene": "FromFile", "TargetFps": 30 }""");
        var env = new Dictionary<string, string?> { ["SNAPLOOP_DATADIR"] = folder, ["SNAPLOOP_HEIGHT"] = "500", ["SNAPLOOP_SCENE"] = "FromEnvironment", ["OTHER_WIDTH"] = "1" };

        var s = SettingsReader.Read(["--scene", "FromCommandLine"], env);

        Assert.Equal(folder, s.DataDir);
        Assert.Equal(800, s.Width);
        Assert.Equal(500, s.Height);
        Assert.Equal(30, s.TargetFps);
        Assert.Equal("FromCommandLine", s.Scene);
    }

    [Theory]
    [InlineData(new string[0], "Loading", 9)]
    [InlineData(new[] { "--loading-seconds", "2" }, "Loading", 2)]
    [InlineData(new[] { "--loading-seconds", "0", "--scene", "WorldMap" }, "WorldMap", 0)]
    [InlineData(new[] { "--scenario", "build-loop" }, "Board", 9)]
    [InlineData(new[] { "--scenario", "build-loop", "--scene", "Menu" }, "Menu", 9)]
    [InlineData(new[] { "--scenario", "ar" }, "Menu", 9)]
    public void The_start_scene_is_the_one_asked_for_else_a_scenarios_board_else_the_loading_screen(string[] args, string scene, int seconds)
    {
        var s = SettingsReader.Read(args, new Dictionary<string, string?>());
        Assert.Equal((scene, seconds), (s.StartScene, s.LoadingSeconds));
    }

    [Theory]
    [InlineData("--loading-seconds", "-1")]
    [InlineData("--loading-seconds", "601")]
    [InlineData("--loading-seconds", "1.5")]
    [InlineData("--frames", "0")]
    [InlineData("--width", "10")]
    [InlineData("--fps", "-1")]
    [InlineData("--speed", "2")]
    [InlineData("--frames", null)]
    [InlineData("--offline-cap-hours", "-1")]
    [InlineData("--offline-cap-hours", "2.5")]
    [InlineData("--offline-cap-hours", "100000")]
    public void Settings_that_cannot_be_used_are_refused_with_a_message(string flag, string? value)
    {
        string[] args = value is null ? [flag] : [flag, value];

        var e = Assert.Throws<SettingsException>(() => SettingsReader.Read(args, new Dictionary<string, string?>()));
        Assert.Contains(flag.TrimStart('-'), e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(new string[0], 8)]
    [InlineData(new[] { "--offline-cap-hours", "3" }, 3)]
    [InlineData(new[] { "--offline-cap-hours=0" }, 0)]
    public void The_offline_earnings_cap_is_eight_hours_unless_set(string[] args, int hours)
    {
        Assert.Equal(hours, SettingsReader.Read(args, new Dictionary<string, string?>()).OfflineEarningsCapHours);
    }

    [Fact]
    public void A_bad_value_in_settings_json_is_reported_and_left_at_its_default_while_the_good_ones_apply()
    {
        File.WriteAllText(Path.Combine(folder, "settings.json"), """{ "Width": "abc", "Height": 500, "Vsync": 3, "Zoom": 2 }""");
        var problems = new List<string>();

        var s = SettingsReader.Read([], new Dictionary<string, string?> { ["SNAPLOOP_DATADIR"] = folder }, problems);

        Assert.Equal((1280, 500, true), (s.Width, s.Height, s.Vsync));
        Assert.Equal(3, problems.Count);
        Assert.Contains(problems, p => p.Contains("\"Width\": \"abc\" must be a whole number", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.Contains("\"Vsync\": 3 must be true or false", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.Contains("no setting \"Zoom\"", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("SNAPLOOP_WIDTH", "abc", "SNAPLOOP_WIDTH='abc': must be a whole number")]
    [InlineData("SNAPLOOP_HEADLESS", "yes", "SNAPLOOP_HEADLESS='yes': must be true or false")]
    [InlineData("SNAPLOOP_FRAMES", "0", "SNAPLOOP_FRAMES='0': must be a whole number of at least 1")]
    public void A_bad_value_in_the_environment_is_refused_naming_the_variable(string name, string value, string message)
    {
        var e = Assert.Throws<SettingsException>(() => SettingsReader.Read([], new Dictionary<string, string?> { [name] = value }));

        Assert.StartsWith(message, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Help_names_every_flag_with_the_value_in_force()
    {
        var s = SettingsReader.Read(["--data-dir", folder, "--frames", "7"], new Dictionary<string, string?>());

        var help = SettingsReader.Help(s);

        foreach (var flag in new[] { "--data-dir", "--headless", "--frames", "--screenshot", "--scene", "--width", "--height", "--vsync", "--fps", "--mute", "--offline", "--scenario", "--verbose", "--ready-file", "--help" })
        {
            Assert.Contains(flag, help, StringComparison.Ordinal);
        }

        Assert.Contains("now: 7", help, StringComparison.Ordinal);
        Assert.Contains(folder, help, StringComparison.Ordinal);
        Assert.Contains("SNAPLOOP_DATADIR", help, StringComparison.Ordinal);
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
