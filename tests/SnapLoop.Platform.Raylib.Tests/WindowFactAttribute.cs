namespace SnapLoop.Platform.Raylib.Tests;

/// <summary>A test that needs a display: skipped, with the reason, where there is none (CI runs them under xvfb-run).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!WindowFixture.DisplayAvailable)
        {
            Skip = "No display to open a window on; run under xvfb-run to draw.";
        }
    }
}
