/*
 * Tests that colliders lying still keep, end or start their trigger pairs correctly when something
 * about them changes. The small tests share one layout, a gate around the origin and a car
 * reaching into it, and compare recorded calls with counts or step numbers worked out by hand.
 * Churn covers mixed changes: it plays the same random edits with and without brute force, and the
 * two logs and final pair counts must agree. Edits are made between steps, so the next step is
 * normally the first to show their effect.
 */
using System.Numerics;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Physics;
using SnapLoop.Platform.Randomness;
using static SnapLoop.Platform.Tests.Physics.PhysicsScene;

namespace SnapLoop.Platform.Tests.Physics;

/// <summary>
/// Pairs of colliders that lie still are kept from step to step without a search; whatever
/// changes on either side must still end, start or keep the pair exactly as a full search would.
/// </summary>
public class StillPairTests
{
    /// <summary>
    /// Each value becomes a test case through Changes, so a new one needs a branch in the switch;
    /// without it the pair lives on and the expected exit never comes.
    /// </summary>
    public enum Change
    {
        MoveAway,
        MoveAwayAndQueryBeforeTheStep,
        MoveTheTriggerAway,
        ShrinkTheTrigger,
        ClearTheTriggerFlag,
        DisableTheBody,
        TakeTheCarOffItsBody,
        DeactivateTheCar,
        DestroyTheCar,
    }

    public static TheoryData<Change> Changes => new(Enum.GetValues<Change>());

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_pair_that_lay_still_for_many_steps_ends_with_one_exit_on_both_sides_when_it_stops_overlapping(Change change)
    {
        using var world = new World();
        var gate = Box(world, "gate", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var carBody = world.CreateObject("car body");
        // The car spans x 0.5 to 1.5 and the gate -1 to 1, an overlap of 0.5. The body sits on the
        // parent, so unparenting the car alone leaves it without one.
        var car = Box(world, "car", new Vector3(1f, 0, 0), Vector3.One, parent: carBody.Transform);
        var body = Kinematic(carBody.Transform);
        var gateLog = Recorder(gate);
        var carLog = Recorder(car);
        // Gives one enter at step 1 and 29 stays, long enough for the pair to count as still.
        Steps(world, 30);

        switch (change)
        {
            case Change.MoveAway:
                // The car now begins at x = 1.1, just past the gate's edge at 1, so a small move
                // is enough to end the pair.
                car.Transform.Position = new Vector3(1.6f, 0, 0);
                break;
            case Change.MoveAwayAndQueryBeforeTheStep:
                // The query brings the moved collider's boxes up to date before the step sees it.
                car.Transform.Position = new Vector3(1.6f, 0, 0);
                Assert.True(world.Physics.Raycast(new Vector3(1.6f, 5, 0), -Vector3.UnitY, out var hit));
                Assert.Same(car, hit.Collider);
                break;
            case Change.MoveTheTriggerAway:
                // The gate's right edge comes to 0.4, short of the car's left edge at 0.5, while
                // the car is untouched.
                gate.Transform.Position = new Vector3(-0.6f, 0, 0);
                break;
            case Change.ShrinkTheTrigger:
                gate.size = new Vector3(0.2f, 0.2f, 0.2f);
                break;
            case Change.ClearTheTriggerFlag:
                gate.isTrigger = false;
                break;
            case Change.DisableTheBody:
                body.Enabled = false;
                break;
            case Change.TakeTheCarOffItsBody:
                car.Transform.SetParent(null, worldPositionStays: true);
                break;
            case Change.DeactivateTheCar:
                car.SceneObject.SetActive(false);
                break;
            case Change.DestroyTheCar:
                world.Destroy(car.SceneObject);
                break;
        }

        // Many steps rather than one, so that a second exit or a fresh enter would show up in the
        // logs.
        Steps(world, 20);

        // A destroyed object goes at the end of the next frame, after that frame's step.
        var expected = new List<string> { "Enter" };
        expected.AddRange(Enumerable.Repeat("Stay", change == Change.DestroyTheCar ? 30 : 29));
        expected.Add("Exit");
        Assert.Equal(expected, gateLog.Calls.Select(c => c.Kind));
        // The car's own recorder must hear the exit as well, even when the car was switched off or
        // destroyed.
        Assert.Equal(expected, carLog.Calls.Select(c => c.Kind));
        Assert.Equal(0, world.Physics.ContactCount);
    }

    [Fact]
    public void A_still_pair_nudged_or_set_to_where_it_already_is_stays_without_a_new_enter()
    {
        using var world = new World();
        var gate = Box(world, "gate", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var car = Box(world, "car", new Vector3(1f, 0, 0), Vector3.One);
        Kinematic(car);
        // With a zero delta the mover writes the same position before each step, so the transform
        // is set without really moving.
        Mover(car, new Vector3(1f, 0, 0), Vector3.Zero);
        var gateLog = Recorder(gate);
        Steps(world, 10);
        // The car now spans x 0.7 to 1.7 and still overlaps the gate up to x = 1.
        car.Transform.Position = new Vector3(1.2f, 0, 0.3f);
        // Without this the mover would put the car back at its old start before the next step.
        car.GetComponent<StepMover>()!.start = car.Transform.Position;
        Steps(world, 10);

        Assert.Equal(["Enter", .. Enumerable.Repeat("Stay", 19)], gateLog.Calls.Select(c => c.Kind));
    }

    [Fact]
    public void A_body_that_drives_in_and_stops_stays_every_step_until_it_drives_out()
    {
        using var world = new World();
        var gate = Box(world, "gate", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var car = Box(world, "car", new Vector3(-3f, 0, 0), Vector3.One);
        Kinematic(car);
        var gateLog = Recorder(gate);
        var carLog = Recorder(car);

        // 0.25 a step from x = -3: inside (x > -1.5) from step 7, still at x = 0 from step 12 to 40, out (x >= 1.5) at step 46.
        for (var k = 1; k <= 60; k++)
        {
            // Step 6 puts the car at x = -1.5 and step 46 at 1.5, where the faces only touch.
            // Touching is not overlap, so the enter waits for step 7 and the exit comes at 46.
            var x = k <= 12 ? -3f + (0.25f * k) : k <= 40 ? 0f : 0.25f * (k - 40);
            car.Transform.Position = new Vector3(x, 0, 0);
            world.Step(Frame);
        }

        var expected = new List<(string, long)> { ("Enter", 7) };
        for (var k = 8; k <= 45; k++)
        {
            expected.Add(("Stay", k));
        }

        expected.Add(("Exit", 46));
        Assert.Equal(expected, gateLog.Calls.Select(c => (c.Kind, c.Step)));
        Assert.Equal(expected, carLog.Calls.Select(c => (c.Kind, c.Step)));
    }

    [Fact]
    public void Still_pairs_start_when_a_body_or_the_trigger_flag_comes_to_them()
    {
        using var world = new World();
        var gate = Box(world, "gate", Vector3.Zero, new Vector3(2, 2, 2));
        var car = Box(world, "car", new Vector3(1f, 0, 0), Vector3.One);
        var gateLog = Recorder(gate);
        Steps(world, 5);
        gate.isTrigger = true;
        Steps(world, 5);
        // A trigger flag alone starts nothing: neither collider has a body yet.
        Assert.Empty(gateLog.Calls);

        var body = Kinematic(car);
        Steps(world, 5);
        body.Enabled = false;
        Steps(world, 5);
        body.Enabled = true;
        Steps(world, 1);

        // The new body brings the enter and four stays over five steps, disabling it gives one
        // exit, and enabling it starts the pair afresh although nothing moved.
        Assert.Equal(["Enter", "Stay", "Stay", "Stay", "Stay", "Exit", "Enter"], gateLog.Calls.Select(c => c.Kind));
    }

    [Fact]
    public void Handlers_added_to_or_removed_from_a_still_pair_hear_exactly_the_steps_they_are_there_for()
    {
        using var world = new World();
        var gate = Box(world, "gate", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var car = Box(world, "car", new Vector3(1f, 0, 0), Vector3.One);
        Kinematic(car);
        // Sits on the gate and adds its recorder during the first enter, while that event is being
        // delivered.
        var adder = gate.SceneObject.AddComponent<AddRecorderOnEnter>();
        Steps(world, 5);
        var late = Recorder(car);
        Steps(world, 3);
        // Removal takes effect at the end of the next frame, after its physics step, so the
        // recorder still hears step 9.
        world.Destroy(late);
        Steps(world, 3);

        // The recorder added from inside the enter hears that enter too, as a component listed after its adder.
        Assert.Equal(["Enter", .. Enumerable.Repeat("Stay", 10)], adder.Added!.Calls.Select(c => c.Kind));
        // The late recorder gets no enter, since the pair began before it came, and no exit, since
        // the pair outlives it.
        Assert.Equal([("Stay", 6L), ("Stay", 7L), ("Stay", 8L), ("Stay", 9L)], late.Calls.Select(c => (c.Kind, c.Step)));
    }

    [Fact]
    public void Without_stay_handlers_keeping_still_pairs_finds_the_same_enters_and_exits_as_testing_every_pair()
    {
        var kept = Churn(bruteForce: false, out var keptPairs, stays: false);
        var everyPair = Churn(bruteForce: true, out var everyPairs, stays: false);

        Assert.True(kept.Count > 200, $"only {kept.Count} events");
        // Pairs must still exist at the end, otherwise equal counts could be two zeros.
        Assert.True(keptPairs > 20, $"only {keptPairs} pairs at the end");
        Assert.Equal(everyPairs, keptPairs);
        Assert.Equal(everyPair, kept);
    }

    /// <summary>
    /// With stay handlers a pair writes a record per step, so losing it for even one step makes the
    /// logs differ.
    /// </summary>
    [Fact]
    public void Keeping_still_pairs_finds_the_same_events_as_testing_every_pair_while_pieces_move_stop_change_and_go()
    {
        var kept = Churn(bruteForce: false, out var keptPairs);
        var everyPair = Churn(bruteForce: true, out var everyPairs);

        Assert.True(kept.Count > 2000, $"only {kept.Count} events");
        Assert.True(keptPairs > 20, $"only {keptPairs} pairs at the end");
        Assert.Equal(everyPairs, keptPairs);
        Assert.Equal(everyPair, kept);
    }

    /// <summary>
    /// A board of parked boxes (some triggers, a few with bodies, a ground too big for the grid)
    /// with cars driving over it; every step a few pieces are moved, resized, flipped, given or
    /// relieved of a body, re-parented, switched off and on, or destroyed.
    /// </summary>
    private static List<string> Churn(bool bruteForce, out int pairsAtEnd, bool stays = true)
    {
        // Hides the imported helper of the same name, so the calls below get the recorder type
        // that stays selects.
        void Recorder(Component on)
        {
            if (stays)
            {
                on.SceneObject.AddComponent<TriggerRecorder>();
            }
            else
            {
                on.SceneObject.AddComponent<EnterExitRecorder>();
            }
        }

        using var world = new World();
        world.Physics.UseBruteForce = bruteForce;
        // Board and edits draw from this one sequence. Both runs must draw alike, so no draw may
        // depend on the trigger events found, or the two boards would drift apart.
        var random = new RandomSource(17);
        var ground = Box(world, "ground", new Vector3(10, -0.5f, 10), new Vector3(24, 1.2f, 24), trigger: true);
        Recorder(ground);
        var pieces = new List<BoxCollider>();
        // Numbers divisible by 3 are triggers and those ending in 1 get a body, so piece 21, for
        // one, is both.
        for (var i = 0; i < 120; i++)
        {
            var box = Box(world, $"piece{i}", new Vector3(random.Range(0f, 20f), random.Range(-0.3f, 1f), random.Range(0f, 20f)),
                new Vector3(random.Range(0.5f, 3f), random.Range(0.3f, 1.2f), random.Range(0.5f, 3f)), trigger: i % 3 == 0,
                euler: new Vector3(0, random.Range(0f, 360f), 0));
            if (i % 10 == 1)
            {
                Kinematic(box);
            }

            Recorder(box);
            pieces.Add(box);
        }

        var cars = new List<Transform>();
        for (var i = 0; i < 8; i++)
        {
            // The cars start together at the origin; the loop below spreads them out before the
            // first step.
            var car = Box(world, $"car{i}", Vector3.Zero, new Vector3(0.8f, 0.5f, 1.6f), trigger: i % 2 == 0);
            Kinematic(car);
            Recorder(car);
            cars.Add(car.Transform);
        }

        for (var k = 0; k < 300; k++)
        {
            for (var i = 0; i < cars.Count; i++)
            {
                var angle = (k * 0.04f) + i;
                // Car i circles (10, 10) at radius 3 + i, 3 to 10 in all. At y = 0.2 its underside
                // is at -0.05, below the ground's top at 0.1, so it drives through the ground
                // trigger.
                cars[i].Position = new Vector3(10 + (MathF.Cos(angle) * (3 + i)), 0.2f, 10 + (MathF.Sin(angle) * (3 + i)));
            }

            // The upper bound is exclusive, as the list index below relies on, so a step makes 0
            // to 3 edits.
            for (var n = random.Range(0, 4); n > 0; n--)
            {
                var p = pieces[random.Range(0, pieces.Count)];
                // Destroyed pieces stay in the list; drawing one uses up an edit but must not
                // touch it.
                if (!p.IsAlive())
                {
                    continue;
                }

                switch (random.Range(0, 9))
                {
                    case 0:
                        p.Transform.Position += new Vector3(random.Range(-1f, 1f), 0, random.Range(-1f, 1f));
                        break;
                    case 1:
                        p.size = new Vector3(random.Range(0.5f, 3f), random.Range(0.3f, 1.2f), random.Range(0.5f, 3f));
                        break;
                    case 2:
                        p.isTrigger = !p.isTrigger;
                        break;
                    case 3:
                        // A piece that has a body gets it switched on or off; only one without a
                        // body is given a new one, so bodies do not pile up.
                        if (p.GetComponent<Rigidbody>() is { } rb)
                        {
                            rb.Enabled = !rb.Enabled;
                        }
                        else
                        {
                            Kinematic(p);
                        }

                        break;
                    case 4:
                        // A loose piece is hung on a random car without shifting, then rides along
                        // and is moved only through its parent; an attached one is set loose where
                        // it is.
                        p.Transform.SetParent(p.Transform.Parent is null ? cars[random.Range(0, cars.Count)] : null, worldPositionStays: true);
                        break;
                    case 5:
                        p.SceneObject.SetActive(!p.SceneObject.ActiveSelf);
                        break;
                    case 6:
                        p.Enabled = !p.Enabled;
                        break;
                    case 7:
                        // A query between steps sees the placement before the step does.
                        p.Transform.Position += new Vector3(0, random.Range(-0.5f, 0.5f), 0);
                        // The answer is not used: the call is there to make the query meet the
                        // moved collider before the step does.
                        world.Physics.CheckBox(p.Transform.Position, Vector3.One, Quaternion.Identity);
                        break;
                    default:
                        // One draw in 9 lands here and a quarter of those destroy, so some 450
                        // edits remove about a dozen of the 120 pieces and leave a well-filled
                        // board.
                        if (random.Range(0, 4) == 0)
                        {
                            world.Destroy(p.SceneObject);
                        }

                        break;
                }
            }

            world.Step(Frame);
        }

        var log = new List<string>();
        // Pieces may end the run switched off, and their records count too. Only one of the two
        // loops finds recorders, as stays picks a single type for the whole board.
        foreach (var r in world.FindObjectsOfType<TriggerRecorder>(includeInactive: true))
        {
            log.AddRange(r.Calls.Select(c => $"{r.Name} {c.Kind} {c.Other.Name} @{c.Step}"));
        }

        foreach (var r in world.FindObjectsOfType<EnterExitRecorder>(includeInactive: true))
        {
            log.AddRange(r.Calls.Select(c => $"{r.Name} {c.Kind} {c.Other.Name} @{c.Step}"));
        }

        // Read here because the world is disposed when the method returns.
        pairsAtEnd = world.Physics.ContactCount;
        return log;
    }

    private sealed class AddRecorderOnEnter : Component
    {
        public TriggerRecorder? Added { get; private set; }

        /// <summary>
        /// Adds a recorder only on the first enter; later enters keep the one in Added, so calls
        /// are not recorded twice.
        /// </summary>
        protected internal override void OnTriggerEnter(Collider other) => Added ??= SceneObject.AddComponent<TriggerRecorder>();
    }
}
