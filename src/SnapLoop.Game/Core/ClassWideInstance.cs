using SnapLoop.Platform.Core;

namespace SnapLoop.Game.Core;

/// <summary>
/// A manager's class-wide shared instance, kept per world: the game names it once on its class
/// (<c>RemoteConfigManager.Instance</c>, <c>AudioManager.audioManagerInstance</c>, …) and every reader
/// asks it for the instance of the world it is in. The instance itself lives in that world's
/// services, so several worlds in one process (tests, previews) each see only their own, and a new
/// world starts with none, whatever an earlier world left behind.
/// </summary>
public sealed class ClassWideInstance<T> where T : Component
{
    /// <summary>The world's instance; null when it has none or its object has been destroyed.</summary>
    public T? Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var held = world.FindService<Slot>()?.Value;
        return held.IsAlive() ? held : null;
    }

    /// <summary>Whether the world holds a live instance other than <paramref name="candidate"/>.</summary>
    public bool IsHeldByAnother(T candidate)
    {
        ArgumentNullException.ThrowIfNull(candidate);
        var held = Of(candidate.World);
        return held is not null && !ReferenceEquals(held, candidate);
    }

    /// <summary>
    /// Makes the candidate its world's shared instance unless another live one holds it: true when
    /// the candidate holds it now (taken, or already its own).
    /// </summary>
    public bool TryTake(T candidate)
    {
        if (IsHeldByAnother(candidate))
        {
            return false;
        }

        Set(candidate);
        return true;
    }

    /// <summary>Makes the component the shared instance of its own world.</summary>
    public void Set(T instance)
    {
        ArgumentNullException.ThrowIfNull(instance);
        instance.World.GetService(static _ => new Slot()).Value = instance;
    }

    /// <summary>Empties the world's slot when the component is the one it holds (a later copy leaving does not).</summary>
    public void Release(T instance)
    {
        ArgumentNullException.ThrowIfNull(instance);
        if (instance.World.FindService<Slot>() is { } slot && ReferenceEquals(slot.Value, instance))
        {
            slot.Value = null;
        }
    }

    /// <summary>One per world and T: the service type itself tells the instances of different classes apart.</summary>
    private sealed class Slot
    {
        public T? Value;
    }
}
