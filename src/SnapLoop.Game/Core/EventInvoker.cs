using SnapLoop.Platform.Core;

namespace SnapLoop.Game.Core;

/// <summary>Raises one event on request, for a control's response action.</summary>
public sealed class EventInvoker : Component
{
    public GameEvent? Event;

    public void Raise() => Event?.Raise();
}
