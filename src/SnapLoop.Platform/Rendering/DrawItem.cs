using System.Numerics;

namespace SnapLoop.Platform.Rendering;

/// <summary>One renderer as a camera will draw it this frame.</summary>
internal struct DrawItem
{
    public Mesh Mesh;
    public Material Material;
    public Matrix4x4 Model;

    /// <summary>Distance from the eye to the bounds' centre; orders see-through surfaces.</summary>
    public float Distance;
}
