using System.Numerics;
using Raylib_cs;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Mathematics;
using SnapLoop.Platform.Rendering;
using Color = SnapLoop.Platform.Rendering.Color;
using Material = SnapLoop.Platform.Rendering.Material;
using Mesh = SnapLoop.Platform.Rendering.Mesh;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace SnapLoop.Platform.Raylib;

/// <summary>
/// The window and everything drawn in it, through raylib. Meshes go to the GPU once per version;
/// renderers that share a mesh chunk, texture and shading are drawn as one instanced call on
/// buffers kept across frames; see-through surfaces follow, farthest first. One lit shader of our
/// own draws every mesh; raylib draws the 2D layer (rectangles, pictures, text) on top.
/// </summary>
public sealed unsafe class RaylibRenderBackend : IRenderBackend
{
    private const int EvictAfterFrames = 300;

    private readonly RenderQueue queue = new();
    private readonly RenderStats building = new();
    private readonly Dictionary<Mesh, GpuMesh> meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<BatchKey, InstanceBatch> batches = new();
    private readonly List<InstanceBatch> frameBatches = new(64);
    private readonly List<TransparentRun> transparentRuns = new(32);
    private readonly List<Mesh> meshEvictions = new();
    private readonly List<BatchKey> batchEvictions = new();
    private readonly Dictionary<(int W, int H), RenderTexture2D> previewTargets = new();
    private readonly RaylibTextures textures = new();
    private readonly LitShader shader;
    private readonly RaylibText text;
    private readonly List<RectF> clips = new();
    private bool screenshotRequested;
    private bool inFrame;

    // The texture of the 2D draw call raylib has open (0: none). Shapes and text share the font's
    // atlas, so a screen of panels and labels is one call; a picture or a clip change starts another.
    private uint open2DTexture;

    // Vertices raylib's 2D batch holds since its last flush; a full buffer flushes and opens a new call.
    private int batchVertices;
    private const int BatchVertexCapacity = 8192 * 4;
    private int frame;
    private bool disposed;
    private readonly uint shapesTexture;

    private RaylibRenderBackend(WindowOptions options)
    {
        Options = options;
        shader = new LitShader();
        text = new RaylibText(options.FontPath);
        shapesTexture = text.UseAtlasForShapes();
        GlRenderer = GlInfo.Renderer();
        Instancing = options.Instancing;
        Window = new RaylibWindowControl();
    }

    public WindowOptions Options { get; }

    /// <summary>The window's size, full screen and vsync, for a settings screen to change.</summary>
    public RaylibWindowControl Window { get; }

    /// <summary>What the GL context says renders it ("llvmpipe (LLVM 15.0.6, 256 bits)" under a virtual screen).</summary>
    public string GlRenderer { get; }

    /// <summary>How renderers sharing a mesh are drawn; may be changed between frames.</summary>
    public InstancingMode Instancing { get; set; }

    /// <summary>
    /// Whether shared meshes go in instanced calls now. On Mesa's software rasterizer one call per
    /// renderer measured about 1.5 times faster than instanced calls of the same triangles, so
    /// <see cref="InstancingMode.Auto"/> instances only on hardware.
    /// </summary>
    public bool UsesInstancing => Instancing switch
    {
        InstancingMode.Instanced => true,
        InstancingMode.PerRenderer => false,
        _ => !GlInfo.IsSoftware(GlRenderer),
    };

    public string Name => "raylib";

    public int ScreenWidth => RL.GetScreenWidth();

    public int ScreenHeight => RL.GetScreenHeight();

    public RenderStats Stats { get; } = new();

    public Picture? LastScreenshot { get; private set; }

    /// <summary>The window's close button was pressed (Esc does not close it: the game decides what Esc means).</summary>
    public bool CloseRequested => RL.WindowShouldClose();

    /// <summary>True when the bundled font could not be loaded and raylib's own font draws text.</summary>
    public bool FontIsFallback => text.IsFallback;

    /// <summary>When the last frame's drawing was handed over, just before the buffer swap (a Stopwatch timestamp); the bench reads it.</summary>
    internal long PreSwapTimestamp { get; private set; }

    /// <summary>Seconds the last frame took, as raylib timed it.</summary>
    public static float FrameTime => RL.GetFrameTime();

    /// <summary>
    /// Opens the window. Throws <see cref="InvalidOperationException"/> when no window can be made
    /// (no display, no OpenGL 3.3).
    /// </summary>
    public static RaylibRenderBackend Open(WindowOptions? options = null)
    {
        options ??= new WindowOptions();
        if (RL.IsWindowReady())
        {
            throw new InvalidOperationException("A window is already open; raylib drives one window per process.");
        }

        if (!DisplayProbe.CanOpenWindow(out var reason))
        {
            throw new InvalidOperationException($"No window could be opened: {reason}.");
        }

        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = (ConfigFlags)0;
        if (options.Resizable)
        {
            flags |= ConfigFlags.ResizableWindow;
        }

        if (options.Vsync)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        if (options.Antialiasing)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }

        RL.SetConfigFlags(flags);
        RL.InitWindow(options.Width, options.Height, options.Title);
        if (!RL.IsWindowReady())
        {
            throw new InvalidOperationException("No window could be opened (is there a display? DISPLAY=" +
                (Environment.GetEnvironmentVariable("DISPLAY") ?? "unset") + ").");
        }

        RL.SetExitKey(KeyboardKey.Null);
        RL.SetTargetFPS(options.TargetFps);
        try
        {
            var backend = new RaylibRenderBackend(options);
            if (options is { X: { } x, Y: { } y })
            {
                backend.Window.RestorePosition(x, y);
            }

            if (options.Fullscreen)
            {
                backend.Window.StartFullscreen();
            }

            return backend;
        }
        catch
        {
            RL.CloseWindow();
            throw;
        }
    }

    public void BeginFrame(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Graphics.ScreenWidth = ScreenWidth;
        world.Graphics.ScreenHeight = ScreenHeight;
        building.Reset();
        clips.Clear();
        Flushed2D();
        frame++;
        RL.BeginDrawing();
        RL.ClearBackground(new RlColor(0, 0, 0, 255));
        inFrame = true;
    }

    public void DrawCameras(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var g = world.Graphics;
        Rlgl.DrawRenderBatchActive();
        var screenW = Math.Max(1, ScreenWidth);
        var screenH = Math.Max(1, ScreenHeight);
        var renderW = RL.GetRenderWidth();
        var renderH = RL.GetRenderHeight();
        var sx = renderW / (float)screenW;
        var sy = renderH / (float)screenH;
        foreach (var camera in g.CamerasInDrawOrder())
        {
            building.Cameras++;
            var r = camera.PixelRect;
            var vx = (int)MathF.Round(r.X * sx);
            var vw = (int)MathF.Round(r.Width * sx);
            var vh = (int)MathF.Round(r.Height * sy);
            var vy = renderH - (int)MathF.Round(r.Y * sy) - vh;
            if (vw <= 0 || vh <= 0)
            {
                continue;
            }

            Rlgl.Viewport(vx, vy, vw, vh);
            Clear(camera.ClearFlags, camera.BackgroundColor, vx, vy, vw, vh);
            var worldToCamera = camera.WorldToCameraMatrix;
            var eye = camera.Transform.Position;
            queue.Collect(g, camera.CullingMask, worldToCamera * camera.ProjectionMatrix, eye, building);
            var aspect = vw / (float)vh;
            var viewProjection = worldToCamera *
                Camera.Projection(camera.Orthographic, camera.FieldOfView, camera.OrthographicSize, aspect, camera.NearClipPlane, camera.FarClipPlane);
            var light = g.MainLight;
            var lightDir = light?.Transform.Forward ?? Vector3.UnitZ;
            var lightRgb = light is null ? Vector3.Zero : ToVector3(light.Color) * light.Intensity;
            var fogRange = g.FogEnabled ? new Vector2(g.FogStart, g.FogEnd) : Vector2.Zero;
            shader.Begin(viewProjection, eye, lightDir, lightRgb, ToVector3(g.AmbientColor), ToVector3(g.FogColor), fogRange);
            DrawQueue(building);
            LitShader.End();
            queue.Clear();
        }

        Rlgl.Viewport(0, 0, renderW, renderH);
        Rlgl.DisableScissorTest();
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableColorBlend();
        Flushed2D();
    }

    public void DrawRectangle(RectF rect, Color color)
    {
        Use2DTexture(shapesTexture, 4);
        RL.DrawRectangleRec(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), ToRaylib(color));
    }

    public void DrawRoundedRectangle(RectF rect, float radius, Color color)
    {
        var shorter = MathF.Min(rect.Width, rect.Height);
        if (shorter <= 0f)
        {
            return;
        }

        var segments = CornerSegments(radius);
        Use2DTexture(shapesTexture, ((4 * segments) + 5) * 4);
        var roundness = Math.Clamp(radius * 2f / shorter, 0f, 1f);
        RL.DrawRectangleRounded(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), roundness, segments, ToRaylib(color));
    }

    public void DrawRoundedRectangleLines(RectF rect, float radius, float thickness, Color color)
    {
        // raylib draws the band outside the rectangle; ours lies inside it, as the headless backend's does.
        var inner = rect.Inset(thickness);
        var shorter = MathF.Min(inner.Width, inner.Height);
        if (thickness <= 0f || shorter <= 0f)
        {
            return;
        }

        var segments = CornerSegments(radius);
        Use2DTexture(shapesTexture, ((4 * segments) + 4) * 4);
        var innerRadius = MathF.Max(0f, radius - thickness);
        var roundness = Math.Clamp(innerRadius * 2f / shorter, 0f, 1f);
        RL.DrawRectangleRoundedLinesEx(new Rectangle(inner.X, inner.Y, inner.Width, inner.Height), roundness, segments, thickness, ToRaylib(color));
    }

    public void PushClip(RectF rect)
    {
        var clip = clips.Count == 0 ? rect : clips[^1].Intersect(rect);
        clips.Add(clip);
        ApplyClip(clip);
    }

    public void PopClip()
    {
        if (clips.Count == 0)
        {
            return;
        }

        clips.RemoveAt(clips.Count - 1);
        if (clips.Count > 0)
        {
            ApplyClip(clips[^1]);
        }
        else
        {
            RL.EndScissorMode();
            Flushed2D();
        }
    }

    private void ApplyClip(RectF clip)
    {
        // A scissor change flushes raylib's batch: the next drawing opens a new call.
        RL.BeginScissorMode((int)MathF.Floor(clip.X), (int)MathF.Floor(clip.Y),
            Math.Max(0, (int)MathF.Ceiling(clip.Width)), Math.Max(0, (int)MathF.Ceiling(clip.Height)));
        Flushed2D();
    }

    /// <summary>
    /// Counts the draw calls raylib makes for 2D: a new one whenever the texture changes, and
    /// another whenever the batch's vertex buffer fills up (text is counted at four vertices a
    /// character, spaces included, so the figure errs high).
    /// </summary>
    private void Use2DTexture(uint id, int vertices)
    {
        if (batchVertices + vertices >= BatchVertexCapacity)
        {
            Flushed2D();
        }

        if (id != open2DTexture)
        {
            open2DTexture = id;
            building.DrawCalls++;
        }

        batchVertices += vertices;
    }

    /// <summary>raylib has drawn its batch (3D, a scissor change, a full buffer): the next 2D drawing starts afresh.</summary>
    private void Flushed2D()
    {
        open2DTexture = 0;
        batchVertices = 0;
    }

    /// <summary>Enough corner segments to look round at the size, few enough to keep the batch small.</summary>
    private static int CornerSegments(float radius) => radius <= 6f ? 2 : radius <= 16f ? 4 : 6;

    public void DrawPicture(Picture picture, RectF destination, Color tint)
    {
        ArgumentNullException.ThrowIfNull(picture);
        var texture = textures.Get(picture, frame, building);
        Use2DTexture(texture.Id, 4);
        RL.DrawTexturePro(texture, new Rectangle(0, 0, picture.Width, picture.Height),
            new Rectangle(destination.X, destination.Y, destination.Width, destination.Height), Vector2.Zero, 0f, ToRaylib(tint));
    }

    public void DrawText(ReadOnlySpan<char> value, Vector2 position, float fontSize, Color color)
    {
        Use2DTexture(text.Font.Texture.Id, value.Length * 4);
        text.Draw(value, position, fontSize, ToRaylib(color));
    }

    public Vector2 MeasureText(ReadOnlySpan<char> value, float fontSize) => text.Measure(value, fontSize);

    public void EndFrame()
    {
        if (!inFrame)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        if (screenshotRequested)
        {
            // Read before the swap: afterwards the back buffer's contents are undefined.
            LastScreenshot = ReadScreen();
            screenshotRequested = false;
        }

        PreSwapTimestamp = System.Diagnostics.Stopwatch.GetTimestamp();
        RL.EndDrawing();
        inFrame = false;
        Stats.CopyFrom(building);
        if (frame % 60 == 0)
        {
            EvictUnused();
        }
    }

    public void RequestScreenshot() => screenshotRequested = true;

    public Picture RenderPreview(SceneObject root, int width, int height, Color background, Vector3 viewDirection)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (!previewTargets.TryGetValue((width, height), out var target))
        {
            target = RL.LoadRenderTexture(width, height);
            previewTargets[(width, height)] = target;
        }

        var aspect = width / (float)height;
        var view = PreviewView.Frame(queue.TreeBounds(root), viewDirection, aspect);
        var scratch = new RenderStats();
        Rlgl.DrawRenderBatchActive();
        RL.BeginTextureMode(target);
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.DisableScissorTest();
        RL.ClearBackground(ToRaylib(background));
        queue.CollectTree(root, view.Eye);
        var viewProjection = view.View * view.Projection(aspect);
        shader.Begin(viewProjection, view.Eye, view.LightDirection, new Vector3(0.75f, 0.73f, 0.7f), new Vector3(0.42f, 0.43f, 0.47f), Vector3.Zero, Vector2.Zero);
        DrawQueue(scratch);
        LitShader.End();
        queue.Clear();
        RL.EndTextureMode();
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableColorBlend();
        Flushed2D();
        if (clips.Count > 0)
        {
            ApplyClip(clips[^1]);
        }

        var image = RL.LoadImageFromTexture(target.Texture);
        try
        {
            // Render targets are stored bottom row first.
            var picture = new Picture(width, height);
            var src = new ReadOnlySpan<byte>(image.Data, width * height * 4);
            var row = width * 4;
            for (var y = 0; y < height; y++)
            {
                src.Slice((height - 1 - y) * row, row).CopyTo(picture.Pixels.AsSpan(y * row, row));
            }

            picture.MarkChanged();
            return picture;
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        foreach (var b in batches.Values)
        {
            b.Dispose();
        }

        foreach (var m in meshes.Values)
        {
            m.Dispose();
        }

        foreach (var t in previewTargets.Values)
        {
            RL.UnloadRenderTexture(t);
        }

        batches.Clear();
        meshes.Clear();
        textures.Dispose();
        text.Dispose();
        shader.Dispose();
        RL.CloseWindow();
    }

    private static void Clear(CameraClearFlags flags, Color background, int x, int y, int w, int h)
    {
        if (flags == CameraClearFlags.Nothing)
        {
            return;
        }

        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        var c = background.ToColor32();
        Rlgl.ClearColor(c.R, c.G, c.B, c.A);
        if (flags == CameraClearFlags.DepthOnly)
        {
            // A clear honours the colour mask, so masking colour leaves only depth cleared.
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
        }
        else
        {
            Rlgl.ClearScreenBuffers();
        }

        Rlgl.DisableScissorTest();
    }

    private void DrawQueue(RenderStats stats)
    {
        // Opaque: gather every renderer into its batch, then one call per batch.
        for (var i = 0; i < queue.OpaqueCount; i++)
        {
            ref var item = ref queue.Opaque[i];
            var gpu = GetMesh(item.Mesh, stats);
            var texture = TextureOf(item.Material, stats);
            var data = new InstanceData { Model = item.Model, Color = item.Material.Color.ToVector4() };
            foreach (var chunk in gpu.Chunks)
            {
                ListBatch(new BatchKey(chunk, texture, item.Material.Unlit, false)).Add(data);
            }
        }

        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableColorBlend();
        Rlgl.EnableBackfaceCulling();
        Rlgl.ActiveTextureSlot(0);
        var instanced = UsesInstancing;
        foreach (var batch in frameBatches)
        {
            shader.SetUnlit(batch.Key.Unlit);
            Rlgl.EnableTexture(batch.Key.Texture);
            if (instanced)
            {
                batch.Upload();
                batch.Draw(0, batch.Count);
                stats.AddDraw(batch.Key.Chunk.TriangleCount, batch.Count);
            }
            else
            {
                batch.DrawEach(0, batch.Count, stats);
            }

            batch.Listed = false;
            batch.LastUsedFrame = frame;
        }

        frameBatches.Clear();
        if (queue.TransparentCount == 0)
        {
            Rlgl.DisableVertexArray();
            return;
        }

        // See-through: farthest first; neighbours sharing a batch go in one call, order kept.
        for (var i = 0; i < queue.TransparentCount; i++)
        {
            ref var item = ref queue.Transparent[i];
            var gpu = GetMesh(item.Mesh, stats);
            var texture = TextureOf(item.Material, stats);
            var data = new InstanceData { Model = item.Model, Color = item.Material.Color.ToVector4() };
            foreach (var chunk in gpu.Chunks)
            {
                var batch = ListBatch(new BatchKey(chunk, texture, item.Material.Unlit, true));
                batch.Add(data);
                var last = transparentRuns.Count - 1;
                if (last >= 0 && ReferenceEquals(transparentRuns[last].Batch, batch) && transparentRuns[last].First + transparentRuns[last].Count == batch.Count - 1)
                {
                    transparentRuns[last] = transparentRuns[last] with { Count = transparentRuns[last].Count + 1 };
                }
                else
                {
                    transparentRuns.Add(new TransparentRun(batch, batch.Count - 1, 1));
                }
            }
        }

        foreach (var batch in frameBatches)
        {
            if (instanced)
            {
                batch.Upload();
            }

            batch.Listed = false;
            batch.LastUsedFrame = frame;
        }

        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.DisableDepthMask();
        foreach (var run in transparentRuns)
        {
            shader.SetUnlit(run.Batch.Key.Unlit);
            Rlgl.EnableTexture(run.Batch.Key.Texture);
            if (instanced)
            {
                run.Batch.Draw(run.First, run.Count);
                stats.AddDraw(run.Batch.Key.Chunk.TriangleCount, run.Count);
            }
            else
            {
                run.Batch.DrawEach(run.First, run.Count, stats);
            }
        }

        transparentRuns.Clear();
        frameBatches.Clear();
        Rlgl.EnableDepthMask();
        Rlgl.DisableVertexArray();
    }

    private uint TextureOf(Material material, RenderStats stats) =>
        material.Texture is { } picture ? textures.Get(picture, frame, stats).Id : Rlgl.GetTextureIdDefault();

    private GpuMesh GetMesh(Mesh mesh, RenderStats stats)
    {
        if (meshes.TryGetValue(mesh, out var gpu))
        {
            if (gpu.Version == mesh.Version)
            {
                gpu.LastUsedFrame = frame;
                return gpu;
            }

            DropBatchesOf(gpu);
            gpu.Dispose();
        }

        gpu = GpuMesh.Upload(mesh);
        gpu.LastUsedFrame = frame;
        meshes[mesh] = gpu;
        stats.MeshUploads++;
        return gpu;
    }

    /// <summary>The key's batch (made on first use), put on this view's list, emptied, the first time the view asks for it.</summary>
    private InstanceBatch ListBatch(BatchKey key)
    {
        if (!batches.TryGetValue(key, out var batch))
        {
            batch = new InstanceBatch(key);
            batches.Add(key, batch);
        }

        if (!batch.Listed)
        {
            batch.Listed = true;
            batch.Count = 0;
            frameBatches.Add(batch);
        }

        return batch;
    }

    private void DropBatchesOf(GpuMesh gpu)
    {
        foreach (var (key, batch) in batches)
        {
            if (Array.IndexOf(gpu.Chunks, key.Chunk) >= 0)
            {
                batch.Dispose();
                batchEvictions.Add(key);
            }
        }

        foreach (var key in batchEvictions)
        {
            batches.Remove(key);
        }

        batchEvictions.Clear();
    }

    private void EvictUnused()
    {
        foreach (var (key, batch) in batches)
        {
            if (frame - batch.LastUsedFrame > EvictAfterFrames)
            {
                batch.Dispose();
                batchEvictions.Add(key);
            }
        }

        foreach (var key in batchEvictions)
        {
            batches.Remove(key);
        }

        batchEvictions.Clear();
        foreach (var (mesh, gpu) in meshes)
        {
            if (frame - gpu.LastUsedFrame > EvictAfterFrames * 2)
            {
                DropBatchesOf(gpu);
                gpu.Dispose();
                meshEvictions.Add(mesh);
            }
        }

        foreach (var mesh in meshEvictions)
        {
            meshes.Remove(mesh);
        }

        meshEvictions.Clear();
        textures.Evict(frame);
    }

    private Picture ReadScreen()
    {
        var image = RL.LoadImageFromScreen();
        try
        {
            var picture = new Picture(image.Width, image.Height);
            new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).CopyTo(picture.Pixels);
            picture.MarkChanged();
            return picture;
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    private static RlColor ToRaylib(Color c)
    {
        var b = c.ToColor32();
        return new RlColor(b.R, b.G, b.B, b.A);
    }

    private static Vector3 ToVector3(Color c) => new(c.R, c.G, c.B);

    private readonly record struct TransparentRun(InstanceBatch Batch, int First, int Count);
}
