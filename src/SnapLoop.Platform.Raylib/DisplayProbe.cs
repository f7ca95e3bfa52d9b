using System.Runtime.InteropServices;

namespace SnapLoop.Platform.Raylib;

/// <summary>
/// Whether a window can be opened at all. raylib does not stop when GLFW finds no X server: it
/// goes on to set up GL and crashes the process, so on Linux the X display is tried first.
/// </summary>
internal static unsafe class DisplayProbe
{
    public static bool CanOpenWindow(out string reason)
    {
        reason = string.Empty;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return true;
        }

        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            reason = "DISPLAY is not set";
            return false;
        }

        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)
            || !NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open)
            || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
        {
            // No Xlib to ask: let GLFW try.
            return true;
        }

        var handle = ((delegate* unmanaged<byte*, nint>)open)(null);
        if (handle == 0)
        {
            reason = $"the X display '{display}' cannot be reached";
            return false;
        }

        _ = ((delegate* unmanaged<nint, int>)close)(handle);
        return true;
    }
}
