namespace SnapLoop.Tests;

/// <summary>Runs only where a virtual or real X display and xdotool are at hand.</summary>
public sealed class WindowPointerFactAttribute : FactAttribute
{
    public WindowPointerFactAttribute()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var xdotool = (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator)
            .Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, "xdotool")));
        if (OperatingSystem.IsWindows() || string.IsNullOrEmpty(display) || !xdotool)
        {
            Skip = "Needs an X display (xvfb-run) and xdotool; .ci/run provides both.";
        }
    }
}
