using System.Numerics;
using SnapLoop.Platform.Mathematics;

namespace SnapLoop.Platform.Rendering;

/// <summary>
/// The camera of a model preview: looking along the asked direction at the centre of the object's
/// bounds, far enough back that its bounding sphere fits, with a key light from above the viewer's
/// left shoulder. Both backends frame previews the same way.
/// </summary>
public readonly record struct PreviewView(Vector3 Eye, Quaternion Rotation, float FieldOfView, float Near, float Far, Vector3 LightDirection)
{
    public const float DefaultFieldOfView = 30f;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Matrix4x4 View => Camera.ViewMatrix(Eye, Rotation);

    public Matrix4x4 Projection(float aspect) => Camera.Projection(false, FieldOfView, 1f, aspect, Near, Far);

    public static PreviewView Frame(Bounds bounds, Vector3 viewDirection, float aspect)
    {
        var d = viewDirection.LengthSquared() > 1e-12f ? Vector3.Normalize(viewDirection) : Vector3.UnitZ;
        var up = MathF.Abs(Vector3.Dot(d, Vector3.UnitY)) > 0.999f ? Vector3.UnitZ : Vector3.UnitY;
        var rotation = Euler.LookRotation(d, up);
        var center = bounds.IsEmpty ? Vector3.Zero : bounds.Center;
        var radius = bounds.IsEmpty ? 1f : MathF.Max(bounds.Extents.Length(), 1e-3f);

        // The sphere must fit the narrower of the two view angles.
        var halfVertical = DefaultFieldOfView * MathF.PI / 360f;
        var halfHorizontal = MathF.Atan(MathF.Tan(halfVertical) * aspect);
        var half = MathF.Min(halfVertical, halfHorizontal);
        var distance = radius / MathF.Sin(half) * 1.08f;
        var eye = center - (d * distance);

        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var camUp = Vector3.Transform(Vector3.UnitY, rotation);
        var light = Vector3.Normalize(d - (camUp * 0.9f) + (right * 0.45f));
        return new PreviewView(eye, rotation, DefaultFieldOfView, MathF.Max(distance - (radius * 1.5f), distance * 0.01f), distance + (radius * 1.5f), light);
    }
}
