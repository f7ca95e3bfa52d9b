using System.Numerics;
using System.Runtime.InteropServices;

namespace SnapLoop.Platform.Raylib;

/// <summary>What one drawn copy of a mesh needs: where it is and its colour. 80 bytes, read by the shader per instance.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct InstanceData
{
    public const int Stride = 80;

    public Matrix4x4 Model;
    public Vector4 Color;
}
