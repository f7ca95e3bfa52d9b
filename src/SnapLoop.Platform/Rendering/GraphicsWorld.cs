using SnapLoop.Platform.Core;

namespace SnapLoop.Platform.Rendering;

/// <summary>
/// What a world shows: its enabled cameras, renderers, lights and screen texts (kept as they are
/// enabled and disabled, so a frame never searches the scene), the screen's size as the backend
/// reports it, and the scene-wide light settings.
/// </summary>
public sealed class GraphicsWorld
{
    internal readonly List<MeshRenderer> renderers = new(256);
    internal readonly List<Camera> cameras = new(4);
    internal readonly List<Light> lights = new(2);
    internal readonly List<ScreenText> texts = new(8);
    private readonly List<Camera> sortedCameras = new(4);
    private readonly ScreenInfo screen;

    public GraphicsWorld(ScreenInfo screen) => this.screen = screen;

    /// <summary>Screen size in pixels (the world's <see cref="ScreenInfo"/>); the render backend sets it every frame.</summary>
    public int ScreenWidth
    {
        get => screen.Width;
        set => screen.SetSize(value, screen.Height);
    }

    public int ScreenHeight
    {
        get => screen.Height;
        set => screen.SetSize(screen.Width, value);
    }

    /// <summary>Light that reaches every surface whatever its facing.</summary>
    public Color AmbientColor { get; set; } = new(0.45f, 0.47f, 0.52f);

    /// <summary>Linear fog from <see cref="FogStart"/> to <see cref="FogEnd"/> (distance from the camera) when enabled.</summary>
    public bool FogEnabled { get; set; }

    public Color FogColor { get; set; } = new(0.75f, 0.82f, 0.9f);

    public float FogStart { get; set; } = 30f;

    public float FogEnd { get; set; } = 120f;

    public int RendererCount => renderers.Count;

    public IReadOnlyList<MeshRenderer> Renderers => renderers;

    public IReadOnlyList<Camera> Cameras => cameras;

    public IReadOnlyList<ScreenText> Texts => texts;

    /// <summary>The first enabled light; null leaves only the ambient light.</summary>
    public Light? MainLight => lights.Count > 0 ? lights[0] : null;

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera.</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var c in cameras)
            {
                if (c.CompareTag(Camera.MainCameraTag))
                {
                    return c;
                }
            }

            return cameras.Count > 0 ? cameras[0] : null;
        }
    }

    /// <summary>Raised after the cameras and screen texts are drawn, before the frame is shown: the UI draws here.</summary>
    public event Action<IRenderBackend>? DrawingOverlay;

    /// <summary>The backend drawing this world's frames, if one is attached; model previews go through it.</summary>
    public IRenderBackend? AttachedBackend { get; internal set; }

    /// <summary>
    /// Renders the object tree alone into a picture through the attached backend, or through a
    /// software rasterizer when none is attached (headless runs and tests).
    /// </summary>
    public Picture RenderPreview(SceneObject root, int width, int height, Color background, System.Numerics.Vector3 viewDirection)
    {
        var backend = AttachedBackend ?? (fallbackPreviews ??= new HeadlessRenderBackend(1, 1));
        return backend.RenderPreview(root, width, height, background, viewDirection);
    }

    private HeadlessRenderBackend? fallbackPreviews;

    internal void RaiseDrawingOverlay(IRenderBackend backend) => DrawingOverlay?.Invoke(backend);

    /// <summary>The enabled cameras by depth, lowest first; equal depths keep the order they were enabled in.</summary>
    internal List<Camera> CamerasInDrawOrder()
    {
        sortedCameras.Clear();
        foreach (var c in cameras)
        {
            var i = sortedCameras.Count;
            while (i > 0 && sortedCameras[i - 1].Depth > c.Depth)
            {
                i--;
            }

            sortedCameras.Insert(i, c);
        }

        return sortedCameras;
    }

    internal void Add(MeshRenderer r) => Add(renderers, r, ref r.registryIndex);

    // Renderers come and go by the hundred; the last one fills the gap so removal stays O(1).
    internal void Remove(MeshRenderer r)
    {
        var at = r.registryIndex;
        if (at < 0)
        {
            return;
        }

        r.registryIndex = -1;
        var last = renderers.Count - 1;
        if (at != last)
        {
            var moved = renderers[last];
            renderers[at] = moved;
            moved.registryIndex = at;
        }

        renderers.RemoveAt(last);
    }

    // Cameras, lights and texts keep their order (it breaks ties of depth, picks the main light).
    internal void Add(Camera c) => Add(cameras, c, ref c.registryIndex);

    internal void Remove(Camera c) => RemoveOrdered(cameras, ref c.registryIndex, static (x, i) => x.registryIndex = i);

    internal void Add(Light l) => Add(lights, l, ref l.registryIndex);

    internal void Remove(Light l) => RemoveOrdered(lights, ref l.registryIndex, static (x, i) => x.registryIndex = i);

    internal void Add(ScreenText t) => Add(texts, t, ref t.registryIndex);

    internal void Remove(ScreenText t) => RemoveOrdered(texts, ref t.registryIndex, static (x, i) => x.registryIndex = i);

    /// <summary>Appends the item unless it is listed already; its index is where it went.</summary>
    private static void Add<T>(List<T> list, T item, ref int index)
    {
        if (index >= 0)
        {
            return;
        }

        index = list.Count;
        list.Add(item);
    }

    private static void RemoveOrdered<T>(List<T> list, ref int index, Action<T, int> reindex)
    {
        if (index < 0)
        {
            return;
        }

        list.RemoveAt(index);
        index = -1;
        for (var i = 0; i < list.Count; i++)
        {
            reindex(list[i], i);
        }
    }
}
