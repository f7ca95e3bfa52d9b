namespace SnapLoop.Platform.Rendering;

/// <summary>
/// The window the game is shown in, as a settings screen changes it: its size, full screen and
/// vsync, applied at once where the backend can. Sizes are the windowed size, the one the window
/// has (or goes back to) outside full screen. <see cref="Changed"/> is raised for every change
/// asked for through here, so whoever keeps the settings can write them down; a window resized by
/// its border raises nothing.
/// </summary>
public interface IWindowControl
{
    /// <summary>False where nothing is on screen (headless): the values are kept, nothing is seen.</summary>
    bool IsLive { get; }

    int Width { get; }

    int Height { get; }

    bool Fullscreen { get; }

    bool Vsync { get; }

    /// <summary>The size of the display the window is on, so that no larger window is offered.</summary>
    (int Width, int Height) DisplaySize { get; }

    /// <summary>The window's top-left corner on the desktop, while windowed.</summary>
    (int X, int Y) Position { get; }

    event Action<IWindowControl>? Changed;

    /// <summary>Sets the windowed size; in full screen the window takes it when it leaves full screen.</summary>
    void SetSize(int width, int height);

    void SetFullscreen(bool on);

    void SetVsync(bool on);
}
