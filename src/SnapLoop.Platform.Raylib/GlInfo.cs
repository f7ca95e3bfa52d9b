using System.Runtime.InteropServices;

namespace SnapLoop.Platform.Raylib;

/// <summary>Asks the current GL context what renders it (raylib does not pass the string on).</summary>
internal static unsafe class GlInfo
{
    private const uint GlRenderer = 0x1F01;

    /// <summary>The GL_RENDERER string, or an empty string when the GL library cannot be asked.</summary>
    public static string Renderer()
    {
        var name = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (!NativeLibrary.TryLoad(name, out var lib) || !NativeLibrary.TryGetExport(lib, "glGetString", out var fn))
        {
            return string.Empty;
        }

        var getString = (delegate* unmanaged<uint, byte*>)fn;
        var s = getString(GlRenderer);
        return s is null ? string.Empty : Marshal.PtrToStringUTF8((nint)s) ?? string.Empty;
    }

    /// <summary>Mesa's CPU rasterizers and the other software GLs.</summary>
    public static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("software", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("SwiftShader", StringComparison.OrdinalIgnoreCase);
}
