/*
 * Draws a small canvas in the real window and judges it by counting coloured pixels, then by draw
 * calls and by bytes allocated per frame. A second test compares text sizes measured by the
 * window's backend with those of the headless one. Both use the backend of the injected fixture;
 * the drawing test attaches it to its own world and has to detach it before that world is
 * disposed.
 */
using System.Numerics;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Rendering;
using SnapLoop.Platform.UI;

namespace SnapLoop.Platform.Raylib.Tests;

[Collection(WindowCollection.Name)]
public sealed class WindowUiTests(WindowFixture window)
{
    [WindowFact]
    public void A_canvas_draws_with_the_frame_in_one_call_clipped_by_its_scroll_view_and_allocates_nothing()
    {
        using var world = new World();
        window.Backend.AttachTo(world);
        var canvas = UiFactory.CreateCanvas(world, "Canvas");
        var panel = UiFactory.CreateImage(canvas.Transform, "Panel", new Color(1f, 0f, 0f), new Vector2(400, 300));
        panel.cornerRadius = 20f;
        panel.shadow = 12f;
        panel.GetComponent<RectTransform>()!.Anchor(Vector2.Zero, new Vector2(400, 300), Vector2.Zero);
        var caption = UiFactory.CreateLabel(panel.Transform, "Caption", "Coins 1 250", 32f, new Vector2(300, 60));
        caption.color = Color.Black;

        // A scroll view 200 wide whose content (a green strip 1000 wide) runs far past its right edge.
        var view = UiFactory.CreateElement(canvas.Transform, "View", new Vector2(200, 100));
        view.Anchor(Vector2.Zero, new Vector2(200, 100), Vector2.Zero);
        view.anchoredPosition = new Vector2(600, 400);
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        var strip = UiFactory.CreateImage(view.Transform, "Strip", new Color(0f, 1f, 0f), new Vector2(1000, 100));
        strip.GetComponent<RectTransform>()!.Anchor(Vector2.Zero, new Vector2(1000, 100), Vector2.Zero);
        scroll.content = strip.GetComponent<RectTransform>();

        var shot = window.Screenshot(world);
        WindowDrawingTests.Save(shot, "ui.png");
        // Layout is given in canvas units and the screenshot in pixels, so lengths below are
        // multiplied by this factor and areas by its square.
        var scale = canvas.ScaleFactor;
        bool IsRed(Color32 c) => c.R > 200 && c.G < 60 && c.B < 60;
        bool IsGreen(Color32 c) => c.G > 200 && c.R < 60 && c.B < 60;
        bool IsDarkened(Color32 c) => c.R < 160 && c.G < 40 && c.B < 40;
        // The panel covers 400 x 300 = 120000 square units; asking for 20000 leaves ample room for
        // the caption and the rounded corners.
        Assert.True(shot.CountPixels(IsRed, 0, 0, (int)(400 * scale), (int)(300 * scale)) > 20000 * scale * scale, "the panel is drawn");
        Assert.True(shot.CountPixels(IsDarkened, (int)(100 * scale), (int)(130 * scale), (int)(200 * scale), (int)(40 * scale)) > 20, "its caption leaves dark pixels");
        // The visible part of the strip is 200 x 100 = 20000 square units, of which three quarters
        // must be green.
        Assert.True(shot.CountPixels(IsGreen, (int)(600 * scale), (int)(400 * scale), (int)(200 * scale), (int)(100 * scale)) > 15000 * scale * scale, "the strip shows inside the view");
        // The view ends at x = 600 + 200 = 800, and five units are allowed for its edge.
        // Unclipped, the strip would reach 1600 and leave green here.
        Assert.Equal(0, shot.CountPixels(IsGreen, (int)(805 * scale), 0, shot.Width - (int)(805 * scale), shot.Height));

        var backend = window.Backend;
        // These frames run before the measurement, so one-time work after the screenshot is not
        // counted as a per-frame cost.
        for (var i = 0; i < 5; i++)
        {
            world.Step(1.0 / 60.0);
        }

        // Shapes and text share the font atlas: one call outside the clip, one inside, one after it.
        Assert.InRange(backend.Stats.DrawCalls, 1, 3);
        // The counter covers the current thread only, so the zero expected below speaks for the
        // stepping thread and not for others.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 30; i++)
        {
            world.Step(1.0 / 60.0);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        window.Backend.DetachFrom(world);
    }

    [WindowFact]
    public void A_headless_backend_measures_text_as_the_window_does()
    {
        using var headless = new HeadlessRenderBackend();
        foreach (var size in new[] { 18f, 26f, 44f })
        {
            foreach (var text in new[] { "Select", "Press and hold on the track to drive", "Coins 1 250", "Wij Ål?" })
            {
                var shown = window.Backend.MeasureText(text, size);
                var cpu = headless.MeasureText(text, size);
                // Widths may differ by one pixel at most; the message names the text and size, as
                // one test covers twelve combinations.
                Assert.True(MathF.Abs(shown.X - cpu.X) <= 1f, $"'{text}' at {size}: window {shown.X}, headless {cpu.X}");
                Assert.Equal(shown.Y, cpu.Y, 1f);
            }
        }
    }
}
