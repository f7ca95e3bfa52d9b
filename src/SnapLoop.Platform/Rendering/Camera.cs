using System.Numerics;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Mathematics;

namespace SnapLoop.Platform.Rendering;

/// <summary>
/// Looks along its object's forward axis (+Z) with its up (+Y). Cameras draw in order of
/// <see cref="Depth"/>, lowest first, each into its <see cref="Viewport"/>, showing the layers in
/// <see cref="CullingMask"/>. Screen points are pixels from the window's top-left corner, the same
/// as pointer positions; a screen point's z is the distance in front of the camera.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    [SerializeField]
    private float fieldOfView = 60f;

    [SerializeField]
    private bool orthographic;

    [SerializeField]
    private float orthographicSize = 5f;

    [SerializeField]
    private float nearClipPlane = 0.3f;

    [SerializeField]
    private float farClipPlane = 1000f;

    [SerializeField]
    private int cullingMask = Layers.AllLayers;

    [SerializeField]
    private float depth;

    [SerializeField]
    private Color backgroundColor = new(0.19f, 0.3f, 0.47f);

    [SerializeField]
    private CameraClearFlags clearFlags = CameraClearFlags.SolidColor;

    [SerializeField]
    private RectF viewport = new(0f, 0f, 1f, 1f);

    internal int registryIndex = -1;

    /// <summary>Vertical field of view in degrees (perspective cameras).</summary>
    public float FieldOfView
    {
        get => fieldOfView;
        set => fieldOfView = Math.Clamp(value, 1e-3f, 179f);
    }

    public bool Orthographic
    {
        get => orthographic;
        set => orthographic = value;
    }

    /// <summary>Half the viewport's height in world units (orthographic cameras).</summary>
    public float OrthographicSize
    {
        get => orthographicSize;
        set => orthographicSize = value;
    }

    public float NearClipPlane
    {
        get => nearClipPlane;
        set => nearClipPlane = value;
    }

    public float FarClipPlane
    {
        get => farClipPlane;
        set => farClipPlane = value;
    }

    /// <summary>Bit i set: objects on layer i are drawn.</summary>
    public int CullingMask
    {
        get => cullingMask;
        set => cullingMask = value;
    }

    public float Depth
    {
        get => depth;
        set => depth = value;
    }

    public Color BackgroundColor
    {
        get => backgroundColor;
        set => backgroundColor = value;
    }

    public CameraClearFlags ClearFlags
    {
        get => clearFlags;
        set => clearFlags = value;
    }

    /// <summary>The part of the screen drawn into, as fractions of its size from the top-left (0, 0, 1, 1 is all of it).</summary>
    public RectF Viewport
    {
        get => viewport;
        set => viewport = value;
    }

    /// <summary>The viewport in pixels of the current screen.</summary>
    public RectF PixelRect
    {
        get
        {
            var g = World.Graphics;
            return new RectF(viewport.X * g.ScreenWidth, viewport.Y * g.ScreenHeight, viewport.Width * g.ScreenWidth, viewport.Height * g.ScreenHeight);
        }
    }

    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.Height > 0f ? r.Width / r.Height : 1f;
        }
    }

    /// <summary>World to camera space: camera at the origin looking along +Z, Y up (the transform's scale is ignored).</summary>
    public Matrix4x4 WorldToCameraMatrix => ViewMatrix(Transform.Position, Transform.Rotation);

    /// <summary>Camera space to clip space: x and y to [−w, w], the near plane to z = −w, the far plane to z = w, w = the distance in front.</summary>
    public Matrix4x4 ProjectionMatrix => Projection(orthographic, fieldOfView, orthographicSize, Aspect, nearClipPlane, farClipPlane);

    public static Matrix4x4 ViewMatrix(Vector3 position, Quaternion rotation)
    {
        var placement = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(placement, out var view);
        return view;
    }

    public static Matrix4x4 Projection(bool orthographic, float fieldOfView, float orthographicSize, float aspect, float near, float far)
    {
        var range = far - near;
        if (orthographic)
        {
            return new Matrix4x4(
                1f / (orthographicSize * aspect), 0f, 0f, 0f,
                0f, 1f / orthographicSize, 0f, 0f,
                0f, 0f, 2f / range, 0f,
                0f, 0f, -(far + near) / range, 1f);
        }

        var f = 1f / MathF.Tan(fieldOfView * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0f, 0f, 0f,
            0f, f, 0f, 0f,
            0f, 0f, (far + near) / range, 1f,
            0f, 0f, -2f * far * near / range, 0f);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Vector3.Transform(world, WorldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(local, 1f), ProjectionMatrix);
        var w = MathF.Abs(clip.W) > 1e-12f ? clip.W : 1e-12f;
        var r = PixelRect;
        var x = r.X + (((clip.X / w) + 1f) * 0.5f * r.Width);
        var y = r.Y + ((1f - (clip.Y / w)) * 0.5f * r.Height);
        return new Vector3(x, y, local.Z);
    }

    /// <summary>The world point at the screen point, <paramref name="screen"/>.Z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var (origin, direction) = CameraSpaceRay(new Vector2(screen.X, screen.Y));
        var local = orthographic ? new Vector3(origin.X, origin.Y, screen.Z) : direction * (screen.Z / direction.Z);
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    /// <summary>The ray from the near plane through the screen point into the world.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var (origin, direction) = CameraSpaceRay(screen);
        var rotation = Transform.Rotation;
        return new Ray(Transform.Position + Vector3.Transform(origin, rotation), Vector3.Transform(direction, rotation));
    }

    protected internal override void OnEnable() => World.Graphics.Add(this);

    protected internal override void OnDisable() => World.Graphics.Remove(this);

    private (Vector3 Origin, Vector3 Direction) CameraSpaceRay(Vector2 screen)
    {
        var r = PixelRect;
        var nx = r.Width > 0f ? ((screen.X - r.X) / r.Width * 2f) - 1f : 0f;
        var ny = r.Height > 0f ? 1f - ((screen.Y - r.Y) / r.Height * 2f) : 0f;
        var aspect = Aspect;
        if (orthographic)
        {
            return (new Vector3(nx * orthographicSize * aspect, ny * orthographicSize, nearClipPlane), Vector3.UnitZ);
        }

        var t = MathF.Tan(fieldOfView * MathF.PI / 360f);
        var d = new Vector3(nx * t * aspect, ny * t, 1f);
        return (d * nearClipPlane, d);
    }
}
