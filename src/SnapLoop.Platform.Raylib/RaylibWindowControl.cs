using Raylib_cs;
using SnapLoop.Platform.Rendering;
using RL = Raylib_cs.Raylib;

namespace SnapLoop.Platform.Raylib;

/// <summary>
/// The raylib window's size, full screen and vsync, changed while it is open. Full screen is
/// raylib's borderless window over the whole display: the display keeps its mode, so switching
/// is quick and other windows are not disturbed. A size asked for in full screen is taken when
/// the window leaves it.
/// </summary>
public sealed class RaylibWindowControl : IWindowControl
{
    /// <summary>Of the window's top edge, at least this much stays on a display, so it can still be grabbed.</summary>
    private const int MinVisible = 64;

    private int pendingWidth;
    private int pendingHeight;

    internal RaylibWindowControl()
    {
    }

    public bool IsLive => RL.IsWindowReady();

    public int Width => Fullscreen ? pendingWidth : RL.GetScreenWidth();

    public int Height => Fullscreen ? pendingHeight : RL.GetScreenHeight();

    public bool Fullscreen => RL.IsWindowState(ConfigFlags.BorderlessWindowMode);

    public bool Vsync => RL.IsWindowState(ConfigFlags.VSyncHint);

    public (int Width, int Height) DisplaySize
    {
        get
        {
            var m = RL.GetCurrentMonitor();
            return (RL.GetMonitorWidth(m), RL.GetMonitorHeight(m));
        }
    }

    public (int X, int Y) Position
    {
        get
        {
            var p = RL.GetWindowPosition();
            return ((int)p.X, (int)p.Y);
        }
    }

    public event Action<IWindowControl>? Changed;

    public void SetSize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (Fullscreen)
        {
            (pendingWidth, pendingHeight) = (width, height);
        }
        else
        {
            RL.SetWindowSize(width, height);
            KeepOnDisplay();
        }

        Changed?.Invoke(this);
    }

    public void SetFullscreen(bool on)
    {
        if (on != Fullscreen)
        {
            if (on)
            {
                (pendingWidth, pendingHeight) = (RL.GetScreenWidth(), RL.GetScreenHeight());
                RL.ToggleBorderlessWindowed();
            }
            else
            {
                var (w, h) = (pendingWidth, pendingHeight);
                RL.ToggleBorderlessWindowed();
                if (w > 0 && h > 0 && (w != RL.GetScreenWidth() || h != RL.GetScreenHeight()))
                {
                    RL.SetWindowSize(w, h);
                }

                KeepOnDisplay();
            }
        }

        Changed?.Invoke(this);
    }

    public void SetVsync(bool on)
    {
        if (on)
        {
            RL.SetWindowState(ConfigFlags.VSyncHint);
        }
        else
        {
            RL.ClearWindowState(ConfigFlags.VSyncHint);
        }

        Changed?.Invoke(this);
    }

    /// <summary>Puts the window where it was on an earlier run, if that place is still on a display (one may have gone since).</summary>
    internal void RestorePosition(int x, int y)
    {
        if (OnSomeDisplay(x, y, RL.GetScreenWidth()))
        {
            RL.SetWindowPosition(x, y);
        }
    }

    /// <summary>Opens full screen without raising <see cref="Changed"/>: nothing new to keep.</summary>
    internal void StartFullscreen()
    {
        (pendingWidth, pendingHeight) = (RL.GetScreenWidth(), RL.GetScreenHeight());
        if (!Fullscreen)
        {
            RL.ToggleBorderlessWindowed();
        }
    }

    /// <summary>Whether a window of <paramref name="width"/> with its top-left corner here shows enough of its top edge on a display.</summary>
    private static bool OnSomeDisplay(int x, int y, int width)
    {
        for (var m = 0; m < RL.GetMonitorCount(); m++)
        {
            var origin = RL.GetMonitorPosition(m);
            var (mx, my) = ((int)origin.X, (int)origin.Y);
            var (mw, mh) = (RL.GetMonitorWidth(m), RL.GetMonitorHeight(m));
            var visible = Math.Min(x + width, mx + mw) - Math.Max(x, mx);
            if (visible >= MinVisible && y >= my && y <= my + mh - MinVisible)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>A window grown past its display's right or bottom edge is moved back onto it, as far as it fits.</summary>
    private static void KeepOnDisplay()
    {
        var m = RL.GetCurrentMonitor();
        var origin = RL.GetMonitorPosition(m);
        var (mx, my) = ((int)origin.X, (int)origin.Y);
        var (mw, mh) = (RL.GetMonitorWidth(m), RL.GetMonitorHeight(m));
        if (mw <= 0 || mh <= 0)
        {
            return;
        }

        var p = RL.GetWindowPosition();
        var (x, y) = ((int)p.X, (int)p.Y);
        var nx = Math.Max(mx, Math.Min(x, mx + mw - RL.GetScreenWidth()));
        var ny = Math.Max(my, Math.Min(y, my + mh - RL.GetScreenHeight()));
        if (nx != x || ny != y)
        {
            RL.SetWindowPosition(nx, ny);
        }
    }
}
