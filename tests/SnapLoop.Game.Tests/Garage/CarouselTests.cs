/*
 * Checks the carousel's layout, dragging, snapping and turning, both as a line and as a circle.
 * The constructor registers five cube templates, and Make lays out the first few of them around a
 * start item, then runs one frame. Tests then either call the carousel's methods directly or queue
 * drags on the host and step frames. The isCurrentCharacterRotating flag serves as the sign that a
 * snap has finished.
 */
using System.Numerics;
using SnapLoop.Game.Garage;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Mathematics;
using SnapLoop.Platform.Rendering;

namespace SnapLoop.Game.Tests.Garage;

public sealed class CarouselTests : IDisposable
{
    private readonly GameHost host = new();
    private readonly List<SceneObject> templates = new();

    public CarouselTests()
    {
        host.World.InputSource = host.Input;
        var mesh = MeshBuilder.Cube(0.5f);
        for (var i = 0; i < 5; i++)
        {
            var t = host.World.Resources.CreateTemplate("Items/Item " + i);
            t.Name = "Item " + i;
            t.AddComponent<MeshRenderer>().Mesh = mesh;
            templates.Add(t);
        }
    }

    public void Dispose() => host.Dispose();

    private Carousel Make(ScrollerStyle style, int count, int start)
    {
        var c = host.World.CreateObject("Carousel").AddComponent<Carousel>();
        c.scrollerStyle = style;
        // The carousel stands away from the world's origin, so mixing up local and world positions
        // would show in the results.
        c.Transform.Position = new Vector3(10f, 0f, 0f);
        c.LayoutCarousel(templates.Take(count).ToList(), start, count);
        host.Step();
        return c;
    }

    private static float X(SceneObject o) => o.Transform.LocalPosition.X;

    [Fact]
    public void The_line_lays_items_out_from_the_start_item_and_sizes_them_by_their_distance_from_the_centre()
    {
        var c = Make(ScrollerStyle.Line, 5, 2);
        var items = c.listCharacter!;
        Assert.Equal(["Item 0", "Item 1", "Item 2", "Item 3", "Item 4"], items.Select(i => i.Name));
        for (var i = 0; i < 5; i++)
        {
            // Items stand 3 units apart with the start item at 0: for start 2, item 0 is at -6 and
            // item 4 at 6.
            Assert.Equal(3f * (i - 2), X(items[i]), 4);
        }

        Assert.Same(items[2], c.currentCharacter);
        Assert.Equal(new Vector3(1.5f), items[2].Transform.LocalScale);
        Assert.Equal(2f, items[2].Transform.LocalPosition.Z, 4);
        Assert.True(c.isCurrentCharacterRotating);
        Assert.Equal(new Vector3(10f, 0f, 0f), c.centerPoint);

        // distance from the centre → scale, how far it comes forward
        (float Distance, float Scale, float Z)[] cases = [(0f, 1.5f, 2f), (0.75f, 1.25f, 1f), (-0.75f, 1.25f, 1f), (1.5f, 1f, 0f), (2.9f, 1f, 0f)];
        var tf = items[0].Transform;
        // Scale and depth fall off evenly up to a distance of 1.5 and then stay flat. At 0.75,
        // halfway, the scale is 1.25 and the depth 1; the sign of the distance does not matter.
        foreach (var (distance, scale, z) in cases)
        {
            // MoveAndScale takes a shift, not a target, so the present position is subtracted to
            // land exactly on the distance.
            c.MoveAndScale(tf, new Vector3(distance - tf.LocalPosition.X, 0f, 0f));
            Assert.Equal(new Vector3(scale), tf.LocalScale);
            Assert.Equal(z, tf.LocalPosition.Z, 4);
        }
    }

    [Theory]
    [InlineData(0.75f, 2)] // ratio 1.5 rounds to the even 2
    [InlineData(0.25f, 0)] // ratio 0.5 rounds to the even 0
    [InlineData(1.96f, 0)] // near 2π the ratio rounds to 4, past the last item
    [InlineData(0.5f, 1)]
    [InlineData(1.3f, 3)]
    public void On_the_circle_the_nearest_item_is_the_slot_the_angle_rounds_to(float turnsOfPi, int expected)
    {
        var c = Make(ScrollerStyle.Circle, 4, 0);
        // Four items share a full turn, so each slot is 2π / 4 = π/2 wide.
        Assert.Equal(MathF.PI / 2f, c.characterAngleSpace, 5);
        // The ratio is the angle over π/2, twice the given number: 1.3 gives 2.6 and rounds to
        // slot 3, while 1.96 gives 3.92, rounds to 4 and must wrap to slot 0.
        c.currentAngle = turnsOfPi * MathF.PI;
        Assert.Same(c.listCharacter![expected], c.FindCharacterNearestToCenterCircleVer());
    }

    [Fact]
    public void A_swipe_to_the_left_brings_a_later_item_to_the_centre_and_the_row_ends_exactly_there()
    {
        var c = Make(ScrollerStyle.Line, 5, 1);
        var before = c.currentCharacter;
        host.Input.Drag(new Vector2(800, 300), new Vector2(500, 300), 12);
        host.PlayInput();
        // The current item stops turning during a drag and starts again after the snap, so this
        // waits out both, for 200 frames at most.
        host.WaitUntil("the snap ends and the current item turns again", () => c.isCurrentCharacterRotating, 200);

        var items = c.listCharacter!;
        var current = items.IndexOf(c.currentCharacter!);
        // How far the swipe carries is left open; the checks below are built on whichever item
        // ended up current.
        Assert.True(current > 1, $"a later item is current (got {current})");
        Assert.Same(before, c.lastCurrentCharacter);
        for (var i = 0; i < items.Count; i++)
        {
            Assert.Equal(3f * (i - current), X(items[i]), 3);
            Assert.Equal(i == current ? new Vector3(1.5f) : Vector3.One, items[i].Transform.LocalScale);
        }
    }

    [Fact]
    public void A_press_that_never_passes_the_threshold_changes_nothing()
    {
        var c = Make(ScrollerStyle.Line, 5, 2);
        var positions = c.listCharacter!.Select(X).ToList();
        // The pointer moves just 4 pixels over 8 frames, too little to count as a drag.
        host.Input.Drag(new Vector2(600, 300), new Vector2(604, 300), 8);
        host.PlayInput(3);

        Assert.Equal(positions, c.listCharacter!.Select(X).ToList());
        Assert.Same(c.listCharacter![2], c.currentCharacter);
        Assert.False(c.hasMoved);
        Assert.True(c.isCurrentCharacterRotating);
    }

    [Fact]
    public void The_circle_angle_stays_within_a_turn_while_dragging_and_snapping()
    {
        var c = Make(ScrollerStyle.Circle, 4, 0);
        c.scrollSpeedFactor = 40f;
        host.Input.Drag(new Vector2(200, 300), new Vector2(1200, 300), 6).Drag(new Vector2(1200, 300), new Vector2(100, 300), 4);
        var seen = new List<float>();
        // Frames are stepped one by one, not through PlayInput, so the angle is recorded after
        // each of them, during the drags as well as the snap.
        for (var i = 0; i < 200; i++)
        {
            host.Step();
            seen.Add(c.currentAngle);
        }

        Assert.All(seen, a => Assert.InRange(a, 0f, Carousel.TwoPi));
        // Without this, a carousel that never moved would pass the range check.
        Assert.Contains(seen, a => a > 0.1f);
        var slot = c.currentAngle / c.characterAngleSpace;
        // The distance to the nearest slot in radians: an angle of 1.575 is slot 1.0027, about
        // 0.004 away, which is within the limit.
        Assert.True(MathF.Abs(slot - MathF.Round(slot)) * c.characterAngleSpace <= 0.011f, $"rests on a slot ({c.currentAngle})");
        Assert.Same(c.FindCharacterNearestToCenterCircleVer(), c.currentCharacter);
        Assert.True(c.isCurrentCharacterRotating);
    }

    [Fact]
    public void A_snap_over_no_distance_ends_at_once_and_the_current_item_turns_again()
    {
        var c = Make(ScrollerStyle.Line, 3, 1);
        c.StopRotateCurrentCharacter(false);
        var positions = c.listCharacter!.Select(X).ToList();

        // No frame is stepped after the start, so the routine must finish within StartRoutine
        // itself; otherwise a zero distance would cost a frame or never end.
        var snap = c.StartRoutine(c.SnapAndRotate(0f));

        Assert.True(snap.IsDone);
        Assert.True(c.isCurrentCharacterRotating);
        Assert.Equal(positions, c.listCharacter!.Select(X).ToList());
    }

    [Fact]
    public void A_car_turned_to_350_degrees_turns_back_to_0_through_180_at_the_reset_speed()
    {
        var c = Make(ScrollerStyle.Line, 3, 1);
        var t = c.currentCharacter!.Transform;
        c.StopRotateCurrentCharacter(false);
        t.Rotation = Euler.FromEuler(0f, 350f, 0f);
        c.StopRotateCurrentCharacter(true);

        var framesHalf = (int)MathF.Round(350f / 180f / 2f * 60f);
        host.Step(framesHalf);
        Assert.InRange(t.EulerAngles.Y, 170f, 185f);
        // 58 + 60 = 118 frames in total, just past the 117 that the whole turn needs.
        host.Step(framesHalf + 2);
        var y = t.EulerAngles.Y;
        Assert.True(y < 0.5f || y > 359.5f, $"back at 0 (got {y})");
        host.Step(10);
        Assert.Equal(y, t.EulerAngles.Y, 3);
    }
}
