using SnapLoop.Platform.Core;

namespace SnapLoop.Game.Frontend.MainMenu;

/// <summary>The game asked to close (the menu's confirmed Quit); the executable's loop ends when it sees it.</summary>
public sealed class QuitRequest
{
    public bool Requested { get; private set; }

    public void Request() => Requested = true;

    public static QuitRequest Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.GetService(static _ => new QuitRequest());
    }
}
