/*
 * Checks that conversions between pixels and world positions agree with each other and with known
 * points. The expected values fit a screen of 1280 × 720 pixels, which puts the centre at (640,
 * 360). Each test creates its own camera, and the tolerant comparers at the end absorb float
 * rounding in vector results.
 */
using System.Numerics;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Mathematics;
using SnapLoop.Platform.Rendering;

namespace SnapLoop.Platform.Tests.Rendering;

public sealed class CameraTests
{
    [Theory]
    [InlineData(false, 640f, 360f)]
    [InlineData(false, 10f, 700f)]
    [InlineData(false, 1200f, 40f)]
    [InlineData(true, 640f, 360f)]
    [InlineData(true, 100f, 650f)]
    public void A_screen_point_cast_into_the_world_projects_back_to_the_same_point(bool orthographic, float x, float y)
    {
        using var world = new World();
        var camera = world.CreateObject("Camera").AddComponent<Camera>();
        camera.Orthographic = orthographic;
        camera.Transform.Position = new Vector3(3f, 8f, -6f);
        camera.Transform.EulerAngles = new Vector3(55f, 20f, 0f);

        var ray = camera.ScreenPointToRay(new Vector2(x, y));
        var back = camera.WorldToScreenPoint(ray.GetPoint(12f));
        // Z here is depth along the camera's forward axis, not distance along the ray, which is
        // why the check below projects onto Forward.
        var atDepth = camera.ScreenToWorldPoint(new Vector3(x, y, 7f));

        Assert.Equal(x, back.X, 0.01f);
        Assert.Equal(y, back.Y, 0.01f);
        Assert.Equal(7f, Vector3.Dot(atDepth - camera.Transform.Position, camera.Transform.Forward), 0.001f);
        Assert.Equal(new Vector2(x, y), new Vector2(camera.WorldToScreenPoint(atDepth).X, camera.WorldToScreenPoint(atDepth).Y), new Vector2Comparer(0.01f));
    }

    [Fact]
    public void Screen_points_count_from_the_top_left_with_x_to_the_right()
    {
        using var world = new World();
        var camera = world.CreateObject("Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 0f, -10f);

        var centre = camera.WorldToScreenPoint(Vector3.Zero);
        var right = camera.WorldToScreenPoint(new Vector3(1f, 0f, 0f));
        var up = camera.WorldToScreenPoint(new Vector3(0f, 1f, 0f));

        // The third component is the depth: the origin lies 10 in front of the camera.
        Assert.Equal(new Vector3(640f, 360f, 10f), centre, new Vector3Comparer(1e-3f));
        Assert.True(right.X > centre.X);
        Assert.True(up.Y < centre.Y);
    }

    [Fact]
    public void A_viewport_maps_screen_points_into_its_part_of_the_screen()
    {
        using var world = new World();
        var camera = world.CreateObject("Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        // The right half and top half of the screen: x 640 to 1280 and y 0 to 360, so the centre
        // is (960, 180) and the aspect is 640 / 360.
        camera.Viewport = new RectF(0.5f, 0f, 0.5f, 0.5f);

        var centre = camera.WorldToScreenPoint(Vector3.Zero);

        Assert.Equal(960f, centre.X, 0.01f);
        Assert.Equal(180f, centre.Y, 0.01f);
        Assert.Equal(16f / 9f, camera.Aspect, 0.001f);
    }

    private sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;

        /// <summary>
        /// A constant keeps the rule that equal values share a hash code, since two vectors within
        /// tolerance would usually hash differently.
        /// </summary>
        public int GetHashCode(Vector2 obj) => 0;
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        public int GetHashCode(Vector3 obj) => 0;
    }
}
