using System.Runtime.InteropServices;

namespace SnapLoop.Platform.Raylib;

/// <summary>
/// On Linux, ALSA prints every failed device probe to standard error. A no-op error handler keeps
/// a machine without a sound card to the one warning the game logs itself.
/// </summary>
internal static unsafe partial class QuietAlsa
{
    private static bool installed;

    public static void Install()
    {
        if (installed || !OperatingSystem.IsLinux())
        {
            return;
        }

        installed = true;
        try
        {
            _ = SetErrorHandler(&Ignore);
        }
        catch (DllNotFoundException)
        {
        }
        catch (EntryPointNotFoundException)
        {
        }
    }

    [LibraryImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static partial int SetErrorHandler(delegate* unmanaged<nint, int, nint, int, nint, void> handler);

    // The real handler is variadic; ignoring the trailing arguments is safe, the caller cleans them up.
    [UnmanagedCallersOnly]
    private static void Ignore(nint file, int line, nint function, int error, nint format)
    {
    }
}
