using System.Runtime.InteropServices;

namespace SnapLoop.Platform.Raylib;

/// <summary>
/// Whether a window can be opened at all. raylib does not stop when GLFW finds no X server: it
/// goes on to set up GL and crashes the process, so on Linux the X display is tried first.
/// The probe's connection then stays open for the life of the process. An X server (Xvfb among
/// them) resets when its last client leaves; a probe that closed its connection just before
/// GLFW connected left GLFW knocking on a server in mid-reset, "Failed to open display", and
/// raylib crashed about one launch in ten under xvfb-run. While we stay connected the server
/// never resets under us, so what the probe found is what GLFW finds.
/// </summary>
internal static unsafe class DisplayProbe
{
    private static readonly Lock Gate = new();
    private static nint held;

    public static bool CanOpenWindow(out string reason)
    {
        lock (Gate)
        {
            return Probe(out reason);
        }
    }

    private static bool Probe(out string reason)
    {
        reason = string.Empty;
        if (held != 0)
        {
            return true;
        }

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
            || !NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open))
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

        held = handle;
        return true;
    }
}
