namespace SnapLoop.Game.Frontend;

/// <summary>Marks a scene in which Esc closes the game (the menu, the showcase); the executable's loop looks for it when Esc is pressed.</summary>
public sealed class QuitOnEscape : Platform.Core.Component
{
}
