/*
 * Takes the shared window through a resize, full screen and vsync, and checks the sizes reported
 * by the backend, the world and the window control after each step. The window outlives the test,
 * so the starting size is remembered and restored in the finally block.
 */
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Rendering;

namespace SnapLoop.Platform.Raylib.Tests;

/// <summary>The open window changes size, full screen and vsync while it runs, and says so.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowControlTests(WindowFixture window)
{
    [WindowFact]
    public void Size_full_screen_and_vsync_change_the_open_window_and_leaving_full_screen_gives_the_size_back()
    {
        var backend = window.Backend;
        var control = backend.Window;
        var (width, height) = (backend.ScreenWidth, backend.ScreenHeight);
        var changes = 0;
        control.Changed += _ => changes++;
        using var world = new World();
        backend.AttachTo(world);
        try
        {
            control.SetSize(400, 300);
            // The world is stepped after a change and before the sizes are read, so that its own
            // screen size can follow the window.
            world.Step(1.0 / 60.0);
            Assert.Equal((400, 300), (backend.ScreenWidth, backend.ScreenHeight));
            Assert.Equal((400, 300), (world.Graphics.ScreenWidth, world.Graphics.ScreenHeight));

            control.SetFullscreen(true);
            world.Step(1.0 / 60.0);
            Assert.True(control.Fullscreen);
            Assert.Equal(control.DisplaySize, (backend.ScreenWidth, backend.ScreenHeight));
            // In full screen the control keeps the windowed size, while the backend reports that
            // of the display.
            Assert.Equal((400, 300), (control.Width, control.Height));

            // A size chosen in full screen waits for the window to leave it.
            control.SetSize(360, 270);
            control.SetFullscreen(false);
            world.Step(1.0 / 60.0);
            Assert.False(control.Fullscreen);
            Assert.Equal((360, 270), (backend.ScreenWidth, backend.ScreenHeight));

            control.SetVsync(true);
            Assert.True(control.Vsync);
            control.SetVsync(false);
            Assert.False(control.Vsync);
            // Two sizes, two full screen switches and two vsync switches make six notices, one for
            // each call.
            Assert.Equal(6, changes);
        }
        finally
        {
            if (control.Fullscreen)
            {
                control.SetFullscreen(false);
            }

            control.SetSize(width, height);
            world.Step(1.0 / 60.0);
            backend.DetachFrom(world);
        }
    }
}
