using System.Numerics;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Mathematics;
using SnapLoop.Platform.Rendering;

namespace SnapLoop.Platform.AR;

/// <summary>
/// Surface detection: a surface of the room is found once it has been in good view for
/// <see cref="DetectionSeconds"/> (in front of the camera, within range, seen from above), and
/// then grows to its full size over <see cref="GrowSeconds"/>. Each found surface gets an
/// <see cref="ARPlane"/> visual under the session origin. Rays are cast against the found part.
/// </summary>
public sealed class ARPlaneManager : Component
{
    public const float DefaultDetectionSeconds = 0.9f;
    public const float DefaultGrowSeconds = 1.2f;

    public ARSessionOrigin? Origin;

    public Camera? Camera;

    public RoomSurface[] Surfaces = [];

    public float DetectionSeconds = DefaultDetectionSeconds;

    public float GrowSeconds = DefaultGrowSeconds;

    /// <summary>Farther than this (metres) a surface is too small in the image to be made out.</summary>
    public float Range = 4.5f;

    /// <summary>Off, nothing new is found (the found planes stay).</summary>
    public bool DetectionEnabled = true;

    public Material? PlaneMaterial;

    private readonly List<ARPlane> planes = new(4);
    private float[] seen = [];
    private ARPlane?[] found = [];

    public IReadOnlyList<ARPlane> Planes => planes;

    /// <summary>A surface was found; its plane is the argument.</summary>
    public event Action<ARPlane>? PlaneAdded;

    /// <summary>The found plane of the named surface, if it has been found.</summary>
    public ARPlane? PlaneOf(string surfaceName)
    {
        foreach (var p in planes)
        {
            if (p.Surface.Name == surfaceName)
            {
                return p;
            }
        }

        return null;
    }

    /// <summary>Shows or hides every plane visual; hidden planes take no ray.</summary>
    public void SetPlanesVisible(bool visible)
    {
        foreach (var p in planes)
        {
            if (p.IsAlive())
            {
                p.SceneObject.SetActive(visible);
            }
        }
    }

    /// <summary>The nearest shown plane the ray meets inside its found part.</summary>
    public bool Raycast(Ray ray, out ARRaycastHit hit)
    {
        hit = default;
        if (ray.Direction.Y > -1e-4f)
        {
            return false;
        }

        var best = float.PositiveInfinity;
        foreach (var p in planes)
        {
            if (!p.IsAlive() || !p.SceneObject.ActiveInHierarchy)
            {
                continue;
            }

            var t = (p.WorldHeight - ray.Origin.Y) / ray.Direction.Y;
            if (t <= 0f || t >= best)
            {
                continue;
            }

            var point = ray.Origin + (ray.Direction * t);
            if (p.Contains(point))
            {
                best = t;
                hit = new ARRaycastHit(p, point, t);
            }
        }

        return best < float.PositiveInfinity;
    }

    protected internal override void Update()
    {
        if (Surfaces.Length != seen.Length)
        {
            seen = new float[Surfaces.Length];
            found = new ARPlane?[Surfaces.Length];
        }

        var dt = Time.DeltaTime;
        var grow = GrowSeconds > 0f ? dt / GrowSeconds : 1f;
        foreach (var p in planes)
        {
            p.Grow(grow);
        }

        if (!DetectionEnabled || Origin is null || Camera is null)
        {
            return;
        }

        for (var i = 0; i < Surfaces.Length; i++)
        {
            if (found[i] is not null)
            {
                continue;
            }

            if (InGoodView(Surfaces[i]))
            {
                seen[i] += dt;
                if (seen[i] >= DetectionSeconds)
                {
                    found[i] = Add(Surfaces[i]);
                }
            }
        }
    }

    private bool InGoodView(RoomSurface surface)
    {
        var camera = Camera!;
        var centre = Origin!.RoomToWorld(surface.Center);
        var eye = camera.Transform.Position;
        var scale = Origin.Scale;
        if (eye.Y < centre.Y + (0.1f * scale) || Vector3.Distance(eye, centre) > Range * scale)
        {
            return false;
        }

        var s = camera.WorldToScreenPoint(centre);
        var r = camera.PixelRect;
        var margin = 0.1f;
        return s.Z > 0f && s.X > r.X + (r.Width * margin) && s.X < r.XMax - (r.Width * margin) && s.Y > r.Y + (r.Height * margin) && s.Y < r.YMax - (r.Height * margin);
    }

    private ARPlane Add(RoomSurface surface)
    {
        var obj = World.CreateObject("ARPlane " + surface.Name, Origin!.Transform);
        obj.Tag = ARPlane.PlaneTag;
        obj.Layer = Layers.IgnoreRaycast;

        // A hair above the surface, so the sheet is not lost in it.
        obj.Transform.LocalPosition = surface.Center + new Vector3(0f, 0.003f, 0f);
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = PlaneMesh(surface.Size);
        renderer.Material = PlaneMaterial ??= new Material(new Color(1f, 1f, 1f, 0.5f), transparent: true) { Name = "ARPlane", Unlit = true };
        var plane = obj.AddComponent<ARPlane>();
        plane.Surface = surface;
        plane.Extent = ARPlane.FirstExtent;
        obj.Transform.LocalScale = new Vector3(plane.Extent, 1f, plane.Extent);
        planes.Add(plane);
        PlaneAdded?.Invoke(plane);
        return plane;
    }

    /// <summary>A dotted sheet: a faint fill, a rim, and a grid of dots as tracking visuals have.</summary>
    private static Mesh PlaneMesh(Vector2 size)
    {
        var parts = new List<MeshPart>(64);
        var fill = new Color(0.35f, 0.8f, 1f);
        parts.Add(new MeshPart(MeshBuilder.Plane(size.X, size.Y, 1, "ARPlane Fill"), Matrix4x4.Identity, fill));
        var rim = new Color(1f, 1f, 1f);
        var w = 0.02f;
        var lift = Matrix4x4.CreateTranslation(0f, 0.001f, 0f);
        parts.Add(new MeshPart(MeshBuilder.Box(new Vector3(size.X, 0.001f, w)), Matrix4x4.CreateTranslation(0f, 0f, size.Y / 2f) * lift, rim));
        parts.Add(new MeshPart(MeshBuilder.Box(new Vector3(size.X, 0.001f, w)), Matrix4x4.CreateTranslation(0f, 0f, -size.Y / 2f) * lift, rim));
        parts.Add(new MeshPart(MeshBuilder.Box(new Vector3(w, 0.001f, size.Y)), Matrix4x4.CreateTranslation(size.X / 2f, 0f, 0f) * lift, rim));
        parts.Add(new MeshPart(MeshBuilder.Box(new Vector3(w, 0.001f, size.Y)), Matrix4x4.CreateTranslation(-size.X / 2f, 0f, 0f) * lift, rim));
        var dot = MeshBuilder.Box(new Vector3(0.025f, 0.001f, 0.025f), "ARPlane Dot");
        var step = 0.12f;
        for (var x = (-size.X / 2f) + (step / 2f); x < size.X / 2f; x += step)
        {
            for (var z = (-size.Y / 2f) + (step / 2f); z < size.Y / 2f; z += step)
            {
                parts.Add(new MeshPart(dot, Matrix4x4.CreateTranslation(x, 0f, z) * lift, rim));
            }
        }

        return MeshBuilder.Merge(parts.ToArray(), "ARPlane");
    }
}
