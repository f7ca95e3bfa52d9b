/*
 * Turns the command line, prefixed environment variables and settings.json into one GameSettings,
 * and renders the help text from the same table. The Options table drives the parsing, the checks
 * and the help, and reflection on the GameSettings property named by each Key tells what type a
 * value must have. Read binds twice: once without the file to learn the data folder, then again
 * with the file's values underneath. Single values pass through Check before they enter a layer's
 * dictionary, so Bind only merges and converts. Validate comes last because its rules span several
 * settings.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Configuration;

namespace SnapLoop;

/// <summary>
/// Builds <see cref="GameSettings"/> from, weakest first, settings.json in the data folder,
/// SNAPLOOP_ environment variables and the command line. The data folder is found first (it says
/// where settings.json is), then the file is read and put under the other two.
/// A value given on the command line or in the environment that cannot be used is refused with a
/// <see cref="SettingsException"/>; a broken settings.json (or a bad value in it) is reported in
/// the problems list and the game goes on with the defaults instead, because a player who cannot
/// start the game cannot easily find and mend that file.
/// </summary>
public static class SettingsReader
{
    /// <summary>
    /// Matched without regard to case, and what follows it must equal an option's Key, not its
    /// flag: SNAPLOOP_TARGETFPS sets TargetFps, whose flag is --fps.
    /// </summary>
    public const string EnvironmentPrefix = "SNAPLOOP_";
    public const string SettingsFileName = "settings.json";

    /// <summary>settings.json larger than this is not read: it cannot be a hand-written settings file.</summary>
    public const int MaxSettingsFileBytes = 1 << 20;

    /// <summary>
    /// Key must name a public GameSettings property, since Property throws otherwise. Min and Max
    /// are inclusive and count only where that property is a whole number. Help lists the entries
    /// in this order. A new entry is at once accepted on the command line, and without a SecondKey
    /// also in the environment and settings.json.
    /// </summary>
    private static readonly Option[] Options =
    [
        new("--data-dir", nameof(GameSettings.DataDir), "DIR", "data folder (default: the user's application-data folder + SnapLoop)", false),
        new("--headless", nameof(GameSettings.Headless), null, "run without a window (software rendering, no sound)", true),
        new("--frames", nameof(GameSettings.Frames), "N", "quit after N frames (headless default: 600)", false, Min: 1),
        new("--screenshot", nameof(GameSettings.Screenshot), "FILE", "write the last frame as PNG", false),
        new("--scene", nameof(GameSettings.Scene), "NAME", $"scene to start in (default: {GameSettings.LoadingScene}, or {GameSettings.BoardScene} with a scenario)", false),
        new("--loading-seconds", nameof(GameSettings.LoadingSeconds), "S", $"how long the loading screen stands before the menu (default {GameSettings.DefaultLoadingSeconds})", false, 0, GameSettings.MaxLoadingSeconds),
        new("--width", nameof(GameSettings.Width), "PX", $"window width ({GameSettings.MinSide} to {GameSettings.MaxSide})", false, GameSettings.MinSide, GameSettings.MaxSide),
        new("--height", nameof(GameSettings.Height), "PX", $"window height ({GameSettings.MinSide} to {GameSettings.MaxSide})", false, GameSettings.MinSide, GameSettings.MaxSide),
        new("--vsync", nameof(GameSettings.Vsync), "BOOL", "wait for the display's refresh", false),
        new("--fps", nameof(GameSettings.TargetFps), "N", "frames per second the loop is held to (0: unlimited)", false, Min: 0),
        new("--fullscreen", nameof(GameSettings.Fullscreen), null, "open full screen (a borderless window over the display)", true),
        new("--window-x", nameof(GameSettings.WindowX), "PX", "where the window's left edge opens on the desktop (kept from the last run)", false, -GameSettings.MaxPosition, GameSettings.MaxPosition),
        new("--window-y", nameof(GameSettings.WindowY), "PX", "where the window's top edge opens on the desktop (kept from the last run)", false, -GameSettings.MaxPosition, GameSettings.MaxPosition),
        new("--antialiasing", nameof(GameSettings.Antialiasing), null, "4x multisampling (slow on software GL)", true),
        new("--mute", nameof(GameSettings.Mute), null, "no sound", true),
        new("--offline", nameof(GameSettings.Offline), null, "behave as if no network answered", true),
        new("--time-service", nameof(GameSettings.TimeServiceBase), "URL", "the server clock's base address (with the offer and config bases set, no service starts in-process)", false),
        new("--offer-service", nameof(GameSettings.OfferServiceBase), "URL", "the featured offers' base address", false),
        new("--config-service", nameof(GameSettings.ConfigServiceBase), "URL", "the remote configuration's base address", false),
        new("--analytics-service", nameof(GameSettings.AnalyticsServiceBase), "URL", "the analytics intake's base address (default: the config base)", false),
        new("--offline-cap-hours", nameof(GameSettings.OfflineEarningsCapHours), "H", $"hours a closed game keeps earning with its drivers (0 to {GameSettings.MaxOfflineEarningsCapHours}; default {GameSettings.DefaultOfflineEarningsCapHours})", false, 0, GameSettings.MaxOfflineEarningsCapHours),
        new("--ads", nameof(GameSettings.Ads), "BOOL", "show ads (house videos and banners); off grants rewarded offers without a video", false),
        new("--scenario", nameof(GameSettings.Scenario), "NAME", "play a scripted scenario (build-loop, first-laps, save-load, newcomer, ar, puzzle, store) and print its result as JSON", false),
        new("--scenario-phase", nameof(GameSettings.ScenarioPhase), "NAME", "save-load only: run one phase, build or reopen (default: both, the second as a new process)", false),
        new("--export-track", nameof(GameSettings.ExportTrackMap), "MAP FILE", "write MAP's saved track to FILE, print one line and exit", false, SecondKey: nameof(GameSettings.ExportTrackFile)),
        new("--import-track", nameof(GameSettings.ImportTrackFile), "FILE MAP", "check FILE and make it MAP's saved track, print one line and exit", false, SecondKey: nameof(GameSettings.ImportTrackMap)),
        new("--then-play", nameof(GameSettings.ThenPlay), null, "after the scenario, hand the board to the mouse and play on (window only)", true),
        new("--race-on", nameof(GameSettings.RaceOnSeconds), "S", "with --scenario newcomer: race on for S game seconds after the report and print the memory each game minute", false, 0, GameSettings.MaxRaceOnSeconds),
        new("--fast-forward", nameof(GameSettings.FastForward), null, "step frames without waiting for the wall clock (scenarios)", true),
        new("--verbose", nameof(GameSettings.Verbose), null, "every log line on the terminal too (they always go to snaploop.log in the data folder)", true),
        new("--ready-file", nameof(GameSettings.ReadyFile), "FILE", "write \"first-frame MS\" here once the first frame is shown (MS: since the process started), and \"scenario-done\" when a scenario's script is over", false),
        new("--crash-at-frame", nameof(GameSettings.CrashAtFrame), "N", "debugging: fail with an unhandled error after frame N (0: during start-up) to try the crash report", false, Min: 0),
        new("--record", nameof(GameSettings.Record), "FILE", "record the input, frame steps, seed and clock to FILE (runs offline)", false),
        new("--replay", nameof(GameSettings.Replay), "FILE", "play a recording headless and offline to the same stored state, then exit", false),
        new("--help", nameof(GameSettings.Help), null, "show this help and the settings in force", true),
    ];

    /// <summary>
    /// For callers that do not show problems: bad command-line or environment values still throw,
    /// but complaints about settings.json are lost.
    /// </summary>
    public static GameSettings Read(string[] args, IDictionary<string, string?>? environmentOverride = null) =>
        Read(args, environmentOverride, problems: null);

    /// <param name="problems">Receives what was wrong with settings.json (each a line for the terminal); null drops them.</param>
    public static GameSettings Read(string[] args, IDictionary<string, string?>? environmentOverride, ICollection<string>? problems)
    {
        ArgumentNullException.ThrowIfNull(args);
        // Both outer layers are parsed before settings.json is looked at, so a bad flag or
        // variable throws without the file being touched.
        var commandLine = ParseCommandLine(args);
        var environment = ReadEnvironment(environmentOverride);
        // Only DataDir is used from this first, unvalidated result. With --data-dir given it is
        // that folder, else the environment's, else the GameSettings default, and settings.json is
        // looked for there.
        var first = Bind([], environment, commandLine);
        var json = Path.Combine(first.DataDir, SettingsFileName);
        // The throwaway list lets the file reader add problems without testing for null.
        var file = ReadSettingsFile(json, problems ?? new List<string>());
        var settings = Bind(file, environment, commandLine);
        // Rules run on the merged result, never on one layer, because settings that belong
        // together may come from different places: a Scenario set in the environment satisfies a
        // --then-play on the command line.
        Validate(settings);
        return settings;
    }

    /// <summary>
    /// Shows each option with the value in force, so the settings passed in should be the result of
    /// Read rather than a fresh GameSettings. The text ends without a line break, which is left to
    /// the caller.
    /// </summary>
    public static string Help(GameSettings current)
    {
        ArgumentNullException.ThrowIfNull(current);
        var sb = new StringBuilder();
        sb.AppendLine("SnapLoop — a toy race-track game.");
        sb.AppendLine();
        sb.AppendLine("Usage: SnapLoop [options]");
        sb.AppendLine();
        foreach (var o in Options)
        {
            // A null Value marks an option shown without a placeholder: "--mute" stands alone,
            // while "--frames" becomes "--frames N".
            var flag = o.Value is null ? o.Flag : $"{o.Flag} {o.Value}";
            // Null and empty text both print as "unset". Numbers are formatted with the invariant
            // culture, so the output does not change with the user's locale; booleans are not
            // IFormattable and fall to the last arm, printing True or False.
            var value = Property(o).GetValue(current) switch
            {
                null => "unset",
                IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
                var v => v.ToString() is { Length: > 0 } text ? text : "unset",
            };
            // Two-value options print both halves side by side, for example "unset unset" when
            // neither was given.
            if (o.SecondKey is { } second)
            {
                value += " " + (typeof(GameSettings).GetProperty(second)?.GetValue(current) as string ?? "unset");
            }

            // The flag column is padded to 20 characters but never cut: "--frames N" takes 10 and
            // gets 10 spaces, while a longer flag pushes its description to the right.
            sb.AppendLine(CultureInfo.InvariantCulture, $"  {flag,-20} {o.Description}");
            sb.AppendLine(CultureInfo.InvariantCulture, $"  {string.Empty,-20} now: {value}   (env {EnvironmentPrefix}{o.Key.ToUpperInvariant()}, settings.json \"{o.Key}\")");
        }

        sb.AppendLine();
        sb.AppendLine(CultureInfo.InvariantCulture, $"settings.json is read from the data folder: {Path.Combine(current.DataDir, SettingsFileName)}");
        sb.AppendLine("The data folder also holds the store (prefs.db), the log (snaploop.log) and crash reports (crash-*.txt).");
        sb.Append("Exit codes: 0 ok, 1 the run failed, 2 bad settings or paths, 3 no window, 4 progress not saved, 5 data folder in use, 70 crash.");
        return sb.ToString();
    }

    /// <summary>
    /// Lays the three dictionaries over each other and lets the configuration binder convert the
    /// texts. Settings named in no layer keep the value GameSettings gives them itself.
    /// </summary>
    private static GameSettings Bind(Dictionary<string, string?> file, Dictionary<string, string?> environment, Dictionary<string, string?> commandLine)
    {
        // Every value was checked on its way in, so binding cannot fail on a type.
        var merged = new Dictionary<string, string?>(file, StringComparer.OrdinalIgnoreCase);
        // The order is the precedence, since a later layer overwrites an earlier one: Frames 10 in
        // the file, 20 in the environment and 30 on the command line ends as 30. Swapping the two
        // would let the environment beat an explicit flag.
        foreach (var layer in new[] { environment, commandLine })
        {
            foreach (var (k, v) in layer)
            {
                merged[k] = v;
            }
        }

        // The binder returns null when there is nothing at all to bind, as in a run without
        // arguments, variables or file; the fallback turns that into plain defaults.
        return new ConfigurationBuilder().AddInMemoryCollection(merged).Build().Get<GameSettings>() ?? new GameSettings();
    }

    /// <summary>
    /// Every argument must be a known option: "--flag value", "--flag=value" or a switch standing
    /// alone (or followed by true/false). Anything else is refused rather than guessed at.
    /// </summary>
    private static Dictionary<string, string?> ParseCommandLine(string[] args)
    {
        // Keyed by property name, not flag, so that the layers line up in Bind. A flag given twice
        // is not an error: the later value replaces the earlier.
        var values = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            // Only the first '=' splits, so a value may contain more of them: "--record=a=b" gives
            // the name "--record" and the value "a=b".
            var equals = a.StartsWith("--", StringComparison.Ordinal) ? a.IndexOf('=', StringComparison.Ordinal) : -1;
            var name = equals > 0 ? a[..equals] : a;
            // Flags must match exactly, including case: "--Width" is unknown, although names in
            // the environment and in settings.json ignore case.
            var option = Array.Find(Options, o => o.Flag == name);
            if (option is null)
            {
                // Anything starting with a dash is reported as a misspelt option, anything else as
                // a stray argument, such as a second value after an option that takes one.
                throw new SettingsException(a.StartsWith('-')
                    ? $"Unknown option '{name}'. Run with --help to see the options."
                    : $"Unexpected argument '{a}': options start with --. Run with --help to see the options.");
            }

            string value;
            // Both values must follow as separate arguments; the '=' form is refused. With three
            // arguments, the option at index 0 finds its values at 1 and 2, but at index 1 it
            // would need index 3 and is refused.
            if (option.SecondKey is { } second)
            {
                // Two values, on the command line only: "--export-track MAP FILE".
                if (equals > 0 || i + 2 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal) || args[i + 2].StartsWith("--", StringComparison.Ordinal))
                {
                    throw new SettingsException($"Option '{name}' needs two values ({option.Value}).");
                }

                // This branch ends in continue and so never reaches Check below; blank values have
                // to be caught here.
                if (string.IsNullOrWhiteSpace(args[i + 1]) || string.IsNullOrWhiteSpace(args[i + 2]))
                {
                    throw new SettingsException($"Option '{name}' needs two values ({option.Value}), not empty texts.");
                }

                // Each ++i consumes one value, so the loop goes on with the argument after the
                // pair. Both keys are set together, which lets Validate test only one of them.
                values[option.Key] = args[++i];
                values[second] = args[++i];
                continue;
            }

            if (equals > 0)
            {
                // "--width=" yields an empty text, which Check then refuses; it does not fall back
                // to the next argument.
                value = a[(equals + 1)..];
            }
            else if (option.IsSwitch)
            {
                // The next argument is taken only if it reads as true or false. "--mute false"
                // uses up both, while in "--mute --offline" the second stays an option of its own
                // and mute becomes true.
                var hasValue = i + 1 < args.Length && bool.TryParse(args[i + 1], out _);
                value = hasValue ? args[++i] : "true";
            }
            else if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            {
                // An argument starting with two dashes counts as the next option, not as a value,
                // so a forgotten value is noticed. A single dash passes, which "--window-x -5"
                // needs; a text that really starts with "--" must use the '=' form.
                throw new SettingsException($"Option '{name}' needs a value ({option.Value}).");
            }
            else
            {
                value = args[++i];
            }

            // Switches are checked too, since "--mute=maybe" arrives here with its text
            // unexamined.
            if (Check(option, value) is { } problem)
            {
                throw new SettingsException($"{name} '{value}': {problem}.");
            }

            values[option.Key] = value;
        }

        return values;
    }

    /// <summary>
    /// A given override replaces the process environment entirely instead of adding to it, so the
    /// result then depends on nothing set on the machine.
    /// </summary>
    private static Dictionary<string, string?> ReadEnvironment(IDictionary<string, string?>? environmentOverride)
    {
        // Where variable names are case-sensitive, names differing only in case fall together
        // here, and the one enumerated last stays.
        var raw = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        if (environmentOverride is null)
        {
            foreach (DictionaryEntry e in Environment.GetEnvironmentVariables())
            {
                raw[(string)e.Key] = e.Value as string;
            }
        }
        else
        {
            foreach (var (k, v) in environmentOverride)
            {
                raw[k] = v;
            }
        }

        var values = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        foreach (var (k, v) in raw)
        {
            if (!k.StartsWith(EnvironmentPrefix, StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }

            // Variables of this prefix that name no setting may belong to someone else: left alone.
            var option = FindByKey(k[EnvironmentPrefix.Length..]);
            // Two-value options are passed over silently here, whereas settings.json reports them
            // as unknown.
            if (option is null || v is null || option.SecondKey is not null)
            {
                continue;
            }

            // A variable that is set but empty counts as given and is refused; it does not mean
            // "use the default".
            if (Check(option, v) is { } problem)
            {
                throw new SettingsException($"{k}='{v}': {problem}.");
            }

            values[option.Key] = v;
        }

        return values;
    }

    /// <summary>
    /// Reads settings.json without trusting it: a file that is missing gives nothing, one that
    /// cannot be read or parsed gives nothing and a problem, a bad value is dropped with a problem.
    /// </summary>
    private static Dictionary<string, string?> ReadSettingsFile(string path, ICollection<string> problems)
    {
        var values = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        var whole = $"{SettingsFileName} ('{path}')";
        var kind = PathChecks.KindOf(path);
        // These kinds add no problem, so a first run without a settings file stays quiet.
        if (kind is FileKind.Missing or FileKind.UnderAFile or FileKind.TooLong)
        {
            return values;
        }

        // An Unknown kind is let through to the read below, where an I/O or access failure becomes
        // a reported problem.
        if (kind is not FileKind.RegularFile and not FileKind.Unknown)
        {
            problems.Add($"{whole} is not a file; the game starts on its defaults.");
            return values;
        }

        byte[] bytes;
        try
        {
            // The size is asked before reading, so an oversized file is never loaded into memory.
            // A file of exactly 1048576 bytes still passes.
            var length = new FileInfo(path).Length;
            if (length > MaxSettingsFileBytes)
            {
                problems.Add($"{whole} is {length} bytes, too large for a settings file (at most {MaxSettingsFileBytes}); the game starts on its defaults.");
                return values;
            }

            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Add($"{whole} cannot be read ({e.Message}); the game starts on its defaults.");
            return values;
        }

        var text = bytes.AsMemory();
        // JsonDocument does not accept a UTF-8 byte order mark in a memory buffer, and some
        // editors write one, so it is cut off first. A file holding nothing but the mark then
        // counts as empty.
        if (text.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            text = text[3..];
        }

        // Caught before parsing so that the player reads "is empty" instead of a parser's message.
        if (text.Span.TrimStart(" \t\r\n"u8).IsEmpty)
        {
            problems.Add($"{whole} is empty; the game starts on its defaults.");
            return values;
        }

        try
        {
            // Comments and trailing commas are allowed because the file is edited by hand.
            // GetString and GetRawText below return strings of their own, so the collected values
            // outlive the document.
            using var document = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                problems.Add($"{whole} holds {Describe(document.RootElement)}, not an object of settings like {{ \"Width\": 1600 }}; the game starts on its defaults.");
                return values;
            }

            // Each property is judged alone, so one bad value does not cost the others. If a name
            // occurs twice, also in different case, the last usable value stays.
            foreach (var property in document.RootElement.EnumerateObject())
            {
                var option = FindByKey(property.Name);
                if (option is null || option.SecondKey is not null)
                {
                    problems.Add($"{whole}: there is no setting \"{property.Name}\"; it is ignored.");
                    continue;
                }

                var value = property.Value;
                // Everything becomes text so that the file passes the same Check as the other
                // layers: 1600 and "1600" are equal. Numbers keep their raw spelling, so 1600.0 or
                // 1e3 is refused for a whole number.
                var given = value.ValueKind switch
                {
                    JsonValueKind.String => value.GetString(),
                    JsonValueKind.Number => value.GetRawText(),
                    JsonValueKind.True => "true",
                    JsonValueKind.False => "false",
                    _ => null,
                };
                // A JSON null means "not set" and is skipped without a problem, leaving the
                // setting to the other layers or its default.
                if (value.ValueKind == JsonValueKind.Null)
                {
                    continue;
                }

                // With null handled above, only an object or a list has no text here, giving for
                // instance "must be true or false, not a list".
                var problem = given is null ? $"{ExpectedOf(option)}, not {Describe(value)}" : Check(option, given);
                if (problem is not null)
                {
                    // Long values are cut to 40 characters, so a large nested object cannot flood
                    // the terminal.
                    var raw = value.GetRawText();
                    problems.Add($"{whole}: \"{property.Name}\": {(raw.Length > 40 ? raw[..40] + "…" : raw)} {problem}; it is left at its default.");
                    continue;
                }

                values[option.Key] = given;
            }
        }
        catch (JsonException e)
        {
            problems.Add($"{whole} is not valid JSON ({e.Message}); the game starts on its defaults.");
            // Broken syntax discards the file as a whole, unlike a single bad value, which is
            // dropped alone.
            values.Clear();
        }

        return values;
    }

    /// <summary>Why <paramref name="value"/> cannot be the option's value, or null.</summary>
    private static string? Check(Option option, string value)
    {
        // The property's type decides, not IsSwitch, and a nullable type follows the rules of the
        // type inside it.
        var type = Nullable.GetUnderlyingType(Property(option).PropertyType) ?? Property(option).PropertyType;
        if (type == typeof(bool))
        {
            return bool.TryParse(value, out _) ? null : ExpectedOf(option);
        }

        if (type == typeof(int))
        {
            // Only digits and a leading sign pass: no spaces, separators or decimals, in any
            // locale. A number beyond int, such as 3000000000, fails the parse too and gets the
            // same message.
            if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number))
            {
                return ExpectedOf(option);
            }

            // Both ends are allowed values. --frames has Min 1, so 0 is refused and 1 accepted;
            // options without a range have the limits of int and cannot fail here.
            return number < option.Min || number > option.Max ? ExpectedOf(option) : null;
        }

        return string.IsNullOrWhiteSpace(value) ? "needs a value, not an empty text" : null;
    }

    /// <summary>
    /// Gives the end of a sentence that callers put after the setting's name and value. The "must
    /// be a text" case serves settings.json objects and lists, since Check words its own complaint
    /// about blank text.
    /// </summary>
    private static string ExpectedOf(Option option)
    {
        var type = Nullable.GetUnderlyingType(Property(option).PropertyType) ?? Property(option).PropertyType;
        if (type == typeof(bool))
        {
            return "must be true or false";
        }

        if (type != typeof(int))
        {
            return "must be a text";
        }

        // The arms go from no limits to both, and the first match wins: (1, int.MaxValue) for
        // --frames gives "of at least 1". An option with only a Max would print the lowest int as
        // its lower end.
        return (option.Min, option.Max) switch
        {
            (int.MinValue, int.MaxValue) => "must be a whole number",
            (var min, int.MaxValue) => $"must be a whole number of at least {min}",
            var (min, max) => $"must be a whole number from {min} to {max}",
        };
    }

    private static string Describe(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true or false",
        _ => "null",
    };

    /// <summary>
    /// Compares only Key, so the name held in a SecondKey is treated like any unknown setting.
    /// </summary>
    private static Option? FindByKey(string key) => Array.Find(Options, o => string.Equals(o.Key, key, StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// A Key without a property is a mistake in the Options table, not in the user's input, hence
    /// not a SettingsException.
    /// </summary>
    private static PropertyInfo Property(Option option) =>
        typeof(GameSettings).GetProperty(option.Key) ?? throw new InvalidOperationException($"GameSettings has no property {option.Key}.");

    /// <summary>
    /// Checks the settings against each other and stops at the first conflict, so one message is
    /// shown at a time.
    /// </summary>
    private static void Validate(GameSettings s)
    {
        // Check has already refused a blank folder given by the user, so this catches a default
        // that came out blank.
        if (string.IsNullOrWhiteSpace(s.DataDir))
        {
            throw new SettingsException("--data-dir must name a folder.");
        }

        // Either option is refused together with any of the others: the recording's counterpart, a
        // scenario, an export or an import.
        if ((s.Record is not null || s.Replay is not null) && (s.Record is not null && s.Replay is not null || !string.IsNullOrEmpty(s.Scenario) || s.ExportTrackMap is not null || s.ImportTrackFile is not null))
        {
            throw new SettingsException("--record and --replay go with a game played from its start scene: not with each other, a --scenario or a track export or import.");
        }

        if (s.ThenPlay && (string.IsNullOrEmpty(s.Scenario) || s.Headless))
        {
            throw new SettingsException("--then-play plays on after a --scenario, in the window (not with --headless).");
        }

        // Names are compared exactly, so "Build-Loop" is not found; an empty name counts as no
        // scenario.
        if (!string.IsNullOrEmpty(s.Scenario) && Array.IndexOf(ScenarioNames, s.Scenario) < 0)
        {
            throw new SettingsException($"No scenario named '{s.Scenario}'. Scenarios: {string.Join(", ", ScenarioNames)}.");
        }

        if (s.RaceOnSeconds > 0 && s.Scenario != Game.Scenarios.NewcomerScenario.ScenarioName)
        {
            throw new SettingsException($"--race-on goes with --scenario {Game.Scenarios.NewcomerScenario.ScenarioName}.");
        }

        // No phase at all passes. A given phase needs both the save-load scenario and one of its
        // two names.
        if (s.ScenarioPhase is { } phase
            && (s.Scenario != Game.Scenarios.SaveLoadScenario.ScenarioName || (phase != Game.Scenarios.SaveLoadScenario.BuildPhase && phase != Game.Scenarios.SaveLoadScenario.ReopenPhase)))
        {
            throw new SettingsException($"--scenario-phase is {Game.Scenarios.SaveLoadScenario.BuildPhase} or {Game.Scenarios.SaveLoadScenario.ReopenPhase}, with --scenario {Game.Scenarios.SaveLoadScenario.ScenarioName}.");
        }

        foreach (var (flag, address) in new[]
        {
            ("--time-service", s.TimeServiceBase), ("--offer-service", s.OfferServiceBase),
            ("--config-service", s.ConfigServiceBase), ("--analytics-service", s.AnalyticsServiceBase),
        })
        {
            // Null means the address is unset and is fine; the same null from ServiceAddress means
            // refused. "localhost:5080" fails because "localhost" is read as the scheme. The flag
            // names the setting in the message whichever layer supplied it.
            if (address is not null && ServiceAddress(address) is null)
            {
                throw new SettingsException($"{flag} '{address}' must be an absolute http or https address without a user or password, like http://127.0.0.1:5080.");
            }
        }

        if (s.ExportTrackMap is not null && s.ImportTrackFile is not null)
        {
            throw new SettingsException("--export-track and --import-track are one at a time.");
        }

        if ((s.ExportTrackMap is not null || s.ImportTrackFile is not null) && !string.IsNullOrEmpty(s.Scenario))
        {
            throw new SettingsException("--export-track and --import-track run alone, not with a --scenario.");
        }
    }

    /// <summary>A service base address as the game may use it: absolute, http or https, with a host; otherwise null.</summary>
    public static Uri? ServiceAddress(string? text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            && !string.IsNullOrEmpty(uri.Host) && string.IsNullOrEmpty(uri.UserInfo) ? uri : null;

    /// <summary>The scripted scenarios <c>--scenario</c> can play.</summary>
    public static readonly string[] ScenarioNames = [Game.Scenarios.BuildLoopScenario.ScenarioName, Game.Scenarios.FirstLapsScenario.ScenarioName, Game.Scenarios.SaveLoadScenario.ScenarioName, Game.Scenarios.NewcomerScenario.ScenarioName, Game.Scenarios.ARRaceScenario.ScenarioName, Game.Scenarios.PuzzleScenario.ScenarioName, Game.Scenarios.StoreScenario.ScenarioName];

    /// <summary>A setting: its flag, its <see cref="GameSettings"/> property, and for whole numbers the range it may take.</summary>
    /// <remarks>An option with a <paramref name="SecondKey"/> takes two values and only on the command line.</remarks>
    private sealed record Option(string Flag, string Key, string? Value, string Description, bool IsSwitch, int Min = int.MinValue, int Max = int.MaxValue, string? SecondKey = null);
}
