namespace SnapLoop.Platform.Raylib.Tests;

/// <summary>A window test that drives the pointer with xdotool; skipped where there is no display or no xdotool.</summary>
public sealed class XdotoolFactAttribute : FactAttribute
{
    public XdotoolFactAttribute()
    {
        if (!WindowFixture.DisplayAvailable || OperatingSystem.IsWindows())
        {
            Skip = "No X display; run under xvfb-run to drive the pointer.";
        }
        else if (!OnPath("xdotool"))
        {
            Skip = "xdotool is not installed (.ci/run installs it).";
        }
    }

    private static bool OnPath(string name)
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? string.Empty;
        foreach (var dir in path.Split(Path.PathSeparator))
        {
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, name)))
            {
                return true;
            }
        }

        return false;
    }
}
