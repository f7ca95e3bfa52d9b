namespace SnapLoop.Platform.Raylib;

/// <summary>How the window opens.</summary>
public sealed record WindowOptions
{
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public string Title { get; init; } = "SnapLoop";

    public bool Resizable { get; init; } = true;

    public bool Vsync { get; init; } = true;

    /// <summary>Frames per second the loop is held to; 0 lets it run as fast as it can.</summary>
    public int TargetFps { get; init; } = 60;

    /// <summary>Four-sample anti-aliasing; smooth edges, but slow on software GL.</summary>
    public bool Antialiasing { get; init; }

    public InstancingMode Instancing { get; init; } = InstancingMode.Auto;

    /// <summary>Where the bundled font is looked for; the folder of the program by default.</summary>
    public string? FontPath { get; init; }
}
