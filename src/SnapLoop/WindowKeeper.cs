using SnapLoop.Platform.Diagnostics;
using SnapLoop.Platform.Rendering;

namespace SnapLoop;

/// <summary>
/// Keeps the window as the player set it up for the next start, in settings.json: a size, full
/// screen or vsync chosen on the settings screen is written at once; the windowed size and place
/// the window has when the game ends are written then, if the player moved or resized it. What
/// the command line or the environment says still wins at the next start, as for every setting.
/// </summary>
public sealed class WindowKeeper : IDisposable
{
    private readonly IWindowControl window;
    private readonly string dataDir;
    private (int Width, int Height, int X, int Y) kept;
    private bool warned;

    public WindowKeeper(IWindowControl window, string dataDir)
    {
        this.window = window;
        this.dataDir = dataDir;
        kept = Now();
        window.Changed += OnChanged;
    }

    /// <summary>Writes down the window as the game ends it, if it is not as kept.</summary>
    public void Dispose()
    {
        window.Changed -= OnChanged;
        if (!window.IsLive || window.Fullscreen)
        {
            // In full screen the window stands on the display's corner: that is not a place to come back to.
            return;
        }

        var now = Now();
        if (now != kept)
        {
            Write(
            [
                new(nameof(GameSettings.Width), now.Width),
                new(nameof(GameSettings.Height), now.Height),
                new(nameof(GameSettings.WindowX), now.X),
                new(nameof(GameSettings.WindowY), now.Y),
            ]);
        }
    }

    private void OnChanged(IWindowControl changed)
    {
        Write(
        [
            new(nameof(GameSettings.Width), changed.Width),
            new(nameof(GameSettings.Height), changed.Height),
            new(nameof(GameSettings.Fullscreen), changed.Fullscreen),
            new(nameof(GameSettings.Vsync), changed.Vsync),
        ]);
        kept = (changed.Width, changed.Height, kept.X, kept.Y);
    }

    private (int Width, int Height, int X, int Y) Now()
    {
        var (x, y) = window.Position;
        return (window.Width, window.Height, x, y);
    }

    private void Write(KeyValuePair<string, object>[] values)
    {
        if (SettingsWriter.Update(dataDir, values) is { } problem && !warned)
        {
            // Once a run: the game plays on, only the window's settings are not kept.
            warned = true;
            EngineLog.Warning("The window settings could not be kept: " + problem);
        }
    }
}
