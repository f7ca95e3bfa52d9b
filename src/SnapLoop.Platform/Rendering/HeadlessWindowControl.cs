namespace SnapLoop.Platform.Rendering;

/// <summary>
/// The window port without a window: it keeps what it is told, and a headless render backend
/// given to it takes the windowed size, so a run without a window lays its screens out as the
/// window would.
/// </summary>
public sealed class HeadlessWindowControl : IWindowControl
{
    private readonly HeadlessRenderBackend? backend;

    public HeadlessWindowControl(int width = 1280, int height = 720, bool vsync = true, HeadlessRenderBackend? backend = null, int displayWidth = 1920, int displayHeight = 1080)
    {
        Width = width;
        Height = height;
        Vsync = vsync;
        this.backend = backend;
        DisplaySize = (displayWidth, displayHeight);
    }

    public bool IsLive => false;

    public int Width { get; private set; }

    public int Height { get; private set; }

    public bool Fullscreen { get; private set; }

    public bool Vsync { get; private set; }

    public (int Width, int Height) DisplaySize { get; }

    public (int X, int Y) Position => (0, 0);

    public event Action<IWindowControl>? Changed;

    public void SetSize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        (Width, Height) = (width, height);
        if (backend is not null && !Fullscreen)
        {
            (backend.ScreenWidth, backend.ScreenHeight) = (width, height);
        }

        Changed?.Invoke(this);
    }

    public void SetFullscreen(bool on)
    {
        Fullscreen = on;
        if (backend is not null)
        {
            (backend.ScreenWidth, backend.ScreenHeight) = on ? DisplaySize : (Width, Height);
        }

        Changed?.Invoke(this);
    }

    public void SetVsync(bool on)
    {
        Vsync = on;
        Changed?.Invoke(this);
    }
}
