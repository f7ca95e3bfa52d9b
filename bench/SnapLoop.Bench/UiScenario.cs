/*
 * Measures what a screen full of UI costs by timing one window twice in the same world, first with
 * nothing built and then after Build has filled it. WindowFrameTimer takes both sets of figures
 * the same way, so they can be set side by side. The backend is then detached and the UI drawn
 * into a recorder, which gives the toolkit's share without the drawing. The empty window has to be
 * measured first, because Build adds its widgets to that same world.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using SnapLoop.Game.Frontend;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Diagnostics;
using SnapLoop.Platform.Raylib;
using SnapLoop.Platform.Rendering;
using SnapLoop.Platform.UI;

namespace SnapLoop.Bench;

/// <summary>
/// A screen of 300 widgets (80 of them labels) in the window: 2D draw calls a frame, frame time
/// against the empty window, bytes allocated a frame while no text changes.
/// </summary>
public static class UiScenario
{
    private const int Warmup = 60;
    private const int Frames = 300;

    [Scenario("ui", "a window of 300 widgets (80 labels): draw calls, frame time against the empty window, allocations")]
    public static int Run()
    {
        EngineLog.WriteToConsole = false;
        // With vsync or a frame cap on, the frame times would show the wait rather than the work.
        using var backend = RaylibRenderBackend.Open(new WindowOptions { Vsync = false, TargetFps = 0, Resizable = false, Title = "SnapLoop UI bench" });
        using var world = new World();
        backend.AttachTo(world);

        var empty = WindowFrameTimer.Measure(world, backend, Warmup, Frames);
        var widgets = Build(world, out var labels);
        var full = WindowFrameTimer.Measure(world, backend, Warmup, Frames);
        backend.DetachFrom(world);

        // The toolkit's own share: layout and painting calls into a painter that draws nothing.
        var recorder = new RecordingUiPainter();
        var ui = UiSystem.For(world);
        var sw = Stopwatch.StartNew();
        // This figure is a mean, unlike the medians above: one stopwatch spans all 300 passes,
        // resets included, and the total is divided by 300.
        for (var i = 0; i < Frames; i++)
        {
            recorder.Reset();
            ui.Draw(recorder);
        }

        var toolkitMs = sw.Elapsed.TotalMilliseconds / Frames;

        var ic = CultureInfo.InvariantCulture;
        EngineLog.Print(string.Create(ic, $"UI scenario: {widgets} widgets ({labels} labels), {backend.ScreenWidth} x {backend.ScreenHeight}, {Frames} frames each, GL renderer '{backend.GlRenderer}'"));
        EngineLog.Print(string.Create(ic, $"  draw calls a frame: widgets {full.DrawCalls} (goal <= 10), empty window {empty.DrawCalls}"));
        EngineLog.Print(string.Create(ic, $"  whole frame median: widgets {full.FrameMedian * 1000:0.00} ms, empty {empty.FrameMedian * 1000:0.00} ms, ratio {full.FrameMedian / empty.FrameMedian:0.00}"));
        EngineLog.Print(string.Create(ic, $"  CPU before the swap, median / p99: widgets {full.CpuMedian * 1000:0.00} / {full.CpuP99 * 1000:0.00} ms, empty {empty.CpuMedian * 1000:0.00} / {empty.CpuP99 * 1000:0.00} ms"));
        EngineLog.Print(string.Create(ic, $"  of which layout and paint calls (no drawing): {toolkitMs:0.000} ms a frame"));
        EngineLog.Print(string.Create(ic, $"  bytes allocated a frame (whole frame, no text changing): {full.BytesPerFrame:0.0} (goal 0)"));
        return 0;
    }

    /// <summary>Eight cards of ten buttons (a shadowed image and a caption each) and 140 icons with rounded corners.</summary>
    private static int Build(World world, out int labels)
    {
        var canvas = UiFactory.CreateCanvas(world, "Bench Canvas");
        var root = canvas.Transform;
        var widgets = 0;
        labels = 0;
        for (var card = 0; card < 8; card++)
        {
            var panel = Theme.Panel(root, "Card " + card, new Vector2(300, 330));
            Place(panel, 20 + (card % 4 * 315), 20 + (card / 4 * 345));
            widgets++;
            for (var b = 0; b < 10; b++)
            {
                var button = Theme.Button(panel.Transform, "Button " + b, "Item " + ((card * 10) + b), Theme.Blue, new Vector2(130, 52));
                Place(button, 12 + (b % 2 * 146), 12 + (b / 2 * 62));
                widgets += 2;
                labels++;
            }
        }

        // The cards come to 8 x (1 + 10 x 2) = 168 widgets, so this loop adds 132 icons. It stops
        // on the widget count, so a change to the cards changes the number of icons, not the
        // total.
        for (var i = 0; widgets < 300; i++)
        {
            var icon = UiFactory.CreateImage(root, "Icon " + i, i % 2 == 0 ? Theme.Orange : Theme.Green, new Vector2(28, 28));
            icon.cornerRadius = 8f;
            // Forty icons to a row, 31 apart; rows differ by only 4 in y, so the 28-high icons
            // overlap. Icon 131 lands at x = 8 + 11 x 31 = 349, y = 692 - 3 x 4 = 680.
            Place(icon, 8 + (i % 40 * 31), 692 - (i / 40 * 4));
            widgets++;
        }

        return widgets;
    }

    private static void Place(Component element, float x, float y)
    {
        var rt = element.GetComponent<RectTransform>()!;
        // Hands the element its own sizeDelta, so the size chosen at creation is the one anchored.
        rt.Anchor(Vector2.Zero, rt.sizeDelta, Vector2.Zero);
        rt.anchoredPosition = new Vector2(x, y);
    }
}
