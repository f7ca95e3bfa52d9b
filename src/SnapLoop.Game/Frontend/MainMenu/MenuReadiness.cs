using SnapLoop.Platform.Core;

namespace SnapLoop.Game.Frontend.MainMenu;

/// <summary>Whether the menu has been up and taking presses this session: what a start-up is timed to.</summary>
public sealed class MenuReadiness
{
    /// <summary>Set in the first frame the menu screen is shown and answers input.</summary>
    public bool Shown { get; internal set; }

    public static MenuReadiness Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.GetService(static _ => new MenuReadiness());
    }
}
