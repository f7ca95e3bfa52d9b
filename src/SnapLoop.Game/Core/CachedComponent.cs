using SnapLoop.Platform.Core;

namespace SnapLoop.Game.Core;

/// <summary>
/// A lazily found reference to the one active component of type T in the loaded scenes. The scene
/// owns the object; the cache only points at it, and a destroyed object counts as empty.
/// </summary>
public sealed class CachedComponent<T> where T : Component
{
    private T? cache;

    /// <summary>The cached component, searched for when the cache is empty or its object was destroyed.</summary>
    public T? instance(Component container)
    {
        if (cache.IsAlive())
        {
            return cache;
        }

        var first = container.World.FindFirstObjectOfType<T>(out var count);
        if (count == 0)
        {
            DebugLogger.LogWarning("No '" + typeof(T).Name + "' found when " + container.Name + " searched for it.");
            cache = null;
            return cache;
        }

        cache = first;
        if (count > 1)
        {
            DebugLogger.LogWarning("Multiple '" + typeof(T).Name + "' found when " + container.Name + " searched. Using the first one.");
        }

        return cache;
    }

    public void clear() => cache = null;
}
