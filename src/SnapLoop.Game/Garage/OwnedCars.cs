using SnapLoop.Platform.Core;
using SnapLoop.Platform.Storage;

namespace SnapLoop.Game.Garage;

/// <summary>
/// Which cars (or other named items) are the player's: those whose name, followed by a key
/// suffix, is a stored key. The collection components test the name alone; the garage and shop
/// screens test the placeable-copy counter, because a new install unlocks every car under its
/// plain name and only the cars the player was given or bought have a counter.
/// </summary>
public static class OwnedCars
{
    public static bool IsOwned(PrefStore prefs, string name, string keySuffix)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        return prefs.HasKey(name + keySuffix);
    }

    /// <summary>
    /// Drops the items that are not owned the way the piece deck does it: the last entry takes the
    /// dropped one's place, the list shortens, and the same index is examined again.
    /// </summary>
    public static void KeepOwned(PrefStore prefs, List<SceneObject> items, string keySuffix)
    {
        ArgumentNullException.ThrowIfNull(items);
        var i = 0;
        while (i < items.Count)
        {
            if (items[i].IsAlive() && IsOwned(prefs, items[i].Name, keySuffix))
            {
                i++;
                continue;
            }

            items[i] = items[^1];
            items.RemoveAt(items.Count - 1);
        }
    }

    /// <summary>The owned ones of <paramref name="cars"/>, in their order.</summary>
    public static List<SceneObject> Of(PrefStore prefs, IReadOnlyList<SceneObject> cars, string keySuffix)
    {
        ArgumentNullException.ThrowIfNull(cars);
        var owned = new List<SceneObject>(cars.Count);
        foreach (var car in cars)
        {
            if (car.IsAlive() && IsOwned(prefs, car.Name, keySuffix))
            {
                owned.Add(car);
            }
        }

        return owned;
    }
}
