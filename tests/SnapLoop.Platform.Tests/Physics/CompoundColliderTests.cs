/*
 * Tests a collider made of several boxes, through trigger events, box checks and rays. The L from
 * LShape serves the first two tests, because its notch lies inside the bounds but outside both
 * boxes, where a test on bounds alone would give a wrong answer. The last test fills one collider
 * with random turned boxes and compares each ray with a plain loop over an equal list of oriented
 * boxes.
 */
using System.Numerics;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Physics;
using SnapLoop.Platform.Randomness;
using static SnapLoop.Platform.Tests.Physics.PhysicsScene;

namespace SnapLoop.Platform.Tests.Physics;

public class CompoundColliderTests
{
    [Theory]
    [InlineData(1.5f, 1.5f, true)] // in the short arm
    [InlineData(-1.5f, 0f, true)] // in the long arm
    [InlineData(-1f, 1.5f, false)] // in the notch: inside the bounds, outside both boxes
    public void An_L_shaped_trigger_is_its_boxes_not_its_bounds(float x, float z, bool expectEnter)
    {
        using var world = new World();
        var shape = LShape(world);
        shape.isTrigger = true;
        // The probe reaches 0.25 each way, so at (-1, 1.5) it spans x -1.25 to -0.75 and z 1.25 to
        // 1.75, clear of both arms.
        var probe = Box(world, "probe", new Vector3(x, 0, z), new Vector3(0.5f, 0.5f, 0.5f));
        Kinematic(probe);
        var log = Recorder(probe);

        Steps(world, 1);

        Assert.Equal(expectEnter ? 1 : 0, log.Count("Enter"));
        // The centre is inside the bounds in the notch case too, so a missing enter there must
        // come from the boxes.
        Assert.True(shape.Bounds.Contains(new Vector3(x, 0, z)));
    }

    [Fact]
    public void A_copy_of_a_template_keeps_its_boxes_and_turns_with_its_object()
    {
        using var world = new World();
        var template = LShape(world).SceneObject;
        template.SetActive(false);

        var copy = world.Instantiate(template);
        copy.SetActive(true);
        copy.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);

        // Yaw +90 turns the short arm (+Z) towards +X: x 0.5..2.5, z -2..-1.
        Assert.True(world.Physics.Raycast(new Vector3(1.5f, 0, 3), -Vector3.UnitZ, out var hit));
        Assert.Same(copy.GetComponent<CompoundCollider>(), hit.Collider);
        // The ray meets the turned arm at z = -1, 4 from its start at z = 3. Unturned, the arm
        // would end at z = 2.5 and give 0.5.
        Assert.Equal(4f, hit.Distance, 4);
        Assert.Equal(2, copy.GetComponent<CompoundCollider>()!.BoxCount);

        var small = new Vector3(0.1f);
        Assert.True(world.Physics.CheckBox(new Vector3(1.5f, 0, -1.5f), small, Quaternion.Identity));
        Assert.False(world.Physics.CheckBox(new Vector3(1.5f, 0, 1f), small, Quaternion.Identity)); // the turned notch
        Assert.False(world.Physics.CheckBox(new Vector3(1.5f, 0, 1.5f), small, Quaternion.Identity)); // the inactive original
    }

    [Fact]
    public void A_ray_finds_the_nearest_of_many_turned_boxes_exactly_as_testing_every_box_does()
    {
        using var world = new World();
        // Building the boxes and aiming the rays share one sequence, so a changed draw alters the
        // rays as well.
        var random = world.Random;
        var shape = world.CreateObject("Rubble").AddComponent<CompoundCollider>();
        var boxes = new List<OrientedBox>();
        for (var i = 0; i < 60; i++)
        {
            var centre = new Vector3(Next(random, 8f), Next(random, 3f), Next(random, 8f));
            var size = new Vector3(0.2f + (3f * random.Value), 0.1f + random.Value, 0.2f + (3f * random.Value));
            var turn = Quaternion.Normalize(new Quaternion(Next(random, 1f), Next(random, 1f), Next(random, 1f), Next(random, 1f)));
            shape.AddBox(centre, size, turn);
            // The object stays at the origin unturned, so local boxes equal world boxes; From is
            // given half the size that AddBox takes.
            boxes.Add(OrientedBox.From(centre, size * 0.5f, turn));
        }

        var hits = 0;
        for (var r = 0; r < 400; r++)
        {
            // Rays from outside, from inside the rubble, short ones and long ones, in every direction.
            var origin = new Vector3(Next(random, 12f), Next(random, 6f), Next(random, 12f));
            // Even rays aim at a point within the region of box centres, odd ones go in a random
            // direction and may miss.
            var aim = r % 2 == 0 ? new Vector3(Next(random, 8f), Next(random, 3f), Next(random, 8f)) - origin : new Vector3(Next(random, 1f), Next(random, 1f), Next(random, 1f));
            var direction = Vector3.Normalize(aim);
            var length = r % 3 == 0 ? 2f + (4f * random.Value) : float.PositiveInfinity;
            var expected = float.PositiveInfinity;
            foreach (var box in boxes)
            {
                // The limit shrinks to the best distance so far, so a later hit is a nearer one
                // and can replace it without a comparison.
                if (box.Raycast(origin, direction, MathF.Min(expected, length), out var d, out _))
                {
                    expected = d;
                }
            }

            var found = world.Physics.Raycast(origin, direction, out var hit, length);
            Assert.Equal(float.IsFinite(expected), found);
            if (found)
            {
                hits++;
                Assert.Equal(expected, hit.Distance, 3);
            }
        }

        // At least 80 hits and 10 misses of 400 keep either outcome from going untested.
        Assert.InRange(hits, 80, 390);
    }

    private static float Next(RandomSource random, float half) => random.Range(-half, half);

    private static CompoundCollider LShape(World world)
    {
        // Long arm x -2..2, z -0.5..0.5; short arm x 1..2, z 0.5..2.5.
        var obj = world.CreateObject("L");
        var shape = obj.AddComponent<CompoundCollider>();
        shape.AddBox(Vector3.Zero, new Vector3(4, 1, 1));
        shape.AddBox(new Vector3(1.5f, 0, 1.5f), new Vector3(1, 1, 2));
        return shape;
    }
}
