/*
 * Runs the frame calls and a separate preview path in memory. BeginFrame decides whether the frame
 * is captured; DrawCameras culls and counts for every camera, but it and the 2D calls write pixels
 * only while capturing, into a rasterizer kept between captures. EndFrame publishes the statistics
 * and any screenshot. RenderPreview needs no frame and has its own rasterizer, but shares the
 * render queue with DrawCameras, so both empty it when done.
 */
using System.Numerics;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Mathematics;

namespace SnapLoop.Platform.Rendering;

/// <summary>
/// The render port without a window, for tests and servers. Frames cost only the culling pass,
/// unless a screenshot was asked for: then the software rasterizer draws the cameras, rectangles,
/// pictures and text of that frame. Text is drawn and measured with the bundled font, laid out as
/// the window lays it out; without the font file it is measured by an average glyph and not drawn.
/// Previews are always real pictures.
/// </summary>
public sealed class HeadlessRenderBackend : IRenderBackend
{
    /// <summary>Advance of an average glyph as a share of the font size; close to the bundled sans font.</summary>
    public const float GlyphAdvance = 0.56f;

    private readonly RenderQueue queue = new();
    /// <summary>
    /// Filled during the frame and copied to Stats in EndFrame, so readers of Stats keep seeing the
    /// last finished frame.
    /// </summary>
    private readonly RenderStats building = new();
    private SoftwareRasterizer? frame;
    private bool screenshotRequested;
    /// <summary>
    /// Set in BeginFrame and dropped in EndFrame; while it is true, frame is not null, which the 2D
    /// calls rely on.
    /// </summary>
    private bool capturing;
    private readonly List<RectF> clips = new();

    /// <summary>Read once per process: the font never changes, and its reader is read-only once loaded.</summary>
    private static readonly Lazy<TrueTypeFont?> BundledFont = new(() => TrueTypeFont.TryLoad(TrueTypeFont.BundledPath));

    private readonly TrueTypeFont? font;
    private TextRasterizer? textDrawer;

    public HeadlessRenderBackend(int width = 1280, int height = 720, TrueTypeFont? font = null)
    {
        ScreenWidth = width;
        ScreenHeight = height;
        this.font = font;
    }

    /// <summary>The text drawer, or null when no font could be read.</summary>
    public TextRasterizer? Text => textDrawer ??= (font ?? BundledFont.Value) is { } f ? new TextRasterizer(f) : null;

    public string Name => "headless";

    public int ScreenWidth { get; set; }

    public int ScreenHeight { get; set; }

    public RenderStats Stats { get; } = new();

    public Picture? LastScreenshot { get; private set; }

    public int FramesDrawn { get; private set; }

    public void BeginFrame(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Graphics.ScreenWidth = ScreenWidth;
        world.Graphics.ScreenHeight = ScreenHeight;
        building.Reset();
        // A PushClip left without its PopClip must not narrow the next frame.
        clips.Clear();
        // The request is read only here, so one made during an uncaptured frame takes effect at
        // the next BeginFrame.
        capturing = screenshotRequested;
        if (capturing && (frame is null || frame.Width != ScreenWidth || frame.Height != ScreenHeight))
        {
            frame = new SoftwareRasterizer(ScreenWidth, ScreenHeight);
        }

        if (capturing)
        {
            frame!.Clear(new Color32(0, 0, 0));
        }
    }

    public void DrawCameras(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var g = world.Graphics;
        var light = g.MainLight;
        foreach (var camera in g.CamerasInDrawOrder())
        {
            building.Cameras++;
            var viewProjection = camera.WorldToCameraMatrix * camera.ProjectionMatrix;
            queue.Collect(g, camera.CullingMask, viewProjection, camera.Transform.Position, building);
            for (var i = 0; i < queue.OpaqueCount; i++)
            {
                building.AddDraw(queue.Opaque[i].Mesh.TriangleCount, 1);
            }

            for (var i = 0; i < queue.TransparentCount; i++)
            {
                building.AddDraw(queue.Transparent[i].Mesh.TriangleCount, 1);
            }

            if (capturing)
            {
                var r = frame!;
                r.Viewport = camera.PixelRect;
                if (camera.ClearFlags != CameraClearFlags.Nothing)
                {
                    r.Clear(camera.PixelRect, camera.BackgroundColor.ToColor32(), camera.ClearFlags == CameraClearFlags.SolidColor);
                }

                r.Ambient = g.AmbientColor;
                r.LightDirection = light?.Transform.Forward ?? Vector3.UnitZ;
                r.LightColor = light is null ? Color.Black : light.Color * light.Intensity;
                DrawQueue(r, viewProjection);
            }

            // Must come after DrawQueue, which reads the queue, and before the next camera fills
            // it.
            queue.Clear();
        }
    }

    public void DrawRectangle(RectF rect, Color color)
    {
        if (capturing)
        {
            FillRect(frame!.Target, rect, Clip, color, radius: 0f, thickness: 0f);
        }
    }

    public void DrawRoundedRectangle(RectF rect, float radius, Color color)
    {
        if (capturing)
        {
            FillRect(frame!.Target, rect, Clip, color, radius, thickness: 0f);
        }
    }

    public void DrawRoundedRectangleLines(RectF rect, float radius, float thickness, Color color)
    {
        // FillRect takes a thickness of 0 as a solid fill, so an outline without width has to stop
        // here.
        if (capturing && thickness > 0f)
        {
            FillRect(frame!.Target, rect, Clip, color, radius, thickness);
        }
    }

    /// <summary>
    /// Pushing 0 to 100 and then 50 to 150 leaves 50 to 100, so an inner clip cannot widen an outer
    /// one.
    /// </summary>
    public void PushClip(RectF rect) => clips.Add(clips.Count == 0 ? rect : clips[^1].Intersect(rect));

    public void PopClip()
    {
        if (clips.Count > 0)
        {
            clips.RemoveAt(clips.Count - 1);
        }
    }

    private RectF Clip => clips.Count == 0 ? new RectF(0, 0, ScreenWidth, ScreenHeight) : clips[^1];

    public void DrawPicture(Picture picture, RectF destination, Color tint)
    {
        ArgumentNullException.ThrowIfNull(picture);
        // An empty destination would divide by zero in the sampling below.
        if (!capturing || destination.Width <= 0 || destination.Height <= 0)
        {
            return;
        }

        var target = frame!.Target;
        var clip = Clip;
        int x0 = Math.Max(Math.Max(0, (int)clip.X), (int)destination.X), y0 = Math.Max(Math.Max(0, (int)clip.Y), (int)destination.Y);
        int x1 = Math.Min(Math.Min(target.Width, (int)MathF.Ceiling(clip.XMax)), (int)destination.XMax);
        int y1 = Math.Min(Math.Min(target.Height, (int)MathF.Ceiling(clip.YMax)), (int)destination.YMax);
        for (var y = y0; y < y1; y++)
        {
            // Samples the nearest source row at the pixel's centre: a picture 2 high over 4 rows
            // gives 0.25, 0.75, 1.25 and 1.75, so rows 0, 0, 1, 1. The clamp covers centres just
            // outside a fractional destination.
            var sy = Math.Clamp((int)((y + 0.5f - destination.Y) / destination.Height * picture.Height), 0, picture.Height - 1);
            for (var x = x0; x < x1; x++)
            {
                var sx = Math.Clamp((int)((x + 0.5f - destination.X) / destination.Width * picture.Width), 0, picture.Width - 1);
                Blend(target, x, y, picture.GetPixel(sx, sy).ToColor() * tint);
            }
        }

        target.MarkChanged();
    }

    public void DrawText(ReadOnlySpan<char> text, Vector2 position, float fontSize, Color color)
    {
        if (capturing)
        {
            Text?.Draw(frame!.Target, text, position, fontSize, color, Clip);
        }
    }

    public Vector2 MeasureText(ReadOnlySpan<char> text, float fontSize)
    {
        if (Text is { } drawer)
        {
            return drawer.Measure(text, fontSize);
        }

        // Without a font the size is estimated from character counts: "ab" above "cde" at size 10
        // gives 3 * 10 * 0.56 = 16.8 wide and 20 high. Empty text is 0 wide but still one line
        // high.
        var lines = 1;
        var longest = 0;
        var current = 0;
        foreach (var c in text)
        {
            if (c == '\n')
            {
                lines++;
                current = 0;
                continue;
            }

            current++;
            longest = Math.Max(longest, current);
        }

        return new Vector2(longest * fontSize * GlyphAdvance, lines * fontSize);
    }

    public void EndFrame()
    {
        if (capturing)
        {
            // The next capture of the same size draws into this rasterizer again, so the
            // screenshot must not be its live target.
            LastScreenshot = frame!.Target.Clone();
            screenshotRequested = false;
            capturing = false;
        }

        Stats.CopyFrom(building);
        FramesDrawn++;
    }

    public void RequestScreenshot() => screenshotRequested = true;

    public Picture RenderPreview(SceneObject root, int width, int height, Color background, Vector3 viewDirection)
    {
        ArgumentNullException.ThrowIfNull(root);
        // A new rasterizer per call leaves a frame being captured untouched and lets its target be
        // handed to the caller.
        var r = new SoftwareRasterizer(width, height);
        r.Clear(background.ToColor32());
        // The bounds come first because they decide the eye that CollectTree is given. The cast
        // keeps the aspect ratio fractional; 16 / 9 in integers would be 1.
        var view = PreviewView.Frame(queue.TreeBounds(root), viewDirection, width / (float)height);
        queue.CollectTree(root, view.Eye);
        r.LightDirection = view.LightDirection;
        r.LightColor = new Color(0.75f, 0.73f, 0.7f);
        r.Ambient = new Color(0.42f, 0.43f, 0.47f);
        DrawQueue(r, view.View * view.Projection(width / (float)height));
        queue.Clear();
        return r.Target;
    }

    public void Dispose()
    {
    }

    /// <summary>
    /// Draws what the caller has collected and leaves clearing the queue to it. Opaque items go
    /// first so that see-through ones blend over finished surfaces.
    /// </summary>
    private void DrawQueue(SoftwareRasterizer r, Matrix4x4 viewProjection)
    {
        for (var i = 0; i < queue.OpaqueCount; i++)
        {
            ref var item = ref queue.Opaque[i];
            r.DrawMesh(item.Mesh, item.Model, viewProjection, item.Material);
        }

        for (var i = 0; i < queue.TransparentCount; i++)
        {
            ref var item = ref queue.Transparent[i];
            r.DrawMesh(item.Mesh, item.Model, viewProjection, item.Material);
        }
    }

    /// <summary>Fills a (rounded) rectangle inside the clip; with a thickness, only the band that wide inside its edge.</summary>
    private static void FillRect(Picture target, RectF rect, RectF clip, Color color, float radius, float thickness)
    {
        // Near edges round down and far edges up, so a rectangle from 1.5 to 3.2 covers columns 1
        // to 3, with no softening at the edges. Bounding by the target as well as the clip keeps
        // Blend's index in range.
        int x0 = Math.Max(Math.Max(0, (int)clip.X), (int)rect.X), y0 = Math.Max(Math.Max(0, (int)clip.Y), (int)rect.Y);
        int x1 = Math.Min(Math.Min(target.Width, (int)MathF.Ceiling(clip.XMax)), (int)MathF.Ceiling(rect.XMax));
        int y1 = Math.Min(Math.Min(target.Height, (int)MathF.Ceiling(clip.YMax)), (int)MathF.Ceiling(rect.YMax));
        radius = Math.Clamp(radius, 0f, MathF.Min(rect.Width, rect.Height) / 2f);
        var inner = rect.Inset(thickness);
        // Taking the thickness off the radius keeps both arcs on one centre, so the band stays
        // equally wide round the corners while the radius is the larger.
        var innerRadius = MathF.Max(0f, radius - thickness);
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                if (radius > 0f && OutsideCorner(rect, radius, px, py))
                {
                    continue;
                }

                if (thickness > 0f && inner.Contains(new Vector2(px, py)) && !(innerRadius > 0f && OutsideCorner(inner, innerRadius, px, py)))
                {
                    continue;
                }

                Blend(target, x, y, color);
            }
        }

        target.MarkChanged();
    }

    /// <summary>
    /// Clamps the point to the rectangle shrunk by the radius and measures what is left. With
    /// radius 10 and the corner at 0, the point (0.5, 0.5) is 9.5 away on both axes; 180.5 exceeds
    /// 100, so it is outside.
    /// </summary>
    private static bool OutsideCorner(RectF r, float radius, float px, float py)
    {
        // For a pill the radius is half a side: the two ends of the straight stretch meet, and
        // rounding can put the far one a hair before the near one.
        var cx = Math.Clamp(px, r.X + radius, MathF.Max(r.X + radius, r.XMax - radius));
        var cy = Math.Clamp(py, r.Y + radius, MathF.Max(r.Y + radius, r.YMax - radius));
        var dx = px - cx;
        var dy = py - cy;
        return (dx * dx) + (dy * dy) > radius * radius;
    }

    /// <summary>
    /// Blends by alpha into four bytes per pixel; the caller keeps x and y inside the target. White
    /// at alpha 0.5 over black gives 127.5, rounded to 128. Tinted channels above 1 are clamped to
    /// 255, and the pixel ends up opaque whatever its alpha was.
    /// </summary>
    private static void Blend(Picture target, int x, int y, Color c)
    {
        var i = ((y * target.Width) + x) * 4;
        var p = target.Pixels;
        var a = Math.Clamp(c.A, 0f, 1f);
        p[i] = (byte)Math.Clamp((int)MathF.Round((p[i] * (1f - a)) + (c.R * 255f * a)), 0, 255);
        p[i + 1] = (byte)Math.Clamp((int)MathF.Round((p[i + 1] * (1f - a)) + (c.G * 255f * a)), 0, 255);
        p[i + 2] = (byte)Math.Clamp((int)MathF.Round((p[i + 2] * (1f - a)) + (c.B * 255f * a)), 0, 255);
        p[i + 3] = 255;
    }
}
