namespace SnapLoop.Game.Core;

/// <summary>
/// A named game event that lives with the game's data, outside any scene, and outlives scene
/// loads. Its listeners run in the order they registered.
/// </summary>
public sealed class GameEvent
{
    public readonly List<EventListener> eventListeners = new();

    public GameEvent(string name) => Name = name;

    public string Name { get; }

    /// <summary>
    /// Runs every registered listener's response. The count is read again before every step, so a
    /// listener that registers during the raise is reached in the same raise.
    /// </summary>
    public void Raise()
    {
        DebugLogger.LogMessage(Name + " Raised");
        for (var i = 0; i < eventListeners.Count; i++)
        {
            var listener = eventListeners[i];
            var listenerName = listener.Name;
            DebugLogger.LogMessage("Triggering " + Name + " on: " + listenerName);
            listener.Response.Invoke();
            DebugLogger.LogMessage("Triggered " + Name + " on: " + listenerName);
        }
    }

    public void Register(EventListener listener)
    {
        if (!eventListeners.Contains(listener))
        {
            eventListeners.Add(listener);
        }
    }

    public void DeRegister(EventListener listener) => eventListeners.Remove(listener);

    public override string ToString() => Name;
}
