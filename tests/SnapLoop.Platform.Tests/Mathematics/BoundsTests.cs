using System.Numerics;
using SnapLoop.Platform.Mathematics;

namespace SnapLoop.Platform.Tests.Mathematics;

public class BoundsTests
{
    // The unit box around (0, 0, 10): faces at z 9.5 and 10.5, x and y from -0.5 to 0.5.
    private static readonly Bounds Box = Bounds.FromCenterSize(new Vector3(0, 0, 10), Vector3.One);

    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 1f, 100f, true)] // straight at it
    [InlineData(0f, 0f, 0f, 0f, 0f, 1f, 9.4f, false)] // stops short of the near face
    [InlineData(0f, 0f, 0f, 0f, 0f, 1f, 9.5f, true)] // reaches the near face exactly
    [InlineData(0f, 0f, 0f, 0f, 0f, -1f, 100f, false)] // the box is behind the origin
    [InlineData(0f, 0f, 10f, 1f, 0f, 0f, 0.1f, true)] // starts inside
    [InlineData(0.4f, 0.4f, 0f, 0f, 0f, 1f, 100f, true)] // parallel to two slabs, inside both
    [InlineData(0.6f, 0f, 0f, 0f, 0f, 1f, 100f, false)] // parallel to the x slab, outside it
    [InlineData(0f, 0.6f, 0f, 0f, 0f, 1f, 100f, false)] // parallel to the y slab, outside it
    [InlineData(0f, 0f, 0f, 0.7071068f, 0f, 0.7071068f, 100f, false)] // slants past it
    [InlineData(-5f, 0f, 5f, 0.7071068f, 0f, 0.7071068f, 100f, true)] // slants through it
    [InlineData(0f, 5f, 10f, 0f, -1f, 0f, 100f, true)] // from above
    public void A_ray_meets_the_box_only_within_its_reach(float ox, float oy, float oz, float dx, float dy, float dz, float reach, bool meets) =>
        Assert.Equal(meets, Box.IntersectRay(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz), reach));
}
