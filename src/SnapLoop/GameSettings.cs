namespace SnapLoop;

/// <summary>Everything the executable is told at start, from the command line, SNAPLOOP_ variables and settings.json, read once.</summary>
public sealed record GameSettings
{
    /// <summary>The data folder (store, saved tracks, logs, settings.json).</summary>
    public string DataDir { get; init; } = DefaultDataDir;

    public bool Headless { get; init; }

    /// <summary>Quit after this many frames; unset runs until the window closes (headless: 600).</summary>
    public int? Frames { get; init; }

    /// <summary>Write the last frame here as PNG.</summary>
    public string? Screenshot { get; init; }

    /// <summary>The scene asked for; unset, <see cref="StartScene"/> picks it.</summary>
    public string? Scene { get; init; }

    /// <summary>The scene the game starts in: the one asked for, else a scenario's (the board; the loading screen for the newcomer's whole game; the menu for AR mode), else the loading screen.</summary>
    public string StartScene => Scene ?? ScenarioScene;

    /// <summary>The scene the scenario (or, without one, the game) starts in when none is asked for.</summary>
    public string ScenarioScene => string.IsNullOrEmpty(Scenario) || Scenario == Game.Scenarios.NewcomerScenario.ScenarioName ? LoadingScene : Scenario == Game.Scenarios.ARRaceScenario.ScenarioName ? MenuScene : BoardScene;

    public const string LoadingScene = Game.Frontend.MainMenu.MenuScenes.LoadingSceneName;
    public const string BoardScene = Game.Board.PlayableBoard.SceneName;
    public const string MenuScene = Game.Frontend.MainMenu.MenuScenes.MenuSceneName;

    /// <summary>How long the loading screen stands before the menu opens, in whole seconds.</summary>
    public int LoadingSeconds { get; init; } = DefaultLoadingSeconds;

    public const int DefaultLoadingSeconds = 9;

    public const int MaxLoadingSeconds = 600;

    /// <summary>A scripted scenario to play on its scene (build-loop, first-laps, save-load, ar); its JSON result line is printed.</summary>
    public string? Scenario { get; init; }

    /// <summary>The save-load scenario's phase: "build" (lay, save, place a car, hire a driver) or "reopen" (open the island again and report); unset runs both, the second as a new process.</summary>
    public string? ScenarioPhase { get; init; }

    /// <summary>With <see cref="ExportTrackFile"/>: write this map's saved track to that file and exit.</summary>
    public string? ExportTrackMap { get; init; }

    public string? ExportTrackFile { get; init; }

    /// <summary>With <see cref="ImportTrackMap"/>: make this file that map's saved track and exit.</summary>
    public string? ImportTrackFile { get; init; }

    public string? ImportTrackMap { get; init; }

    /// <summary>Frames follow each other without waiting for the wall clock: each one advances the game by a fixed step.</summary>
    public bool FastForward { get; init; }

    /// <summary>With the newcomer scenario: game seconds it races on after its report, for measuring a long run.</summary>
    public int RaceOnSeconds { get; init; }

    public const int MaxRaceOnSeconds = 86400;

    /// <summary>After the scenario the mouse takes over and the game goes on until the window closes (or --frames).</summary>
    public bool ThenPlay { get; init; }

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public bool Vsync { get; init; } = true;

    public int TargetFps { get; init; } = 60;

    public bool Antialiasing { get; init; }

    /// <summary>Opens as a borderless window over the whole display; <see cref="Width"/> and <see cref="Height"/> stay the windowed size.</summary>
    public bool Fullscreen { get; init; }

    /// <summary>Where the window's top-left corner opens on the desktop; unset leaves it to the system. Kept from the last run.</summary>
    public int? WindowX { get; init; }

    public int? WindowY { get; init; }

    public bool Mute { get; init; }

    public const int DefaultOfflineEarningsCapHours = 8;

    public const int MaxOfflineEarningsCapHours = 24 * 30;

    /// <summary>The most hours of driving a closed game is paid for when it starts again.</summary>
    public int OfflineEarningsCapHours { get; init; } = DefaultOfflineEarningsCapHours;

    /// <summary>Every web request fails as unreachable (for playing and testing without a network).</summary>
    public bool Offline { get; init; }

    /// <summary>The server clock's base address; with the offer and configuration bases set, no service is started in-process.</summary>
    public string? TimeServiceBase { get; init; }

    /// <summary>The featured offers' base address.</summary>
    public string? OfferServiceBase { get; init; }

    /// <summary>The remote configuration's base address.</summary>
    public string? ConfigServiceBase { get; init; }

    /// <summary>The analytics intake's base address (default: the configuration base).</summary>
    public string? AnalyticsServiceBase { get; init; }

    /// <summary>Ads (house videos and banners) are shown; off, rewarded offers are granted without a video.</summary>
    public bool Ads { get; init; } = true;

    public bool Help { get; init; }

    /// <summary>Write the run's input, frame steps, seed and clock start to this file, for <see cref="Replay"/> (the run is offline).</summary>
    public string? Record { get; init; }

    /// <summary>Play this recording headless, offline, with its frame steps, input, seed and clock.</summary>
    public string? Replay { get; init; }

    /// <summary>Every log line on the terminal too, not only warnings and errors (the log file has them all anyway).</summary>
    public bool Verbose { get; init; }

    /// <summary>A file written when the first frame is shown, and again when a scenario's scripted part is over; tests and benches wait on it.</summary>
    public string? ReadyFile { get; init; }

    /// <summary>A debugging aid: an unhandled error after this many frames (0: during start-up), to see the crash report work.</summary>
    public int? CrashAtFrame { get; init; }

    public const int DefaultHeadlessFrames = 600;

    /// <summary>
    /// The largest window side: the software rasterizer indexes width × height pixels in an int,
    /// which overflows past 46340 × 46340; 16384 is as large as a GPU texture is likely to go.
    /// </summary>
    public const int MaxSide = 16384;

    public const int MinSide = 64;

    /// <summary>How far from the desktop's origin a window may be placed, either way.</summary>
    public const int MaxPosition = 65536;

    public static string DefaultDataDir =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify), "SnapLoop");
}
