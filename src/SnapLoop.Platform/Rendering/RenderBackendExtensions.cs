using SnapLoop.Platform.Core;
using SnapLoop.Platform.UI;

namespace SnapLoop.Platform.Rendering;

public static class RenderBackendExtensions
{
    /// <summary>One whole frame: cameras, screen texts, the overlay (UI), shown.</summary>
    public static void RenderFrame(this IRenderBackend backend, World world)
    {
        ArgumentNullException.ThrowIfNull(backend);
        ArgumentNullException.ThrowIfNull(world);
        backend.BeginFrame(world);
        backend.DrawCameras(world);
        var texts = world.Graphics.texts;
        for (var i = 0; i < texts.Count; i++)
        {
            var t = texts[i];
            if (t.Text.Length > 0)
            {
                backend.DrawText(t.Text, t.Position, t.FontSize, t.Color);
            }
        }

        world.Graphics.RaiseDrawingOverlay(backend);
        if (world.FindService<UiSystem>() is { } ui)
        {
            ui.Draw(PainterFor(world, backend));
        }

        backend.EndFrame();
    }

    /// <summary>The world's painter over this backend, made once and kept as a world service.</summary>
    public static BackendUiPainter PainterFor(World world, IRenderBackend backend)
    {
        ArgumentNullException.ThrowIfNull(world);
        var painter = world.FindService<BackendUiPainter>();
        if (painter is null || !ReferenceEquals(painter.Backend, backend))
        {
            painter = new BackendUiPainter(backend);
            world.SetService(painter);
        }

        return painter;
    }

    /// <summary>Draws every frame of the world from now on, at the point the frame loop draws.</summary>
    public static void AttachTo(this IRenderBackend backend, World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Graphics.AttachedBackend = backend;
        world.Rendering += backend.RenderFrame;
    }

    public static void DetachFrom(this IRenderBackend backend, World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (ReferenceEquals(world.Graphics.AttachedBackend, backend))
        {
            world.Graphics.AttachedBackend = null;
        }

        world.Rendering -= backend.RenderFrame;
    }
}
