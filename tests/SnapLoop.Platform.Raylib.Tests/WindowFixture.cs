using SnapLoop.Platform.Core;
using SnapLoop.Platform.Rendering;

namespace SnapLoop.Platform.Raylib.Tests;

/// <summary>Opens the one window the tests draw in, lazily, and closes it when the tests are done.</summary>
public sealed class WindowFixture : IDisposable
{
    private RaylibRenderBackend? backend;

    private static readonly Lazy<bool> Display = new(() => DisplayProbe.CanOpenWindow(out _));

    /// <summary>An X display (or another platform's desktop) that a window can be opened on.</summary>
    public static bool DisplayAvailable => Display.Value;

    public RaylibRenderBackend Backend => backend ??= RaylibRenderBackend.Open(new WindowOptions
    {
        Width = 320,
        Height = 240,
        Title = "SnapLoop tests",
        Vsync = false,
        TargetFps = 0,
        Resizable = false,
    });

    /// <summary>Steps the world a few frames drawing through the window, the last one kept as a screenshot.</summary>
    public Picture Screenshot(World world, int frames = 3)
    {
        var b = Backend;
        for (var i = 0; i < frames; i++)
        {
            if (i == frames - 1)
            {
                b.RequestScreenshot();
            }

            world.Step(1.0 / 60.0);
        }

        return b.LastScreenshot ?? throw new InvalidOperationException("No screenshot was taken.");
    }

    public void Dispose() => backend?.Dispose();
}
