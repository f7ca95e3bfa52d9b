using System.Numerics;
using SnapLoop.Platform.Core;

namespace SnapLoop.Game.Store;

/// <summary>How an offer panel puts its item under its holder: a copy of the named template, or the placeholder when there is none.</summary>
public static class OfferItemView
{
    public static SceneObject Show(World world, string folder, string name, Transform holder)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(holder);
        SceneObject shown;
        if (world.Resources.Load(folder + name) is { } template)
        {
            shown = world.Instantiate(template, holder);
            shown.Name = name;
        }
        else
        {
            Core.DebugLogger.LogWarning("The store has no picture at '" + folder + name + "'; a placeholder shows");
            shown = StoreArt.Placeholder(holder, name, StoreArt.CardPictureSize);
        }

        shown.Transform.LocalPosition = Vector3.Zero;
        shown.Transform.LocalEulerAngles = Vector3.Zero;
        return shown;
    }

    /// <summary>Destroys the shown item at once, so the next one never stands beside it.</summary>
    public static void Destroy(World world, SceneObject? shown)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (shown.IsAlive())
        {
            shown.Transform.SetParent(null, false);
            world.Destroy(shown);
        }
    }
}
