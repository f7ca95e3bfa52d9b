namespace SnapLoop.Game.Core;

/// <summary>
/// A named game event that lives with the game's data, outside any scene, and outlives scene
/// loads. Its listeners run in the order they registered.
/// </summary>
public sealed class GameEvent
{
    public readonly List<EventListener> eventListeners = new();

    private readonly DebugLogger.PreparedLine raisedLine;
    private readonly Dictionary<EventListener, (string Name, DebugLogger.PreparedLine Triggering, DebugLogger.PreparedLine Triggered)> listenerLines = new();

    public GameEvent(string name)
    {
        Name = name;
        raisedLine = DebugLogger.Prepare(name + " Raised");
    }

    public string Name { get; }

    /// <summary>
    /// Runs every registered listener's response. The count is read again before every step, so a
    /// listener that registers during the raise is reached in the same raise.
    /// </summary>
    public void Raise()
    {
        DebugLogger.LogMessage(raisedLine);
        for (var i = 0; i < eventListeners.Count; i++)
        {
            var listener = eventListeners[i];
            var lines = LinesFor(listener);
            DebugLogger.LogMessage(lines.Triggering);
            listener.Response.Invoke();
            DebugLogger.LogMessage(lines.Triggered);
        }
    }

    /// <summary>The listener's two log lines, made again only when its name changed.</summary>
    private (string Name, DebugLogger.PreparedLine Triggering, DebugLogger.PreparedLine Triggered) LinesFor(EventListener listener)
    {
        var name = listener.Name;
        if (!listenerLines.TryGetValue(listener, out var lines) || !string.Equals(lines.Name, name, StringComparison.Ordinal))
        {
            lines = (name, DebugLogger.Prepare("Triggering " + Name + " on: " + name), DebugLogger.Prepare("Triggered " + Name + " on: " + name));
            listenerLines[listener] = lines;
        }

        return lines;
    }

    public void Register(EventListener listener)
    {
        if (!eventListeners.Contains(listener))
        {
            eventListeners.Add(listener);
        }
    }

    public void DeRegister(EventListener listener)
    {
        eventListeners.Remove(listener);
        listenerLines.Remove(listener);
    }

    public override string ToString() => Name;
}
