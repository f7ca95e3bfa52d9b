using System.Numerics;
using SnapLoop.Platform.Core;

namespace SnapLoop.Platform.AR;

/// <summary>
/// A detected surface and its visual, tagged "ARPlane": a see-through sheet with a rim that grows
/// from where the surface was first made out to the whole surface, as tracking refines it.
/// </summary>
public sealed class ARPlane : Component
{
    public const string PlaneTag = "ARPlane";

    /// <summary>What first shows of a surface when it is found, as a share of its size.</summary>
    public const float FirstExtent = 0.35f;

    public RoomSurface Surface;

    /// <summary>How much of the surface is known, 0 to 1; only that part takes a placement.</summary>
    public float Extent = FirstExtent;

    /// <summary>The surface's world height.</summary>
    public float WorldHeight => Transform.Position.Y;

    /// <summary>True when <paramref name="world"/>, on the plane, lies inside the part found so far.</summary>
    public bool Contains(Vector3 world)
    {
        var local = Transform.InverseTransformPoint(world);
        return MathF.Abs(local.X) <= Surface.Size.X * 0.5f && MathF.Abs(local.Z) <= Surface.Size.Y * 0.5f;
    }

    internal void Grow(float by)
    {
        if (Extent >= 1f)
        {
            return;
        }

        Extent = MathF.Min(1f, Extent + by);
        Transform.LocalScale = new Vector3(Extent, 1f, Extent);
    }
}
