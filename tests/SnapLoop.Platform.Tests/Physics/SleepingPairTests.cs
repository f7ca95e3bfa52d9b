using System.Numerics;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Physics;
using SnapLoop.Tests.Shared;
using static SnapLoop.Platform.Tests.Physics.PhysicsScene;

namespace SnapLoop.Platform.Tests.Physics;

/// <summary>
/// With no stay handler listening, a still pair is not looked at from one step to the next; only
/// a change that reaches one of its colliders (through its own transform, an ancestor's, its
/// shape, its flag, its body or its lifecycle) brings it back under test.
/// </summary>
public class SleepingPairTests
{
    public enum Change
    {
        MoveTheCarsParent,
        MoveTheCarsGrandparent,
        TurnTheCarsGrandparent,
        ShrinkTheCarsParent,
        ParentTheCarUnderAFarObject,
        MoveTheGateAway,
        ShrinkTheGate,
        ClearTheGatesTriggerFlag,
        DisableTheBody,
        DestroyTheBody,
        DisableTheCar,
        DestroyTheCar,
    }

    public static TheoryData<Change> Changes => new(Enum.GetValues<Change>());

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_pair_asleep_for_many_steps_ends_on_the_first_step_after_a_change_reaches_one_side(Change change)
    {
        using var world = new World();
        var gate = Box(world, "gate", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var far = world.CreateObject("far");
        far.Transform.Position = new Vector3(50, 0, 0);
        var grandparent = world.CreateObject("grandparent");
        var parent = world.CreateObject("parent", grandparent.Transform);
        var body = Kinematic(parent.Transform);
        var car = Box(world, "car", new Vector3(1f, 0, 0), Vector3.One, parent: parent.Transform);
        var gateLog = gate.SceneObject.AddComponent<EnterExitRecorder>();
        var carLog = car.SceneObject.AddComponent<EnterExitRecorder>();
        Steps(world, 40);
        Assert.Equal(1, world.Physics.ContactCount);

        switch (change)
        {
            case Change.MoveTheCarsParent:
                parent.Transform.LocalPosition = new Vector3(0.6f, 0, 0);
                break;
            case Change.MoveTheCarsGrandparent:
                grandparent.Transform.Position = new Vector3(0, 3f, 0);
                break;
            case Change.TurnTheCarsGrandparent:
                // Half a turn about a point 2 m off carries the car from x = 1 to x = 3.
                grandparent.Transform.Position = new Vector3(2, 0, 0);
                parent.Transform.Position = new Vector3(0, 0, 0);
                car.Transform.Position = new Vector3(1f, 0, 0);
                Steps(world, 1);
                grandparent.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
                break;
            case Change.ShrinkTheCarsParent:
                // The car at x = 1 under a parent at the origin moves to x = 4 when the parent's scale grows fourfold.
                parent.Transform.LocalScale = new Vector3(4, 0.01f, 0.01f);
                break;
            case Change.ParentTheCarUnderAFarObject:
                car.Transform.SetParent(far.Transform, worldPositionStays: false);
                break;
            case Change.MoveTheGateAway:
                gate.Transform.Position = new Vector3(-0.6f, 0, 0);
                break;
            case Change.ShrinkTheGate:
                gate.size = new Vector3(0.2f, 0.2f, 0.2f);
                break;
            case Change.ClearTheGatesTriggerFlag:
                gate.isTrigger = false;
                break;
            case Change.DisableTheBody:
                body.Enabled = false;
                break;
            case Change.DestroyTheBody:
                world.Destroy(body);
                break;
            case Change.DisableTheCar:
                car.Enabled = false;
                break;
            case Change.DestroyTheCar:
                world.Destroy(car.SceneObject);
                break;
        }

        var changedAt = world.Time.FixedStepCount;
        Steps(world, 20);

        // A destroyed car goes at the end of the next frame, its exit from inside that; a destroyed
        // body goes then too, so the step after finds the car without it. A disable ends the pair at once.
        var exitAt = change switch
        {
            Change.DestroyTheBody => changedAt + 2,
            Change.DisableTheCar => changedAt,
            _ => changedAt + 1,
        };
        Assert.Equal([("Enter", 1L), ("Exit", exitAt)], gateLog.Calls.Select(c => (c.Kind, c.Step)));
        Assert.Equal([("Enter", 1L), ("Exit", exitAt)], carLog.Calls.Select(c => (c.Kind, c.Step)));
        Assert.Equal(0, world.Physics.ContactCount);
    }

    [Fact]
    public void A_collider_moved_only_through_its_parent_enters_and_leaves_what_it_crosses()
    {
        using var world = new World();
        var gate = Box(world, "gate", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var rig = world.CreateObject("rig");
        rig.Transform.Position = new Vector3(-5, 0, 0);
        var arm = world.CreateObject("arm", rig.Transform);
        var car = Box(world, "car", Vector3.Zero, Vector3.One, parent: arm.Transform);
        car.Transform.LocalPosition = Vector3.Zero;
        Kinematic(car);
        var gateLog = gate.SceneObject.AddComponent<EnterExitRecorder>();

        // The car itself is never touched: the rig slides from x = -5 to x = 5 at 0.5 a step, then back.
        for (var k = 1; k <= 40; k++)
        {
            rig.Transform.Position = new Vector3(k <= 20 ? -5f + (0.5f * k) : 5f - (0.5f * (k - 20)), 0, 0);
            world.Step(Frame);
        }

        // Inside while |x| < 1.5: x = -1 at step 8 to x = 1 at step 12, and again from step 28 to 32.
        Assert.Equal([("Enter", 8L), ("Exit", 13L), ("Enter", 28L), ("Exit", 33L)], gateLog.Calls.Select(c => (c.Kind, c.Step)));
    }

    [Fact]
    public void A_layer_change_leaves_a_sleeping_pair_as_it_is_and_queries_see_the_new_layer_at_once()
    {
        using var world = new World();
        var gate = Box(world, "gate", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var car = Box(world, "car", new Vector3(1f, 0, 0), Vector3.One);
        Kinematic(car);
        var gateLog = gate.SceneObject.AddComponent<EnterExitRecorder>();
        Steps(world, 10);
        car.SceneObject.Layer = 5;
        Steps(world, 10);

        Assert.Equal(["Enter"], gateLog.Calls.Select(c => c.Kind));
        Assert.Equal(1, world.Physics.ContactCount);
        Assert.True(world.Physics.CheckBox(new Vector3(1.3f, 0, 0), new Vector3(0.1f), Quaternion.Identity, layerMask: 1 << 5));
        Assert.False(world.Physics.CheckBox(new Vector3(1.3f, 0, 0), new Vector3(0.1f), Quaternion.Identity, layerMask: 1));
    }

    [Fact]
    public void A_stay_handler_added_to_a_sleeping_board_or_to_the_body_above_a_collider_hears_every_later_step()
    {
        using var world = new World();
        var gate = Box(world, "gate", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var carBody = world.CreateObject("car body");
        var car = Box(world, "car", new Vector3(1f, 0, 0), Vector3.One, parent: carBody.Transform);
        Kinematic(carBody.Transform);
        var other = Box(world, "other", new Vector3(20, 0, 0), new Vector3(2, 2, 2), trigger: true);
        var otherCar = Box(world, "other car", new Vector3(21, 0, 0), Vector3.One);
        Kinematic(otherCar);
        gate.SceneObject.AddComponent<EnterExitRecorder>();
        Steps(world, 10);

        var onBody = Recorder(carBody.Transform);
        Steps(world, 3);
        var onGate = Recorder(gate);
        Steps(world, 3);
        world.Destroy(onBody);
        Steps(world, 2);
        car.Transform.Position = new Vector3(5, 0, 0);
        Steps(world, 2);

        // The body's recorder hears its collider's pair (not the other pair) from the step after it came until it went.
        Assert.Equal(Enumerable.Range(11, 7).Select(k => ("Stay", (long)k, "gate")), onBody.Calls.Select(c => (c.Kind, c.Step, c.Other.Name)));
        Assert.Equal([.. Enumerable.Range(14, 5).Select(k => ("Stay", (long)k)), ("Exit", 19L)], onGate.Calls.Select(c => (c.Kind, c.Step)));
        Assert.Equal(1, world.Physics.ContactCount);
        Assert.NotNull(other);
    }

    [Fact]
    public void Steps_of_a_still_board_with_a_car_driving_over_it_allocate_nothing()
    {
        using var world = new World();
        for (var i = 0; i < 60; i++)
        {
            var piece = Box(world, $"piece{i}", new Vector3(i * 1.9f, 0, 0), new Vector3(2, 0.5f, 2), trigger: true);
            Kinematic(piece);
            piece.SceneObject.AddComponent<EnterExitRecorder>();
        }

        var car = Box(world, "car", Vector3.Zero, Vector3.One);
        Kinematic(car);
        void Drive(int steps, int from)
        {
            for (var k = 0; k < steps; k++)
            {
                car.Transform.Position = new Vector3(((from + k) % 300) * 0.38f, 0, 0);
                world.Step(Frame);
            }
        }

        // A first lap grows the pools to what the board needs; the recorders' lists are given room first.
        foreach (var r in world.FindObjectsOfType<EnterExitRecorder>())
        {
            r.Calls.Capacity = 4096;
        }

        Drive(300, 0);
        Assert.Equal(0, SteadyAllocation.Measure(() => Drive(300, 0)));
    }
}
