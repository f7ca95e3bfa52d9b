using System.Numerics;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Mathematics;

namespace SnapLoop.Platform.Physics;

/// <summary>
/// Colliders, rigid bodies, trigger events and ray casts of one world.
/// <para>
/// Each step (after the fixed updates) moves the dynamic bodies, refreshes the world boxes of the
/// colliders that changed, finds the overlapping pairs through a uniform grid and an oriented-box
/// test, and delivers trigger events. Nothing is scanned to find what changed: a collider is put
/// in a queue when its transform (or an ancestor's) changes, its shape or trigger flag changes,
/// or a rigid body above it comes or goes. Pairs are searched for only around those, and pairs
/// are kept per collider, so a step compares only the changed colliders' old and new pairs; a
/// pair of two unchanged colliders is not even visited, unless a stay handler listens on one of
/// its sides. A board of parked pieces costs what moves on it, not what lies on it. A pair
/// counts when at least one side is a trigger, at least one side has a rigid body on itself or a
/// parent, and the two sides do not share that body.
/// The first step a pair overlaps brings an enter, every later overlapping step a stay, the first
/// step apart an exit; exits go out first, then enters, then stays, each in the order of the
/// colliders' registration slots.
/// </para>
/// <para>
/// Events go to every component with trigger handlers on the collider's object (enabled or not,
/// so a disabled script can enable itself), and also on the object of the collider's rigid body
/// when that is another object. Both sides are told: A's components hear about B and B's about A.
/// A collider that is disabled, deactivated or destroyed while it overlaps something ends its
/// pairs at once: both sides receive the exit from inside the collider's disable, so a car that
/// disappears from a checkpoint never stays "inside" it.
/// </para>
/// <para>
/// Boxes that only touch (faces closer than a tenth of a millimetre) do not overlap, so pieces
/// snapped side by side do not count as stacked. Ray casts and overlap queries see every
/// collider at its current placement, also between steps.
/// </para>
/// </summary>
public sealed class PhysicsWorld
{
    private readonly World world;

    // Colliders with a rigid body and colliders without one live in separate grids: a trigger
    // without a body can only pair with a collider that has one, so it never looks at the parked
    // pieces that fill most cells.
    private readonly ColliderGrid bodyGrid = new();
    private readonly ColliderGrid staticGrid = new();
    private readonly List<Collider> oversize = new(8);
    private readonly List<Rigidbody> bodies = new(32);

    // The bodies the step moves; kinematic ones (every parked piece) are not even looked at.
    private readonly List<Rigidbody> dynamicBodies = new(16);
    private Collider[] stale = new Collider[64];
    private int staleCount;
    private Collider?[] dirty = new Collider?[64];
    private int dirtyCount;
    private readonly List<TriggerEvent> events = new(64);
    private readonly List<TriggerEvent> stayEvents = new(16);
    private readonly List<Collider> listeners = new(8);

    // Non-trigger colliders, the only ones wheels and solid bodies meet; and the wheels themselves.
    private readonly List<Collider> solids = new(64);
    private readonly List<WheelCollider> wheels = new(32);
    private Vector3[] contactPoint = new Vector3[16];
    private Vector3[] contactNormal = new Vector3[16];
    private float[] contactImpulse = new float[16];
    private float[] contactInverseMass = new float[16];
    private Collider?[] slots = new Collider?[256];
    private int slotHighWater;
    private int[] freeSlots = new int[64];
    private int freeSlotCount;
    private int registrations;
    private int contactCount;
    private int stepStamp;

    // Pair links, two per pair (one in each side's list), in one pool that only grows, so pairs
    // coming and going allocate nothing once the busiest board so far has been seen.
    private Collider?[] linkOther = new Collider?[256];
    private int[] linkNext = new int[256];
    private int[] linkSince = new int[256];
    private int linkHighWater;
    private int freeLink = -1;
    private long[] found = new long[64];
    private int foundCount;
    private long[] lost = new long[64];
    private int lostCount;
    private long[] scratch = new long[16];
    private bool dispatching;
    private int dispatchIndex = -1;

    // Where this step's stays go out in the event queue: after its exits and enters, before what their handlers queue.
    private int stayMark = -1;
    private int queryStamp;

    internal PhysicsWorld(World world) => this.world = world;

    /// <summary>Acceleration of every dynamic body that uses gravity.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Enabled colliders on active objects.</summary>
    public int ColliderCount { get; private set; }

    /// <summary>Pairs overlapping as of the last step (the ones that will get a stay or an exit).</summary>
    public int ContactCount => contactCount;

    /// <summary>Tests every pair instead of asking the grid; kept to measure and cross-check the grid.</summary>
    internal bool UseBruteForce { get; set; }

    // ---------------------------------------------------------------- queries

    /// <summary>
    /// The nearest collider the ray enters within <paramref name="maxDistance"/> on a layer of
    /// <paramref name="layerMask"/>. Colliders the ray starts inside are not hit.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastLayers, bool hitTriggers = true)
    {
        hit = default;
        if (!PrepareRay(ref direction, maxDistance))
        {
            return false;
        }

        FlushDirty();
        Collider? best = null;
        var bestDistance = maxDistance;
        var bestNormal = Vector3.Zero;
        for (var s = 0; s < slotHighWater; s++)
        {
            var c = slots[s];
            if (c is null || !Accepts(c, layerMask, hitTriggers))
            {
                continue;
            }

            Nearer(c, origin, direction, ref best, ref bestDistance, ref bestNormal);
        }

        return Hit(best, origin, direction, bestDistance, bestNormal, out hit);
    }

    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastLayers, bool hitTriggers = true) =>
        Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, hitTriggers);

    /// <summary>Every collider the ray enters, nearest first, into <paramref name="results"/> (cleared first); returns the count.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastLayers, bool hitTriggers = true)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (!PrepareRay(ref direction, maxDistance))
        {
            return 0;
        }

        FlushDirty();
        for (var s = 0; s < slotHighWater; s++)
        {
            var c = slots[s];
            if (c is null || !Accepts(c, layerMask, hitTriggers))
            {
                continue;
            }

            if (!c.HasShape || !c.bounds.IntersectRay(origin, direction, maxDistance))
            {
                continue;
            }

            if (c.RaycastShape(origin, direction, maxDistance, out var d, out var n))
            {
                results.Add(new RaycastHit(c, origin + (direction * d), n, d));
            }
        }

        results.Sort(RaycastHitDistanceComparer.Instance);
        return results.Count;
    }

    public int RaycastAll(Ray ray, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastLayers, bool hitTriggers = true) =>
        RaycastAll(ray.Origin, ray.Direction, results, maxDistance, layerMask, hitTriggers);

    /// <summary>
    /// Colliders that overlap the box (touching does not count) into <paramref name="results"/>
    /// (cleared first), in no particular order; returns the count.
    /// </summary>
    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, List<Collider> results,
        int layerMask = Layers.AllLayers, bool hitTriggers = true)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        QueryBox(center, halfExtents, orientation, results, layerMask, hitTriggers);
        return results.Count;
    }

    /// <summary>Whether any collider overlaps the box: "is there a piece here".</summary>
    public bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion orientation,
        int layerMask = Layers.AllLayers, bool hitTriggers = true) =>
        QueryBox(center, halfExtents, orientation, null, layerMask, hitTriggers);

    /// <summary>
    /// The nearest solid (non-trigger) collider on <paramref name="layerMask"/> that the ray
    /// enters within <paramref name="maxDistance"/>, leaving out the colliders of
    /// <paramref name="ignore"/>: what a wheel or a car body meets.
    /// </summary>
    public bool RaycastSolid(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, Rigidbody? ignore = null)
    {
        hit = default;
        if (!PrepareRay(ref direction, maxDistance))
        {
            return false;
        }

        FlushDirty();
        Collider? best = null;
        var bestDistance = maxDistance;
        var bestNormal = Vector3.Zero;
        for (var i = 0; i < solids.Count; i++)
        {
            var c = solids[i];
            if ((layerMask & (1 << c.SceneObject.Layer)) == 0 || (ignore is not null && ReferenceEquals(c.body, ignore)))
            {
                continue;
            }

            Nearer(c, origin, direction, ref best, ref bestDistance, ref bestNormal);
        }

        return Hit(best, origin, direction, bestDistance, bestNormal, out hit);
    }

    /// <summary>Keeps <paramref name="c"/> as the best hit when the ray enters its shape nearer than the best so far.</summary>
    /// <remarks>Inlined: it runs for every collider of every wheel's ray, each step.</remarks>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static void Nearer(Collider c, Vector3 origin, Vector3 direction, ref Collider? best, ref float bestDistance, ref Vector3 bestNormal)
    {
        if (c.HasShape && c.bounds.IntersectRay(origin, direction, bestDistance)
            && c.RaycastShape(origin, direction, bestDistance, out var d, out var n))
        {
            best = c;
            bestDistance = d;
            bestNormal = n;
        }
    }

    private static bool Hit(Collider? best, Vector3 origin, Vector3 direction, float distance, Vector3 normal, out RaycastHit hit)
    {
        hit = best is null ? default : new RaycastHit(best, origin + (direction * distance), normal, distance);
        return best is not null;
    }

    // ---------------------------------------------------------------- registration

    internal void RegisterWheel(WheelCollider w)
    {
        if (w.wheelIndex >= 0)
        {
            return;
        }

        w.wheelIndex = wheels.Count;
        wheels.Add(w);
    }

    internal void UnregisterWheel(WheelCollider w)
    {
        var i = w.wheelIndex;
        if (i < 0)
        {
            return;
        }

        SwapOut(wheels, i).wheelIndex = i;
        w.wheelIndex = -1;
    }

    private void UpdateSolid(Collider c)
    {
        var want = c.slot >= 0 && !c.isTrigger;
        if (want == c.solidIndex >= 0)
        {
            return;
        }

        if (want)
        {
            c.solidIndex = solids.Count;
            solids.Add(c);
            return;
        }

        var i = c.solidIndex;
        SwapOut(solids, i).solidIndex = i;
        c.solidIndex = -1;
    }

    internal void Register(Collider c)
    {
        if (c.slot >= 0)
        {
            return;
        }

        int s;
        if (freeSlotCount > 0)
        {
            s = freeSlots[--freeSlotCount];
        }
        else
        {
            if (slotHighWater == slots.Length)
            {
                Array.Resize(ref slots, slots.Length * 2);
            }

            s = slotHighWater++;
        }

        slots[s] = c;
        c.slot = s;
        c.registration = ++registrations;
        c.placed = false;
        c.bodyCheck = true;
        c.triggerSeen = c.isTrigger;
        c.Transform.registeredColliders++;
        ColliderCount++;
        UpdateSolid(c);
        MarkDirty(c);
        Sync(c);
        RefreshStaysWanted(c);
    }

    internal void Unregister(Collider c)
    {
        if (c.slot < 0)
        {
            return;
        }

        EndContactsOf(c);
        if (c.grid is not null)
        {
            c.grid.Remove(c.slot, c.cellMin, c.cellMax);
            c.grid = null;
        }

        if (c.oversizeIndex >= 0)
        {
            RemoveOversize(c);
        }

        slots[c.slot] = null;
        if (freeSlotCount == freeSlots.Length)
        {
            Array.Resize(ref freeSlots, freeSlots.Length * 2);
        }

        freeSlots[freeSlotCount++] = c.slot;
        if (c.dirtyIndex >= 0)
        {
            dirty[c.dirtyIndex] = null;
            c.dirtyIndex = -1;
        }

        SetListening(c, false);
        c.Transform.registeredColliders--;
        c.slot = -1;
        UpdateSolid(c);
        c.registration = 0;
        c.body = null;
        ColliderCount--;
        DrainEvents();
    }

    internal void RegisterBody(Rigidbody rb)
    {
        if (rb.bodyIndex >= 0)
        {
            return;
        }

        rb.bodyIndex = bodies.Count;
        bodies.Add(rb);
        BodyKindChanged(rb);
        RecheckBodiesUnder(rb.Transform);
    }

    internal void UnregisterBody(Rigidbody rb)
    {
        var i = rb.bodyIndex;
        if (i < 0)
        {
            return;
        }

        SwapOut(bodies, i).bodyIndex = i;
        rb.bodyIndex = -1;
        rb.pendingAcceleration = Vector3.Zero;
        rb.pendingTorque = Vector3.Zero;
        BodyKindChanged(rb);
        RecheckBodiesUnder(rb.Transform);
    }

    /// <summary>Keeps the list of bodies to move in step with registration and the kinematic flag.</summary>
    internal void BodyKindChanged(Rigidbody rb)
    {
        var moves = rb.bodyIndex >= 0 && !rb.isKinematic;
        if (moves == rb.dynamicIndex >= 0)
        {
            return;
        }

        if (moves)
        {
            rb.dynamicIndex = dynamicBodies.Count;
            dynamicBodies.Add(rb);
            return;
        }

        var i = rb.dynamicIndex;
        SwapOut(dynamicBodies, i).dynamicIndex = i;
        rb.dynamicIndex = -1;
    }

    /// <summary>A body came or went at <paramref name="t"/>: only the colliders under it can belong to another body now.</summary>
    private void RecheckBodiesUnder(Transform t)
    {
        var comps = t.SceneObject.components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Collider { slot: >= 0 } c)
            {
                c.bodyCheck = true;
                MarkDirty(c);
            }
        }

        for (var i = 0; i < t.ChildCount; i++)
        {
            RecheckBodiesUnder(t.GetChild(i));
        }
    }

    /// <summary>The transform of <paramref name="obj"/> turned dirty: its registered colliders may have moved.</summary>
    internal void TransformChanged(SceneObject obj)
    {
        var comps = obj.components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Collider { slot: >= 0 } c)
            {
                MarkDirty(c);
            }
        }
    }

    /// <summary>Puts a registered collider in the queue of colliders to bring up to date before the next step or query.</summary>
    internal void MarkDirty(Collider c)
    {
        if (c.dirtyIndex >= 0 || c.slot < 0)
        {
            return;
        }

        if (dirtyCount == dirty.Length)
        {
            Array.Resize(ref dirty, dirty.Length * 2);
        }

        c.dirtyIndex = dirtyCount;
        dirty[dirtyCount++] = c;
    }

    /// <summary>Brings every queued collider up to date.</summary>
    private void FlushDirty()
    {
        for (var i = 0; i < dirtyCount; i++)
        {
            if (dirty[i] is { } c)
            {
                Sync(c);
            }
        }

        dirtyCount = 0;
    }

    /// <summary>
    /// A component with a stay handler came to or left <paramref name="obj"/>: the colliders that
    /// deliver to it (its own, and those under it whose body it carries) ask again whether anyone listens.
    /// </summary>
    internal void StayHandlersChanged(SceneObject obj)
    {
        var comps = obj.components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Collider { slot: >= 0 } c)
            {
                RefreshStaysWanted(c);
            }
        }

        var t = obj.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            StayHandlersChanged(t.GetChild(i).SceneObject);
        }
    }

    private void RefreshStaysWanted(Collider c)
    {
        const int StayBit = 1 << (int)TriggerEventKind.Stay;
        var obj = c.SceneObject;
        var wanted = obj.HasTriggerHandler(StayBit)
            || (c.body is { } b && !ReferenceEquals(b.SceneObject, obj) && b.SceneObject.HasTriggerHandler(StayBit));
        SetListening(c, wanted);
    }

    private void SetListening(Collider c, bool on)
    {
        if (c.staysWanted == on)
        {
            return;
        }

        c.staysWanted = on;
        if (on)
        {
            c.listenerIndex = listeners.Count;
            listeners.Add(c);
            return;
        }

        var i = c.listenerIndex;
        SwapOut(listeners, i).listenerIndex = i;
        c.listenerIndex = -1;
    }

    /// <summary>
    /// Brings a queued collider's cached boxes, grid cells and rigid body up to date with its
    /// transform, and marks its pairs for a search when any of that changed. Queries call it
    /// between steps too, so the mark is set here, where a change is seen, and not only in the step.
    /// </summary>
    internal void Sync(Collider c)
    {
        // A collider out of the queue has not changed since it was last brought up to date.
        if (c.dirtyIndex < 0)
        {
            return;
        }

        dirty[c.dirtyIndex] = null;
        c.dirtyIndex = -1;
        var t = c.Transform;
        var version = t.Version;
        var moved = !c.placed || version != c.seenVersion;
        if (moved || c.bodyCheck)
        {
            // Re-parenting bumps the version too, so a moved collider may have a new body above it.
            var body = FindRegisteredBody(c);
            c.bodyCheck = false;
            if (!ReferenceEquals(body, c.body))
            {
                c.body = body;
                MarkStale(c);
                RefreshStaysWanted(c);
            }
        }

        if (c.isTrigger != c.triggerSeen)
        {
            c.triggerSeen = c.isTrigger;
            UpdateSolid(c);
            MarkStale(c);
        }

        var reshaped = c.ShapeChanged();
        if (!moved && !reshaped)
        {
            if (c.grid is not null && c.grid != GridFor(c))
            {
                PlaceInGrid(c);
            }

            return;
        }

        c.seenVersion = version;
        var m = t.LocalToWorldMatrix;

        // A transform written with the placement it already had (scripts that set it every frame)
        // changes its version, not its boxes.
        if (c.placed && !reshaped && m == c.builtMatrix)
        {
            if (c.grid is not null && c.grid != GridFor(c))
            {
                PlaceInGrid(c);
            }

            return;
        }

        c.placed = true;
        c.builtMatrix = m;
        c.BuildWorldBoxes(m);
        PlaceInGrid(c);
        MarkStale(c);
    }

    private void MarkStale(Collider c)
    {
        if (c.pairsStale)
        {
            return;
        }

        c.pairsStale = true;
        if (staleCount == stale.Length)
        {
            Array.Resize(ref stale, stale.Length * 2);
        }

        stale[staleCount++] = c;
    }

    // ---------------------------------------------------------------- step

    internal void Step(float dt)
    {
        stepStamp++;
        StepWheels(dt);
        Integrate(dt);
        ResolveContacts();
        FlushDirty();
        foundCount = 0;
        lostCount = 0;
        if (UseBruteForce)
        {
            FindPairsBruteForce();
            CollectAllPairs();
        }
        else
        {
            FindPairsOfStale();
        }

        ClearStale();
        QueueStepEvents();
        DrainEvents();
    }

    private void Integrate(float dt)
    {
        var gravity = Gravity;
        for (var i = 0; i < dynamicBodies.Count; i++)
        {
            var rb = dynamicBodies[i];
            var v = rb.velocity + ((rb.pendingAcceleration + (rb.useGravity ? gravity : Vector3.Zero)) * dt);
            rb.pendingAcceleration = Vector3.Zero;
            if (rb.drag > 0f)
            {
                v *= MathF.Max(0f, 1f - (rb.drag * dt));
            }

            rb.velocity = v;
            var t = rb.Transform;
            if (v != Vector3.Zero)
            {
                t.Position += v * dt;
            }

            var w = rb.angularVelocity;
            if (rb.pendingTorque != Vector3.Zero)
            {
                w += rb.InverseInertiaTimes(rb.pendingTorque) * dt;
                rb.pendingTorque = Vector3.Zero;
                rb.angularVelocity = w;
            }

            if (rb.angularDrag > 0f)
            {
                w *= MathF.Max(0f, 1f - (rb.angularDrag * dt));
                rb.angularVelocity = w;
            }

            var speed = w.Length();
            if (speed > 1e-9f)
            {
                var turn = Quaternion.CreateFromAxisAngle(w / speed, speed * dt);
                t.Rotation = Quaternion.Normalize(turn * t.Rotation);
            }
        }
    }

    /// <summary>Every wheel on a moving body pushes it off the solid under it and grips it there.</summary>
    private void StepWheels(float dt)
    {
        for (var i = 0; i < wheels.Count; i++)
        {
            wheels[i].Simulate(this, dt);
        }
    }

    /// <summary>
    /// Keeps each colliding body out of the solids: every corner of its solid boxes that went
    /// through a surface (seen along the line from the body's centre to the corner) is put back
    /// on it, and the corner's velocity into the surface is taken out by an impulse, with some
    /// friction along it.
    /// </summary>
    private void ResolveContacts()
    {
        for (var i = 0; i < dynamicBodies.Count; i++)
        {
            var rb = dynamicBodies[i];
            if (!rb.detectCollisions)
            {
                continue;
            }

            if (!rb.contactPointsBuilt)
            {
                BuildContactPoints(rb);
            }

            ResolveBody(rb);
        }
    }

    private void ResolveBody(Rigidbody rb)
    {
        // Every corner through a surface, found before anything moves: the deepest one puts the
        // body back out along its normal, then the impulses are shared out over a few rounds, so
        // a body landing flat on four corners is not tipped by whichever corner came first.
        var t = rb.Transform;
        var points = rb.contactPoints;
        var count = 0;
        var deepest = 0f;
        var push = Vector3.Zero;
        var centre = t.Position;
        for (var k = 0; k < points.Length; k++)
        {
            var p = t.TransformPoint(points[k]);
            var along = p - centre;
            var length = along.Length();
            if (length < 1e-5f || !RaycastSolid(centre, along / length, out var hit, length, rb.collisionMask, rb))
            {
                continue;
            }

            var depth = Vector3.Dot(hit.Point - p, hit.Normal);
            if (depth <= 0f)
            {
                continue;
            }

            if (count == contactPoint.Length)
            {
                Array.Resize(ref contactPoint, contactPoint.Length * 2);
                Array.Resize(ref contactNormal, contactNormal.Length * 2);
                Array.Resize(ref contactImpulse, contactImpulse.Length * 2);
                Array.Resize(ref contactInverseMass, contactInverseMass.Length * 2);
            }

            contactPoint[count] = hit.Point;
            contactNormal[count] = hit.Normal;
            count++;
            if (depth > deepest)
            {
                deepest = depth;
                push = hit.Normal * depth;
            }
        }

        if (count == 0)
        {
            return;
        }

        t.Position = centre + push;

        // Sequential impulses with each contact's total kept non-negative: a later round may take
        // back what an earlier one gave too much, so four corners landing together stop the body
        // instead of bouncing and spinning it. Friction goes last, within each contact's share.
        const float Friction = 0.15f;
        const int Rounds = 6;
        // Each contact point becomes its arm from the centre: it and the effective inverse mass
        // along its normal stay the same over the rounds, which change only velocities.
        var at = t.Position;
        for (var k = 0; k < count; k++)
        {
            var n = contactNormal[k];
            var r = contactPoint[k] - at;
            contactPoint[k] = r;
            contactInverseMass[k] = (1f / rb.SafeMass) + Vector3.Dot(n, Vector3.Cross(rb.InverseInertiaTimes(Vector3.Cross(r, n)), r));
            contactImpulse[k] = 0f;
        }

        for (var round = 0; round < Rounds; round++)
        {
            for (var k = 0; k < count; k++)
            {
                var n = contactNormal[k];
                var r = contactPoint[k];
                var vn = Vector3.Dot(rb.velocity + Vector3.Cross(rb.angularVelocity, r), n);
                var total = MathF.Max(contactImpulse[k] - (vn / contactInverseMass[k]), 0f);
                var j = total - contactImpulse[k];
                contactImpulse[k] = total;
                ApplyImpulse(rb, r, n * j);
            }
        }

        for (var k = 0; k < count; k++)
        {
            var n = contactNormal[k];
            var r = contactPoint[k];
            var vp = rb.velocity + Vector3.Cross(rb.angularVelocity, r);
            var tangent = vp - (n * Vector3.Dot(vp, n));
            var slide = tangent.Length();
            if (slide < 1e-5f || contactImpulse[k] <= 0f)
            {
                continue;
            }

            var dir = tangent / slide;
            var rt = Vector3.Cross(r, dir);
            var inverseMass = (1f / rb.SafeMass) + Vector3.Dot(dir, Vector3.Cross(rb.InverseInertiaTimes(rt), r));
            ApplyImpulse(rb, r, -dir * MathF.Min(slide / inverseMass, Friction * contactImpulse[k]));
        }
    }

    private static void ApplyImpulse(Rigidbody rb, Vector3 r, Vector3 impulse)
    {
        rb.velocity += impulse / rb.SafeMass;
        rb.angularVelocity += rb.InverseInertiaTimes(Vector3.Cross(r, impulse));
    }

    private static void BuildContactPoints(Rigidbody rb)
    {
        rb.contactPointsBuilt = true;
        var boxes = rb.SceneObject.GetComponentsInChildren<BoxCollider>();
        var points = new List<Vector3>(8 * boxes.Length);
        var toBody = rb.Transform.WorldToLocalMatrix;
        foreach (var box in boxes)
        {
            if (box.isTrigger || !box.Enabled)
            {
                continue;
            }

            var toWorld = box.Transform.LocalToWorldMatrix;
            var half = box.size * 0.5f;
            for (var i = 0; i < 8; i++)
            {
                var corner = box.center + new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
                points.Add(Vector3.Transform(Vector3.Transform(corner, toWorld), toBody));
            }
        }

        rb.contactPoints = points.ToArray();
    }

    /// <summary>
    /// The pairs of every changed collider, as they were (into <see cref="lost"/>) and as they are
    /// now (into <see cref="found"/>). A pair of two changed colliders is taken from the lower
    /// slot only; the search is symmetric, so the other side would find the same.
    /// </summary>
    private void FindPairsOfStale()
    {
        for (var i = 0; i < staleCount; i++)
        {
            var c = stale[i];
            if (c.slot < 0)
            {
                continue;
            }

            for (var n = c.firstLink; n >= 0; n = linkNext[n])
            {
                var o = linkOther[n]!;
                if (!o.pairsStale || c.slot < o.slot)
                {
                    Append(ref lost, ref lostCount, Key(c.slot, o.slot));
                }
            }

            if (c.worldBoxCount > 0)
            {
                FindPartners(c);
            }
        }
    }

    /// <summary>Every kept pair, as the old side of a full search.</summary>
    private void CollectAllPairs()
    {
        for (var s = 0; s < slotHighWater; s++)
        {
            if (slots[s] is not { } c)
            {
                continue;
            }

            for (var n = c.firstLink; n >= 0; n = linkNext[n])
            {
                if (c.slot < linkOther[n]!.slot)
                {
                    Append(ref lost, ref lostCount, Key(c.slot, linkOther[n]!.slot));
                }
            }
        }
    }

    private void ClearStale()
    {
        for (var i = 0; i < staleCount; i++)
        {
            stale[i].pairsStale = false;
            stale[i] = null!;
        }

        staleCount = 0;
    }

    /// <summary>Every collider that pairs with <paramref name="c"/> now: through its grid cells and the oversize list, or, for an oversize collider, among all.</summary>
    private void FindPartners(Collider c)
    {
        if (c.grid is null)
        {
            if (c.oversizeIndex < 0)
            {
                return;
            }

            for (var s = 0; s < slotHighWater; s++)
            {
                var o = slots[s];
                if (o is not null && !ReferenceEquals(o, c) && o.worldBoxCount > 0)
                {
                    Consider(c, o);
                }
            }

            return;
        }

        // A collider without a body can only pair with one that has a body.
        var stamp = ++queryStamp;
        ScanCells(c, bodyGrid, stamp);
        if (c.body is not null)
        {
            ScanCells(c, staticGrid, stamp);
        }

        for (var i = 0; i < oversize.Count; i++)
        {
            Consider(c, oversize[i]);
        }
    }

    private void ScanCells(Collider c, ColliderGrid grid, int stamp)
    {
        for (var x = c.cellMin.X; x <= c.cellMax.X; x++)
        {
            for (var y = c.cellMin.Y; y <= c.cellMax.Y; y++)
            {
                for (var z = c.cellMin.Z; z <= c.cellMax.Z; z++)
                {
                    var cell = new CellCoord(x, y, z);
                    for (var n = grid.Head(cell); n >= 0; n = grid.Next(n))
                    {
                        if (grid.CellOfNode(n) != cell)
                        {
                            continue;
                        }

                        var o = slots[grid.SlotOf(n)]!;
                        if (o.queryMark == stamp || ReferenceEquals(o, c))
                        {
                            continue;
                        }

                        o.queryMark = stamp;
                        Consider(c, o);
                    }
                }
            }
        }
    }

    private void Consider(Collider c, Collider o)
    {
        if ((!c.isTrigger && !o.isTrigger) || (o.pairsStale && o.slot < c.slot))
        {
            return;
        }

        TryPair(c, o);
    }

    private void FindPairsBruteForce()
    {
        for (var i = 0; i < slotHighWater; i++)
        {
            var a = slots[i];
            if (a is null || a.worldBoxCount == 0)
            {
                continue;
            }

            for (var j = i + 1; j < slotHighWater; j++)
            {
                var b = slots[j];
                if (b is null || b.worldBoxCount == 0 || (!a.isTrigger && !b.isTrigger))
                {
                    continue;
                }

                TryPair(a, b);
            }
        }
    }

    private void TryPair(Collider a, Collider b)
    {
        if (BodyRuleAllows(a, b) && a.bounds.Intersects(b.bounds) && a.OverlapsBoxes(b))
        {
            AddFound(a.slot, b.slot);
        }
    }

    private static bool BodyRuleAllows(Collider a, Collider b)
    {
        var ba = a.body;
        var bb = b.body;
        return ba is null ? bb is not null : !ReferenceEquals(ba, bb);
    }

    private void AddFound(int s1, int s2) => Append(ref found, ref foundCount, Key(s1, s2));

    /// <summary>
    /// Compares the changed colliders' pairs as they were with what the search found now: a pair
    /// only found is an enter, a pair only kept is an exit. Exits are queued first, then enters,
    /// each in key order; stays go out after them, from <see cref="DeliverStays"/>.
    /// </summary>
    private void QueueStepEvents()
    {
        Array.Sort(found, 0, foundCount);
        Array.Sort(lost, 0, lostCount);
        foundCount = Unique(found, foundCount);
        lostCount = Unique(lost, lostCount);

        // Drop what is on both sides, leaving the exits in lost and the enters in found.
        int i = 0, j = 0, wl = 0, wf = 0;
        while (i < lostCount || j < foundCount)
        {
            if (j >= foundCount || (i < lostCount && lost[i] < found[j]))
            {
                lost[wl++] = lost[i++];
            }
            else if (i >= lostCount || found[j] < lost[i])
            {
                found[wf++] = found[j++];
            }
            else
            {
                i++;
                j++;
            }
        }

        for (var k = 0; k < wl; k++)
        {
            var a = slots[(int)(lost[k] >> 32)]!;
            var b = slots[(int)(lost[k] & 0xffffffff)]!;
            RemovePair(a, b);
            Queue(TriggerEventKind.Exit, a, b);
        }

        for (var k = 0; k < wf; k++)
        {
            var a = slots[(int)(found[k] >> 32)]!;
            var b = slots[(int)(found[k] & 0xffffffff)]!;
            AddPair(a, b);
            Queue(TriggerEventKind.Enter, a, b);
        }

        lostCount = 0;
        foundCount = 0;
        if (listeners.Count > 0)
        {
            stayMark = events.Count;
        }
    }

    private static int Unique(long[] keys, int count)
    {
        var unique = 0;
        for (var k = 0; k < count; k++)
        {
            if (unique == 0 || keys[k] != keys[unique - 1])
            {
                keys[unique++] = keys[k];
            }
        }

        return unique;
    }

    private void AddPair(Collider a, Collider b)
    {
        AddPartner(a, b);
        AddPartner(b, a);
        contactCount++;
    }

    private void AddPartner(Collider c, Collider o)
    {
        int n;
        if (freeLink >= 0)
        {
            n = freeLink;
            freeLink = linkNext[n];
        }
        else
        {
            if (linkHighWater == linkOther.Length)
            {
                var size = linkOther.Length * 2;
                Array.Resize(ref linkOther, size);
                Array.Resize(ref linkNext, size);
                Array.Resize(ref linkSince, size);
            }

            n = linkHighWater++;
        }

        linkOther[n] = o;
        linkSince[n] = stepStamp;
        linkNext[n] = c.firstLink;
        c.firstLink = n;
        c.partnerCount++;
    }

    private void RemovePair(Collider a, Collider b)
    {
        RemovePartner(a, b);
        RemovePartner(b, a);
        contactCount--;
    }

    private void RemovePartner(Collider c, Collider o)
    {
        var prev = -1;
        for (var n = c.firstLink; n >= 0; prev = n, n = linkNext[n])
        {
            if (!ReferenceEquals(linkOther[n], o))
            {
                continue;
            }

            if (prev < 0)
            {
                c.firstLink = linkNext[n];
            }
            else
            {
                linkNext[prev] = linkNext[n];
            }

            linkOther[n] = null;
            linkNext[n] = freeLink;
            freeLink = n;
            c.partnerCount--;
            return;
        }
    }

    /// <summary>
    /// A stay for every pair that overlapped before this step and still does, where a stay
    /// handler listens on a side: visited from the listening colliders only, worked out when the
    /// queue reaches the stays, so a handler that an enter or exit handler added hears them too.
    /// </summary>
    private void DeliverStays()
    {
        var count = 0;
        for (var i = 0; i < listeners.Count; i++)
        {
            var c = listeners[i];
            for (var n = c.firstLink; n >= 0; n = linkNext[n])
            {
                var o = linkOther[n]!;
                if (linkSince[n] == stepStamp || (o.staysWanted && o.slot < c.slot))
                {
                    continue;
                }

                Append(ref scratch, ref count, Key(c.slot, o.slot));
            }
        }

        Array.Sort(scratch, 0, count);
        for (var k = 0; k < count; k++)
        {
            var a = slots[(int)(scratch[k] >> 32)]!;
            var b = slots[(int)(scratch[k] & 0xffffffff)]!;
            stayEvents.Add(Event(TriggerEventKind.Stay, a, b));
        }

        try
        {
            for (var k = 0; k < stayEvents.Count; k++)
            {
                Dispatch(stayEvents[k]);
            }
        }
        finally
        {
            stayEvents.Clear();
        }
    }

    private void Queue(TriggerEventKind kind, Collider a, Collider b) => events.Add(Event(kind, a, b));

    private static TriggerEvent Event(TriggerEventKind kind, Collider a, Collider b) =>
        new()
        {
            Kind = kind,
            A = a,
            B = b,
            RegistrationA = a.registration,
            RegistrationB = b.registration,
            BodyA = a.body,
            BodyB = b.body,
        };

    /// <summary>Ends every pair of a collider that is leaving: an exit for each, unless its enter had not gone out yet.</summary>
    private void EndContactsOf(Collider c)
    {
        if (c.partnerCount == 0)
        {
            return;
        }

        // In key order, as the step would have sent them.
        var count = 0;
        for (var n = c.firstLink; n >= 0; n = linkNext[n])
        {
            Append(ref scratch, ref count, Key(c.slot, linkOther[n]!.slot));
        }

        Array.Sort(scratch, 0, count);
        for (var k = 0; k < count; k++)
        {
            var a = slots[(int)(scratch[k] >> 32)]!;
            var b = slots[(int)(scratch[k] & 0xffffffff)]!;
            RemovePair(a, b);
            if (!CancelPendingEnter(a, b))
            {
                Queue(TriggerEventKind.Exit, a, b);
            }
        }
    }

    private bool CancelPendingEnter(Collider a, Collider b)
    {
        if (!dispatching)
        {
            return false;
        }

        for (var i = dispatchIndex + 1; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Kind == TriggerEventKind.Enter && ReferenceEquals(e.A, a) && ReferenceEquals(e.B, b))
            {
                e.Kind = TriggerEventKind.None;
                events[i] = e;
                return true;
            }
        }

        return false;
    }

    /// <summary>Delivers the queued events; a handler that ends more pairs adds to the queue being drained.</summary>
    private void DrainEvents()
    {
        if (dispatching || (events.Count == 0 && stayMark < 0))
        {
            return;
        }

        dispatching = true;
        try
        {
            for (dispatchIndex = 0; ; dispatchIndex++)
            {
                if (dispatchIndex == stayMark)
                {
                    stayMark = -1;
                    DeliverStays();
                }

                if (dispatchIndex >= events.Count)
                {
                    break;
                }

                Dispatch(events[dispatchIndex]);
            }
        }
        finally
        {
            events.Clear();
            stayMark = -1;
            dispatchIndex = -1;
            dispatching = false;
        }
    }

    private void Dispatch(in TriggerEvent e)
    {
        switch (e.Kind)
        {
            case TriggerEventKind.None:
                return;
            case TriggerEventKind.Enter or TriggerEventKind.Stay
                when e.A.registration != e.RegistrationA || e.B.registration != e.RegistrationB:
                // One side left after the event was queued; its exit (if any) was sent then.
                return;
        }

        Deliver(e.Kind, e.A, e.BodyA, e.B);
        Deliver(e.Kind, e.B, e.BodyB, e.A);
    }

    private void Deliver(TriggerEventKind kind, Collider self, Rigidbody? selfBody, Collider other)
    {
        var obj = self.SceneObject;
        DeliverTo(obj, kind, other);
        if (selfBody is not null && !ReferenceEquals(selfBody.SceneObject, obj))
        {
            DeliverTo(selfBody.SceneObject, kind, other);
        }
    }

    private void DeliverTo(SceneObject obj, TriggerEventKind kind, Collider other)
    {
        // An object with no handler of this kind is passed over without a look at its components.
        var bit = 1 << (int)kind;
        if (obj.destroyed || obj.TriggerHandlersOf(bit) is not { } handlers)
        {
            return;
        }

        var listed = obj.components.Count;
        for (var i = 0; i < handlers.Length; i++)
        {
            Call(handlers[i], kind, bit, other);
        }

        // A component that a handler added to this object meanwhile hears the event too, as when the list itself was walked.
        var comps = obj.components;
        for (var i = listed; i < comps.Count; i++)
        {
            Call(comps[i], kind, bit, other);
        }
    }

    private void Call(Component c, TriggerEventKind kind, int bit, Collider other)
    {
        if (c.destroyed || (c.TypeInfo.TriggerHandlerKinds & bit) == 0)
        {
            return;
        }

        try
        {
            switch (kind)
            {
                case TriggerEventKind.Enter:
                    c.OnTriggerEnter(other);
                    break;
                case TriggerEventKind.Stay:
                    c.OnTriggerStay(other);
                    break;
                default:
                    c.OnTriggerExit(other);
                    break;
            }
        }
        catch (Exception ex) when (ex is not ComponentException)
        {
            world.ReportError(ex, c, kind switch
            {
                TriggerEventKind.Enter => nameof(Component.OnTriggerEnter),
                TriggerEventKind.Stay => nameof(Component.OnTriggerStay),
                _ => nameof(Component.OnTriggerExit),
            });
        }
    }

    // ---------------------------------------------------------------- helpers

    private bool QueryBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, List<Collider>? results, int layerMask, bool hitTriggers)
    {
        FlushDirty();
        var box = OrientedBox.From(center, halfExtents, orientation);
        var e = box.AabbExtents;
        var area = new Bounds(center - e, center + e);
        var stamp = ++queryStamp;
        if (ColliderGrid.TryRange(area, out var min, out var max))
        {
            if (QueryGrid(bodyGrid, min, max, stamp, box, area, results, layerMask, hitTriggers)
                || QueryGrid(staticGrid, min, max, stamp, box, area, results, layerMask, hitTriggers))
            {
                return true;
            }

            for (var i = 0; i < oversize.Count; i++)
            {
                var c = oversize[i];
                if (TestBox(c, box, area, layerMask, hitTriggers) && Collect(c, results))
                {
                    return true;
                }
            }
        }
        else
        {
            for (var s = 0; s < slotHighWater; s++)
            {
                if (slots[s] is { } c && TestBox(c, box, area, layerMask, hitTriggers) && Collect(c, results))
                {
                    return true;
                }
            }
        }

        return results is { Count: > 0 };
    }

    private bool QueryGrid(ColliderGrid grid, CellCoord min, CellCoord max, int stamp, in OrientedBox box, in Bounds area,
        List<Collider>? results, int layerMask, bool hitTriggers)
    {
        for (var x = min.X; x <= max.X; x++)
        {
            for (var y = min.Y; y <= max.Y; y++)
            {
                for (var z = min.Z; z <= max.Z; z++)
                {
                    var cell = new CellCoord(x, y, z);
                    for (var n = grid.Head(cell); n >= 0; n = grid.Next(n))
                    {
                        if (grid.CellOfNode(n) != cell)
                        {
                            continue;
                        }

                        var c = slots[grid.SlotOf(n)]!;
                        if (c.queryMark == stamp)
                        {
                            continue;
                        }

                        c.queryMark = stamp;
                        if (TestBox(c, box, area, layerMask, hitTriggers) && Collect(c, results))
                        {
                            return true;
                        }
                    }
                }
            }
        }

        return false;
    }

    /// <summary>Adds to the list; true when there is no list, meaning the first find answers the query.</summary>
    private static bool Collect(Collider c, List<Collider>? results)
    {
        if (results is null)
        {
            return true;
        }

        results.Add(c);
        return false;
    }

    private static bool TestBox(Collider c, in OrientedBox box, in Bounds area, int layerMask, bool hitTriggers) =>
        Accepts(c, layerMask, hitTriggers) && c.worldBoxCount > 0 && c.bounds.Intersects(area) && c.OverlapsBox(box);

    private static bool Accepts(Collider c, int layerMask, bool hitTriggers) =>
        (hitTriggers || !c.isTrigger) && (layerMask & (1 << c.SceneObject.Layer)) != 0;

    private static bool PrepareRay(ref Vector3 direction, float maxDistance)
    {
        var len = direction.Length();
        if (!(len > 0f) || !float.IsFinite(len) || !(maxDistance > 0f))
        {
            return false;
        }

        direction /= len;
        return true;
    }

    private static Rigidbody? FindRegisteredBody(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var comps = t.SceneObject.components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Rigidbody { bodyIndex: >= 0 } rb)
                {
                    return rb;
                }
            }
        }

        return null;
    }

    private ColliderGrid GridFor(Collider c) => c.body is null ? staticGrid : bodyGrid;

    private void PlaceInGrid(Collider c)
    {
        CellCoord min = default, max = default;
        var wantGrid = false;
        var wantOversize = false;
        if (c.worldBoxCount > 0)
        {
            wantGrid = ColliderGrid.TryRange(c.bounds, out min, out max);
            wantOversize = !wantGrid;
        }

        var target = GridFor(c);
        if (c.grid is not null)
        {
            if (wantGrid && c.grid == target && min == c.cellMin && max == c.cellMax)
            {
                return;
            }

            c.grid.Remove(c.slot, c.cellMin, c.cellMax);
            c.grid = null;
        }

        if (wantGrid)
        {
            target.Insert(c.slot, min, max);
            c.grid = target;
            c.cellMin = min;
            c.cellMax = max;
        }

        if (wantOversize && c.oversizeIndex < 0)
        {
            c.oversizeIndex = oversize.Count;
            oversize.Add(c);
        }
        else if (!wantOversize && c.oversizeIndex >= 0)
        {
            RemoveOversize(c);
        }
    }

    private void RemoveOversize(Collider c)
    {
        var i = c.oversizeIndex;
        SwapOut(oversize, i).oversizeIndex = i;
        c.oversizeIndex = -1;
    }

    /// <summary>Takes item <paramref name="i"/> out by moving the last item into its place; returns the moved item, for the caller to give it index <paramref name="i"/>.</summary>
    private static T SwapOut<T>(List<T> list, int i)
    {
        var last = list[^1];
        list[i] = last;
        list.RemoveAt(list.Count - 1);
        return last;
    }

    private static long Key(int s1, int s2) =>
        s1 < s2 ? ((long)s1 << 32) | (uint)s2 : ((long)s2 << 32) | (uint)s1;

    private static void Append(ref long[] array, ref int count, long value)
    {
        if (count == array.Length)
        {
            Array.Resize(ref array, array.Length * 2);
        }

        array[count++] = value;
    }
}
