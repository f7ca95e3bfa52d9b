namespace SnapLoop.Platform.Core;

/// <summary>
/// An ordered list of callbacks set in a scene (a button's click, a listener's response). The
/// persistent calls are copied with their object and remapped; listeners added from code at run
/// time stay with the original.
/// </summary>
[Serializable]
public sealed class ResponseAction
{
    public List<PersistentCall> Calls = new();

    [NonSerialized]
    private List<Action>? runtime;

    public int Count => Calls.Count + (runtime?.Count ?? 0);

    /// <summary>Adds a call of <paramref name="target"/>'s public method named <paramref name="method"/> (use nameof).</summary>
    public ResponseAction Add(EngineObject target, string method)
    {
        Calls.Add(new PersistentCall { Target = target, Method = method });
        return this;
    }

    /// <summary>Adds a call with one fixed argument.</summary>
    public ResponseAction Add(EngineObject target, string method, object? argument)
    {
        Calls.Add(new PersistentCall { Target = target, Method = method, Argument = argument, HasArgument = true });
        return this;
    }

    public void AddListener(Action listener) => (runtime ??= new List<Action>(2)).Add(listener);

    public void RemoveListener(Action listener) => runtime?.Remove(listener);

    public void RemoveAllListeners() => runtime?.Clear();

    /// <summary>Runs every persistent call, then every run-time listener, in order. Calls on destroyed targets are skipped.</summary>
    public void Invoke()
    {
        for (var i = 0; i < Calls.Count; i++)
        {
            Calls[i].Invoke();
        }

        if (runtime is null)
        {
            return;
        }

        for (var i = 0; i < runtime.Count; i++)
        {
            runtime[i]();
        }
    }
}
