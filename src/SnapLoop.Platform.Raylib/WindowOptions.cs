namespace SnapLoop.Platform.Raylib;

/// <summary>How the window opens.</summary>
public sealed record WindowOptions
{
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public string Title { get; init; } = "SnapLoop";

    public bool Resizable { get; init; } = true;

    /// <summary>Where the window's top-left corner goes on the desktop; unset (or off every display) leaves it to the system.</summary>
    public int? X { get; init; }

    public int? Y { get; init; }

    /// <summary>Opens as a borderless window over the whole display; <see cref="Width"/> and <see cref="Height"/> stay the windowed size.</summary>
    public bool Fullscreen { get; init; }

    public bool Vsync { get; init; } = true;

    /// <summary>Frames per second the loop is held to; 0 lets it run as fast as it can.</summary>
    public int TargetFps { get; init; } = 60;

    /// <summary>Four-sample anti-aliasing; smooth edges, but slow on software GL.</summary>
    public bool Antialiasing { get; init; }

    public InstancingMode Instancing { get; init; } = InstancingMode.Auto;

    /// <summary>Where the bundled font is looked for; the folder of the program by default.</summary>
    public string? FontPath { get; init; }
}
