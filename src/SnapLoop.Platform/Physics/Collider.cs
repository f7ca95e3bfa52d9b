using System.Numerics;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Mathematics;

namespace SnapLoop.Platform.Physics;

/// <summary>
/// Base of the colliders. An enabled collider on an active object is known to its world's
/// <see cref="PhysicsWorld"/>: it takes part in trigger events and answers ray casts and overlap
/// queries. Its world boxes are cached and rebuilt only when its transform moved or its shape
/// changed. The engine owns this hierarchy; game code adds the concrete colliders, never
/// subclasses them, and the enable/disable hooks are sealed so a collider cannot forget to register.
/// </summary>
public abstract class Collider : Component
{
    [SerializeField]
    private bool trigger;

    // Bookkeeping of the physics world; none of it is copied with the object.
    internal int slot = -1;
    internal int registration;
    internal OrientedBox[] worldBoxes = new OrientedBox[1];
    internal int worldBoxCount;
    internal Bounds bounds;
    internal bool placed;
    internal int seenVersion;
    internal Rigidbody? body;
    internal ColliderGrid? grid;
    internal CellCoord cellMin;
    internal CellCoord cellMax;
    internal int oversizeIndex = -1;
    internal int queryMark;

    // Set when anything a pair test reads changed (placement, shape, body, trigger flag) since the
    // pairs were last found; the other colliders keep their pairs without a search.
    internal bool pairsStale;
    internal bool triggerSeen;
    internal Matrix4x4 builtMatrix;

    // Where the collider waits in the world's queue of colliders to bring up to date (-1: it is up
    // to date); whatever a pair test reads puts it there when it changes, so a step looks only at those.
    internal int dirtyIndex = -1;

    // Set when a rigid body above the collider came or went: the body it belongs to is looked up again.
    internal bool bodyCheck;

    // The colliders this one overlaps as of the last step: the first of its links in the world's
    // pool of pair links (-1: none), each naming the other side and the step the pair began.
    internal int firstLink = -1;
    internal int partnerCount;

    // Whether a stay handler listens on this collider's object or its body's object, and where it
    // is in the world's list of such colliders: only their pairs are visited for stays.
    internal bool staysWanted;
    internal int listenerIndex = -1;

    // Where the collider is in the world's list of solid (non-trigger) colliders, -1 when not there.
    internal int solidIndex = -1;

    private protected Collider()
    {
    }

    /// <summary>The surface it offers wheels; none reads as <see cref="PhysicMaterial.DefaultFriction"/>.</summary>
    public PhysicMaterial? sharedMaterial;

    /// <summary>A trigger only reports overlaps; pairs need at least one trigger side.</summary>
    public bool isTrigger
    {
        get => trigger;
        set
        {
            if (trigger == value)
            {
                return;
            }

            trigger = value;
            ShapeOrFlagChanged();
        }
    }

    /// <summary>The rigid body on this object or its nearest parent that has one.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            if (slot >= 0)
            {
                World.Physics.Sync(this);
                return body;
            }

            for (var t = Transform; t is not null; t = t.Parent)
            {
                var rb = t.SceneObject.GetComponent<Rigidbody>();
                if (rb is not null)
                {
                    return rb;
                }
            }

            return null;
        }
    }

    /// <summary>World-space axis-aligned box around the collider.</summary>
    public Bounds Bounds
    {
        get
        {
            SyncForQuery();
            return bounds;
        }
    }

    /// <summary>A ray cast against this collider alone (its layer and trigger flag do not matter).</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        if (ray.Direction == Vector3.Zero)
        {
            return false;
        }

        SyncForQuery();
        if (!RaycastShape(ray.Origin, ray.Direction, maxDistance, out var distance, out var normal))
        {
            return false;
        }

        hit = new RaycastHit(this, ray.GetPoint(distance), normal, distance);
        return true;
    }

    /// <summary>Tells the physics world that what a pair test reads of this collider (other than its placement) changed.</summary>
    private protected void ShapeOrFlagChanged()
    {
        if (slot >= 0)
        {
            World.Physics.MarkDirty(this);
        }
    }

    /// <summary>Whether there is anything a ray could meet.</summary>
    internal virtual bool HasShape => worldBoxCount > 0;

    /// <summary>The ray against the collider's own shape (its world boxes unless it has another).</summary>
    internal virtual bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal) =>
        RaycastBoxes(origin, direction, maxDistance, out distance, out normal);

    /// <summary>Whether the shape differs from the one the world boxes were built from.</summary>
    internal abstract bool ShapeChanged();

    /// <summary>Rebuilds <see cref="worldBoxes"/> and <see cref="bounds"/> and records the shape they came from.</summary>
    internal abstract void BuildWorldBoxes(in Matrix4x4 localToWorld);

    internal void SetWorldBoxCount(int count)
    {
        if (worldBoxes.Length < count)
        {
            worldBoxes = new OrientedBox[count];
        }

        worldBoxCount = count;
    }

    /// <summary>Sets <see cref="bounds"/> to the union of the world boxes.</summary>
    internal void UpdateBounds(Vector3 fallbackCenter)
    {
        if (worldBoxCount == 0)
        {
            bounds = new Bounds(fallbackCenter, fallbackCenter);
            return;
        }

        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        for (var i = 0; i < worldBoxCount; i++)
        {
            ref readonly var b = ref worldBoxes[i];
            var e = b.AabbExtents;
            min = Vector3.Min(min, b.Center - e);
            max = Vector3.Max(max, b.Center + e);
        }

        bounds = new Bounds(min, max);
    }

    internal bool RaycastBoxes(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = maxDistance;
        normal = default;
        var any = false;

        // A box whose bounding sphere the ray misses, or meets only behind the origin or past the
        // nearest hit so far, is skipped before the exact test (for a unit direction).
        var unit = MathF.Abs(direction.LengthSquared() - 1f) < 1e-4f;
        for (var i = 0; i < worldBoxCount; i++)
        {
            if (unit)
            {
                ref readonly var box = ref worldBoxes[i];
                var r2 = box.Half.LengthSquared();
                var toCentre = box.Center - origin;
                var along = Vector3.Dot(toCentre, direction);
                if (toCentre.LengthSquared() - (along * along) > r2
                    || (along < 0f && along * along > r2)
                    || (along > distance && (along - distance) * (along - distance) > r2))
                {
                    continue;
                }
            }

            if (worldBoxes[i].Raycast(origin, direction, distance, out var d, out var n))
            {
                distance = d;
                normal = n;
                any = true;
            }
        }

        return any;
    }

    internal bool OverlapsBoxes(Collider other)
    {
        for (var i = 0; i < worldBoxCount; i++)
        {
            for (var j = 0; j < other.worldBoxCount; j++)
            {
                if (OrientedBox.Overlaps(worldBoxes[i], other.worldBoxes[j]))
                {
                    return true;
                }
            }
        }

        return false;
    }

    internal bool OverlapsBox(in OrientedBox box)
    {
        for (var i = 0; i < worldBoxCount; i++)
        {
            if (OrientedBox.Overlaps(worldBoxes[i], box))
            {
                return true;
            }
        }

        return false;
    }

    protected internal sealed override void OnEnable() => World.Physics.Register(this);

    protected internal sealed override void OnDisable() => World.Physics.Unregister(this);

    private void SyncForQuery()
    {
        if (slot >= 0)
        {
            World.Physics.Sync(this);
            return;
        }

        // Not registered (inactive or disabled): answer from the current placement without caching.
        BuildWorldBoxes(Transform.LocalToWorldMatrix);
        placed = false;
    }
}
