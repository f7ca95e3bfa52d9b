using SnapLoop.Platform.Core;

namespace SnapLoop.Game.Store;

/// <summary>The world's prize box opener, if the prizes screens have registered one.</summary>
public sealed class PrizeBoxOpeners
{
    public IPrizeBoxOpener? Opener { get; set; }

    public static PrizeBoxOpeners Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.GetService(static _ => new PrizeBoxOpeners());
    }

    /// <summary>Where the prize box is wired in: one call, made once the box exists in the world.</summary>
    public static void Register(World world, IPrizeBoxOpener opener) => Of(world).Opener = opener;
}
