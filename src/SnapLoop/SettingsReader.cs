using System.Globalization;
using System.Text;
using Microsoft.Extensions.Configuration;

namespace SnapLoop;

/// <summary>
/// Builds <see cref="GameSettings"/> from, weakest first, settings.json in the data folder,
/// SNAPLOOP_ environment variables and the command line. The data folder is found first (it says
/// where settings.json is), then everything is read again with the file in.
/// </summary>
public static class SettingsReader
{
    public const string EnvironmentPrefix = "SNAPLOOP_";
    public const string SettingsFileName = "settings.json";

    private static readonly Option[] Options =
    [
        new("--data-dir", nameof(GameSettings.DataDir), "DIR", "data folder (default: the user's application-data folder + SnapLoop)", false),
        new("--headless", nameof(GameSettings.Headless), null, "run without a window (software rendering, no sound)", true),
        new("--frames", nameof(GameSettings.Frames), "N", "quit after N frames (headless default: 600)", false),
        new("--screenshot", nameof(GameSettings.Screenshot), "FILE", "write the last frame as PNG", false),
        new("--scene", nameof(GameSettings.Scene), "NAME", "scene to start in", false),
        new("--width", nameof(GameSettings.Width), "PX", "window width", false),
        new("--height", nameof(GameSettings.Height), "PX", "window height", false),
        new("--vsync", nameof(GameSettings.Vsync), "BOOL", "wait for the display's refresh", false),
        new("--fps", nameof(GameSettings.TargetFps), "N", "frames per second the loop is held to (0: unlimited)", false),
        new("--antialiasing", nameof(GameSettings.Antialiasing), null, "4x multisampling (slow on software GL)", true),
        new("--mute", nameof(GameSettings.Mute), null, "no sound", true),
        new("--offline", nameof(GameSettings.Offline), null, "behave as if no network answered", true),
        new("--scenario", nameof(GameSettings.Scenario), "NAME", "play a scripted scenario (build-loop, first-laps) and print its result as JSON", false),
        new("--then-play", nameof(GameSettings.ThenPlay), null, "after the scenario, hand the board to the mouse and play on (window only)", true),
        new("--fast-forward", nameof(GameSettings.FastForward), null, "step frames without waiting for the wall clock (scenarios)", true),
        new("--help", nameof(GameSettings.Help), null, "show this help and the settings in force", true),
    ];

    public static GameSettings Read(string[] args, IDictionary<string, string?>? environmentOverride = null)
    {
        ArgumentNullException.ThrowIfNull(args);
        var normalized = Normalize(args);
        var first = Build(normalized, null, environmentOverride).Get<GameSettings>() ?? new GameSettings();
        var json = Path.Combine(first.DataDir, SettingsFileName);
        var settings = Build(normalized, File.Exists(json) ? json : null, environmentOverride).Get<GameSettings>() ?? new GameSettings();
        Validate(settings);
        return settings;
    }

    public static string Help(GameSettings current)
    {
        ArgumentNullException.ThrowIfNull(current);
        var sb = new StringBuilder();
        sb.AppendLine("SnapLoop — a toy race-track game.");
        sb.AppendLine();
        sb.AppendLine("Usage: SnapLoop [options]");
        sb.AppendLine();
        var values = new Dictionary<string, string>
        {
            [nameof(GameSettings.DataDir)] = current.DataDir,
            [nameof(GameSettings.Headless)] = current.Headless.ToString(),
            [nameof(GameSettings.Frames)] = current.Frames?.ToString(CultureInfo.InvariantCulture) ?? "unset",
            [nameof(GameSettings.Screenshot)] = current.Screenshot ?? "unset",
            [nameof(GameSettings.Scene)] = current.Scene,
            [nameof(GameSettings.Width)] = current.Width.ToString(CultureInfo.InvariantCulture),
            [nameof(GameSettings.Height)] = current.Height.ToString(CultureInfo.InvariantCulture),
            [nameof(GameSettings.Vsync)] = current.Vsync.ToString(),
            [nameof(GameSettings.TargetFps)] = current.TargetFps.ToString(CultureInfo.InvariantCulture),
            [nameof(GameSettings.Antialiasing)] = current.Antialiasing.ToString(),
            [nameof(GameSettings.Mute)] = current.Mute.ToString(),
            [nameof(GameSettings.Offline)] = current.Offline.ToString(),
            [nameof(GameSettings.Scenario)] = current.Scenario ?? string.Empty,
            [nameof(GameSettings.FastForward)] = current.FastForward.ToString(),
            [nameof(GameSettings.ThenPlay)] = current.ThenPlay.ToString(),
            [nameof(GameSettings.Help)] = current.Help.ToString(),
        };
        foreach (var o in Options)
        {
            var flag = o.Value is null ? o.Flag : $"{o.Flag} {o.Value}";
            sb.AppendLine(CultureInfo.InvariantCulture, $"  {flag,-20} {o.Description}");
            sb.AppendLine(CultureInfo.InvariantCulture, $"  {string.Empty,-20} now: {values[o.Key]}   (env {EnvironmentPrefix}{o.Key.ToUpperInvariant()}, settings.json \"{o.Key}\")");
        }

        sb.AppendLine();
        sb.Append(CultureInfo.InvariantCulture, $"settings.json is read from the data folder: {Path.Combine(current.DataDir, SettingsFileName)}");
        return sb.ToString();
    }

    private static IConfiguration Build(string[] args, string? jsonPath, IDictionary<string, string?>? environmentOverride)
    {
        var builder = new ConfigurationBuilder();
        if (jsonPath is not null)
        {
            builder.AddJsonFile(jsonPath, optional: true, reloadOnChange: false);
        }

        if (environmentOverride is null)
        {
            builder.AddEnvironmentVariables(EnvironmentPrefix);
        }
        else
        {
            var prefixed = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
            foreach (var (k, v) in environmentOverride)
            {
                if (k.StartsWith(EnvironmentPrefix, StringComparison.OrdinalIgnoreCase))
                {
                    prefixed[k[EnvironmentPrefix.Length..]] = v;
                }
            }

            builder.AddInMemoryCollection(prefixed);
        }

        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var o in Options)
        {
            map[o.Flag] = o.Key;
        }

        builder.AddCommandLine(args, map);
        return builder.Build();
    }

    /// <summary>Switches may stand alone ("--headless"); the configuration reader wants a value for each.</summary>
    private static string[] Normalize(string[] args)
    {
        var result = new List<string>(args.Length + 4);
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            var option = Array.Find(Options, o => o.Flag == a);
            if (option is null && a.StartsWith("--", StringComparison.Ordinal) && !a.Contains('=', StringComparison.Ordinal))
            {
                throw new SettingsException($"Unknown option '{a}'. Run with --help to see the options.");
            }

            if (option is { IsSwitch: true } && (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal)))
            {
                result.Add(a + "=true");
                continue;
            }

            if (option is { IsSwitch: false } && i + 1 >= args.Length)
            {
                throw new SettingsException($"Option '{a}' needs a value ({option.Value}).");
            }

            result.Add(a);
        }

        return result.ToArray();
    }

    private static void Validate(GameSettings s)
    {
        if (s.Frames is < 1)
        {
            throw new SettingsException("--frames must be at least 1.");
        }

        if (s.Width < 64 || s.Height < 64)
        {
            throw new SettingsException("--width and --height must be at least 64 pixels.");
        }

        if (s.TargetFps < 0)
        {
            throw new SettingsException("--fps must be 0 (unlimited) or more.");
        }

        if (string.IsNullOrWhiteSpace(s.DataDir))
        {
            throw new SettingsException("--data-dir must name a folder.");
        }

        if (s.ThenPlay && (string.IsNullOrEmpty(s.Scenario) || s.Headless))
        {
            throw new SettingsException("--then-play plays on after a --scenario, in the window (not with --headless).");
        }

        if (!string.IsNullOrEmpty(s.Scenario) && Array.IndexOf(ScenarioNames, s.Scenario) < 0)
        {
            throw new SettingsException($"No scenario named '{s.Scenario}'. Scenarios: {string.Join(", ", ScenarioNames)}.");
        }
    }

    /// <summary>The scripted scenarios <c>--scenario</c> can play.</summary>
    public static readonly string[] ScenarioNames = [Game.Scenarios.BuildLoopScenario.ScenarioName, Game.Scenarios.FirstLapsScenario.ScenarioName];

    private sealed record Option(string Flag, string Key, string? Value, string Description, bool IsSwitch);
}
