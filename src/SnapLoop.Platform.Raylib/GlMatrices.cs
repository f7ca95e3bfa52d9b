using System.Numerics;

namespace SnapLoop.Platform.Raylib;

/// <summary>
/// The one place the Platform's left-handed frame (Z forward) meets OpenGL's right-handed one
/// (the eye looks down −Z): the view matrix mirrors Z, the projection is GL's usual one. Mirroring
/// turns clockwise front faces into GL's counter-clockwise ones, so indices are flipped at upload.
/// </summary>
internal static class GlMatrices
{
    public static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Matrix4x4 View(in Matrix4x4 worldToCameraLeftHanded) => worldToCameraLeftHanded * MirrorZ;

    public static Matrix4x4 Projection(bool orthographic, float fieldOfView, float orthographicSize, float aspect, float near, float far)
    {
        if (orthographic)
        {
            return new Matrix4x4(
                1f / (orthographicSize * aspect), 0f, 0f, 0f,
                0f, 1f / orthographicSize, 0f, 0f,
                0f, 0f, -2f / (far - near), 0f,
                0f, 0f, -(far + near) / (far - near), 1f);
        }

        var f = 1f / MathF.Tan(fieldOfView * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0f, 0f, 0f,
            0f, f, 0f, 0f,
            0f, 0f, (far + near) / (near - far), -1f,
            0f, 0f, 2f * far * near / (near - far), 0f);
    }
}
