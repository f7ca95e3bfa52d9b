/*
 * Checks when trigger events start, repeat and end for pairs of box colliders. Each test builds a
 * fresh World, places boxes with the PhysicsScene helpers, attaches recorders before stepping,
 * runs fixed steps and then compares the logs. The gate stands at the origin with half size 1 and
 * the other box has half size 0.5, so the two overlap while their centres are less than 1.5 apart
 * along X. Step numbers in the expectations count from 1 in each new world.
 */
using System.Numerics;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Physics;
using static SnapLoop.Platform.Tests.Physics.PhysicsScene;

namespace SnapLoop.Platform.Tests.Physics;

public class TriggerEventTests
{
    /// <summary>
    /// Where the kinematic body sits and whether the gate is a trigger. Only NeitherIsTrigger turns
    /// the trigger off; the rest vary the body.
    /// </summary>
    public enum Setup
    {
        NoBodies,
        BodyOnTrigger,
        BodyOnOther,
        /// <summary>
        /// The body is on a parent that has no collider of its own, so the lookup must climb from
        /// the collider to find it.
        /// </summary>
        BodyOnParentOfOther,
        NeitherIsTrigger,
        BothOnOneBody,
    }

    /// <summary>
    /// Ways for a collider to vanish while the pair is open. The two destroying ones get their exit
    /// one step later than the others.
    /// </summary>
    public enum Leave
    {
        DisableCollider,
        DestroyCollider,
        DestroyObject,
        DeactivateObject,
        DeactivateParent,
    }

    [Fact]
    public void A_body_crossing_a_trigger_enters_once_stays_every_step_and_exits_once_on_both_sides()
    {
        using var world = new World();
        var gate = Box(world, "gate", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var car = Box(world, "car", new Vector3(-5.05f, 0, 0), Vector3.One);
        Kinematic(car);
        // The odd 0.05 keeps the car off the exact touching distance: step 35 puts it at -1.55,
        // outside, and step 36 at -1.45, inside, so rounding cannot shift the enter by a step.
        Mover(car, new Vector3(-5.05f, 0, 0), new Vector3(0.1f, 0, 0));
        var gateLog = Recorder(gate);
        var carLog = Recorder(car);

        // x = -5.05 + 0.1 k overlaps the gate (half sizes 1 + 0.5) for steps 36 to 65.
        Steps(world, 80);

        var expected = new List<(string, long)> { ("Enter", 36) };
        for (var k = 37; k <= 65; k++)
        {
            expected.Add(("Stay", k));
        }

        // Exit takes the place of Stay on the first step without overlap: at 66 the car is at
        // 1.55.
        expected.Add(("Exit", 66));
        Assert.Equal(expected, gateLog.Calls.Select(c => (c.Kind, c.Step)));
        Assert.Equal(expected, carLog.Calls.Select(c => (c.Kind, c.Step)));
        Assert.All(gateLog.Calls, c => Assert.Same(car, c.Other));
        Assert.All(carLog.Calls, c => Assert.Same(gate, c.Other));
        Assert.Equal(0, world.Physics.ContactCount);
    }

    [Theory]
    [InlineData(Setup.NoBodies, false)]
    [InlineData(Setup.BodyOnTrigger, true)]
    [InlineData(Setup.BodyOnOther, true)]
    [InlineData(Setup.BodyOnParentOfOther, true)]
    [InlineData(Setup.NeitherIsTrigger, false)]
    [InlineData(Setup.BothOnOneBody, false)]
    public void Events_need_a_trigger_and_a_rigid_body_on_exactly_one_side(Setup setup, bool expectEvents)
    {
        using var world = new World();
        Transform? shared = null;
        if (setup == Setup.BothOnOneBody)
        {
            var carrier = world.CreateObject("carrier");
            Kinematic(carrier.Transform);
            shared = carrier.Transform;
        }

        // NeitherIsTrigger still gives the other box a body below, so the missing trigger is the
        // only reason for silence.
        var gate = Box(world, "gate", Vector3.Zero, new Vector3(2, 2, 2), trigger: setup != Setup.NeitherIsTrigger, parent: shared);
        Transform? otherParent = shared;
        if (setup == Setup.BodyOnParentOfOther)
        {
            var holder = world.CreateObject("holder");
            Kinematic(holder.Transform);
            otherParent = holder.Transform;
        }

        var other = Box(world, "other", new Vector3(-4, 0, 0), Vector3.One, parent: otherParent);
        // At 0.1 a step from -4, 90 steps end at about 5, so the box passes right through the gate
        // and spends roughly 30 steps inside, well over the 10 stays asked for below.
        var mover = Mover(other, new Vector3(-4, 0, 0), new Vector3(0.1f, 0, 0));
        mover.local = true;
        if (setup == Setup.BodyOnTrigger)
        {
            Kinematic(gate);
        }
        else if (setup is Setup.BodyOnOther or Setup.NeitherIsTrigger)
        {
            Kinematic(other);
        }

        var gateLog = Recorder(gate);
        var otherLog = Recorder(other);
        Steps(world, 90);

        var expectedCount = expectEvents ? 1 : 0;
        Assert.Equal(expectedCount, gateLog.Count("Enter"));
        Assert.Equal(expectedCount, gateLog.Count("Exit"));
        Assert.Equal(expectedCount, otherLog.Count("Enter"));
        Assert.Equal(expectedCount, otherLog.Count("Exit"));
        Assert.Equal(expectEvents, gateLog.Count("Stay") > 10);
    }

    [Theory]
    [InlineData(Leave.DisableCollider)]
    [InlineData(Leave.DestroyCollider)]
    [InlineData(Leave.DestroyObject)]
    [InlineData(Leave.DeactivateObject)]
    [InlineData(Leave.DeactivateParent)]
    public void A_collider_that_goes_away_while_inside_ends_the_pair_with_one_exit_on_both_sides(Leave how)
    {
        using var world = new World();
        var gate = Box(world, "gate", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var carRoot = world.CreateObject("carRoot");
        var car = Box(world, "car", Vector3.Zero, Vector3.One, parent: carRoot.Transform);
        Kinematic(car);
        var gateLog = Recorder(gate);
        var carLog = Recorder(car);
        Steps(world, 3);
        Assert.Equal(("Enter", 1L), (gateLog.Calls[0].Kind, gateLog.Calls[0].Step));

        switch (how)
        {
            case Leave.DisableCollider:
                car.Enabled = false;
                break;
            case Leave.DestroyCollider:
                world.Destroy(car);
                break;
            case Leave.DestroyObject:
                world.Destroy(car.SceneObject);
                break;
            case Leave.DeactivateObject:
                car.SceneObject.SetActive(false);
                break;
            case Leave.DeactivateParent:
                carRoot.SetActive(false);
                break;
        }

        // Disabling and deactivating send the exit at once, stamped with the last finished step,
        // 3. Destroying is expected to take effect in the next step, so its exit carries 4.
        var stepOfLeaving = world.Time.FixedStepCount + (how is Leave.DestroyCollider or Leave.DestroyObject ? 1 : 0);
        Steps(world, 5);

        foreach (var log in new[] { gateLog, carLog })
        {
            Assert.Equal(1, log.Count("Exit"));
            // The exit must also be the last entry: the five further steps may add no Stay after
            // it.
            Assert.Equal(("Exit", stepOfLeaving), (log.Calls[^1].Kind, log.Calls[^1].Step));
            Assert.Equal(1, log.Count("Enter"));
        }

        Assert.Same(car, gateLog.Calls[^1].Other);
        Assert.Same(gate, carLog.Calls[^1].Other);
        Assert.Equal(0, world.Physics.ContactCount);
    }

    [Fact]
    public void A_collider_enabled_again_inside_a_trigger_enters_again_on_the_next_step()
    {
        using var world = new World();
        var gate = Box(world, "gate", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var car = Box(world, "car", Vector3.Zero, Vector3.One);
        Kinematic(car);
        var gateLog = Recorder(gate);
        Steps(world, 2);

        // Turning off closes the pair at once and turning on does not revive it, so step 3 opens a
        // new one with Enter instead of carrying on with Stay.
        car.Enabled = false;
        car.Enabled = true;
        Steps(world, 1);

        Assert.Equal(new[] { "Enter", "Stay", "Exit", "Enter" }, gateLog.Calls.Select(c => c.Kind));
        Assert.Equal(3, gateLog.Calls[^1].Step);
    }

    [Fact]
    public void Events_also_reach_the_object_of_the_rigid_body_and_the_body_follows_re_parenting()
    {
        using var world = new World();
        var gate = Box(world, "gate", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var car = world.CreateObject("car");
        var carBody = Kinematic(car.Transform);
        // This recorder sits on an object with a body but no collider, so what it logs came
        // through the body.
        var carLog = Recorder(car.Transform);
        var bumper = Box(world, "bumper", Vector3.Zero, Vector3.One);
        var gateLog = Recorder(gate);
        Steps(world, 2);
        // Gate and bumper already overlap, but neither has a body, so two steps pass without a
        // call.
        Assert.Null(bumper.AttachedRigidbody);
        Assert.Empty(gateLog.Calls);

        bumper.Transform.SetParent(car.Transform, worldPositionStays: true);
        Assert.Same(carBody, bumper.AttachedRigidbody);
        Steps(world, 1);

        Assert.Equal(("Enter", 3L), (gateLog.Calls[0].Kind, gateLog.Calls[0].Step));
        Assert.Equal(("Enter", 3L), (carLog.Calls[0].Kind, carLog.Calls[0].Step));
        Assert.Same(gate, carLog.Calls[0].Other);

        // Without its body the bumper no longer counts: the pair ends on the next step.
        carBody.Enabled = false;
        Assert.Null(bumper.AttachedRigidbody);
        Steps(world, 1);
        Assert.Equal("Exit", gateLog.Calls[^1].Kind);
    }

    [Fact]
    public void A_handler_that_deactivates_its_own_object_gets_one_exit_and_no_later_events()
    {
        using var world = new World();
        Box(world, "gate", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var second = Box(world, "gate2", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var car = Box(world, "car", new Vector3(-3, 0, 0), Vector3.One);
        Kinematic(car);
        Mover(car, new Vector3(-3, 0, 0), new Vector3(0.1f, 0, 0));
        var carLog = Recorder(car);
        var secondLog = Recorder(second);
        car.SceneObject.AddComponent<DeactivateOnEnter>();

        // After 40 steps the car would be at x = 1, still inside both gates, so the exit can only
        // come from the deactivation, not from driving out.
        Steps(world, 40);

        // Both enters were queued in the same step; the first deactivates the car, the second is
        // dropped, and only the delivered pair gets an exit.
        Assert.Equal(new[] { "Enter", "Exit" }, carLog.Calls.Select(c => c.Kind));
        Assert.Empty(secondLog.Calls);
        Assert.Equal(0, world.Physics.ContactCount);
    }
}
