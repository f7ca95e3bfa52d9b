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

    public string Scene { get; init; } = "Board";

    /// <summary>A scripted scenario to play on its scene (build-loop, first-laps); its JSON result line is printed.</summary>
    public string? Scenario { get; init; }

    /// <summary>Frames follow each other without waiting for the wall clock: each one advances the game by a fixed step.</summary>
    public bool FastForward { get; init; }

    /// <summary>After the scenario the mouse takes over and the game goes on until the window closes (or --frames).</summary>
    public bool ThenPlay { get; init; }

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public bool Vsync { get; init; } = true;

    public int TargetFps { get; init; } = 60;

    public bool Antialiasing { get; init; }

    public bool Mute { get; init; }

    /// <summary>Every web request fails as unreachable (for playing and testing without a network).</summary>
    public bool Offline { get; init; }

    public bool Help { get; init; }

    public const int DefaultHeadlessFrames = 600;

    public static string DefaultDataDir =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify), "SnapLoop");
}
