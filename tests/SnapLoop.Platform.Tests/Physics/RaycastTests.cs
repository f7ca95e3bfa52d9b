/*
 * Tests single and listing raycasts against boxes whose faces lie at known distances. LineOfBoxes
 * puts four unit boxes along +X, so mask, length and trigger flag each decide which face comes
 * first. The last test uses one box turned by 45 degrees and moves it between two queries without
 * a step.
 */
using System.Numerics;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Mathematics;
using SnapLoop.Platform.Physics;
using static SnapLoop.Platform.Tests.Physics.PhysicsScene;

namespace SnapLoop.Platform.Tests.Physics;

public class RaycastTests
{
    private const int Ground = 8;
    /// <summary>
    /// No box is put on this layer, so a mask of it alone must miss.
    /// </summary>
    private const int Transparent = 9;

    [Theory]
    [InlineData(Layers.DefaultRaycastLayers, float.PositiveInfinity, true, "trigger", 2.5f)]
    [InlineData(Layers.DefaultRaycastLayers, float.PositiveInfinity, false, "near", 4.5f)]
    [InlineData(Layers.AllLayers, float.PositiveInfinity, true, "ignored", 0.5f)]
    [InlineData(1 << Ground, float.PositiveInfinity, true, "ground", 9.5f)]
    [InlineData(Layers.DefaultRaycastLayers, 2.4f, true, null, 0f)]
    [InlineData(Layers.DefaultRaycastLayers, 4.4f, false, null, 0f)]
    [InlineData(1 << Transparent, float.PositiveInfinity, true, null, 0f)]
    public void A_ray_returns_the_nearest_hit_its_mask_length_and_trigger_flag_allow(
        int mask, float maxDistance, bool hitTriggers, string? expected, float distance)
    {
        using var world = LineOfBoxes();

        // The direction has length 2, yet distances are expected in world units: 2.5 to the
        // trigger's face, not 1.25. The limits 2.4 and 4.4 stop just short of the faces at 2.5 and
        // 4.5.
        var hit = world.Physics.Raycast(Vector3.Zero, new Vector3(2, 0, 0), out var h, maxDistance, mask, hitTriggers);

        Assert.Equal(expected is not null, hit);
        if (expected is not null)
        {
            Assert.Equal(expected, h.SceneObject.Name);
            Assert.Equal(distance, h.Distance, 4);
            Assert.Equal(new Vector3(distance, 0, 0), h.Point);
            Assert.Equal(-Vector3.UnitX, h.Normal);
        }
    }

    [Fact]
    public void RaycastAll_lists_every_hit_nearest_first_and_a_ray_misses_what_it_starts_in()
    {
        using var world = LineOfBoxes();
        var hits = new List<RaycastHit>();

        world.Physics.RaycastAll(new Ray(new Vector3(12, 0, 0), -Vector3.UnitX), hits);
        // From x = 12 the faces met are at 10.5, 5.5 and 3.5, giving 1.5, 6.5 and 8.5. The box at
        // x = 1 is left out by the default mask.
        Assert.Equal(new[] { "ground", "near", "trigger" }, hits.Select(h => h.SceneObject.Name));
        Assert.Equal(new[] { 1.5f, 6.5f, 8.5f }, hits.Select(h => MathF.Round(h.Distance, 4)));

        // Starting inside "near" the ray does not hit it.
        Assert.True(world.Physics.Raycast(new Ray(new Vector3(5, 0, 0), Vector3.UnitX), out var h, hitTriggers: false, layerMask: Layers.AllLayers));
        Assert.Equal("ground", h.SceneObject.Name);

        // The nearest box begins at x = 0.5, so a ray straight up from the origin passes it.
        Assert.False(world.Physics.Raycast(Vector3.Zero, Vector3.UnitY, out _, layerMask: Layers.AllLayers));
        // A zero direction cannot be normalised; the query must report a miss.
        Assert.False(world.Physics.Raycast(Vector3.Zero, Vector3.Zero, out _, layerMask: Layers.AllLayers));
    }

    [Fact]
    public void A_turned_box_is_hit_on_its_face_and_a_box_moved_this_frame_is_hit_where_it_is_now()
    {
        using var world = new World();
        var box = Box(world, "turned", new Vector3(5, 0, 5), Vector3.One, euler: new Vector3(0, 45, 0));
        var dir = Vector3.Normalize(new Vector3(1, 0, 1));

        Assert.True(world.Physics.Raycast(Vector3.Zero, dir, out var hit));
        // The 45 degree turn sets a face square to the diagonal ray, so the distance is that to
        // the centre less half a side: 7.071 - 0.5 = 6.571.
        var expectedDistance = new Vector3(5, 0, 5).Length() - 0.5f;
        Assert.Equal(expectedDistance, hit.Distance, 4);
        Assert.True(Vector3.Distance(dir * expectedDistance, hit.Point) < 1e-4f);
        Assert.True(Vector3.Distance(-dir, hit.Normal) < 1e-5f);
        Assert.Same(box, hit.Collider);

        // No physics step in between: queries see the new placement.
        box.Transform.Position = new Vector3(-5, 0, -5);
        Assert.False(world.Physics.Raycast(Vector3.Zero, dir, out _));
        // The new place mirrors the old one through the origin, so the opposite ray has the same
        // distance.
        Assert.True(world.Physics.Raycast(Vector3.Zero, -dir, out hit));
        Assert.Equal(expectedDistance, hit.Distance, 4);
    }

    /// <summary>
    /// The caller owns the world and disposes it. Box centres are at x = 1, 3, 5 and 10, with faces
    /// 0.5 to either side.
    /// </summary>
    private static World LineOfBoxes()
    {
        var world = new World();
        Box(world, "ignored", new Vector3(1, 0, 0), Vector3.One).SceneObject.Layer = Layers.IgnoreRaycast;
        Box(world, "trigger", new Vector3(3, 0, 0), Vector3.One, trigger: true);
        Box(world, "near", new Vector3(5, 0, 0), Vector3.One);
        Box(world, "ground", new Vector3(10, 0, 0), Vector3.One).SceneObject.Layer = Ground;
        return world;
    }
}
