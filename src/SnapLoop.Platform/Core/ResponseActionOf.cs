namespace SnapLoop.Platform.Core;

/// <summary>
/// A response action whose callbacks take the value of the moment (a slider's value, a toggle's
/// state). Persistent calls name a public method with one parameter of that type.
/// </summary>
[Serializable]
public sealed class ResponseAction<T>
{
    public List<PersistentCall> Calls = new();

    [NonSerialized]
    private List<Action<T>>? runtime;

    public int Count => Calls.Count + (runtime?.Count ?? 0);

    public ResponseAction<T> Add(EngineObject target, string method)
    {
        Calls.Add(new PersistentCall { Target = target, Method = method });
        return this;
    }

    public void AddListener(Action<T> listener) => (runtime ??= new List<Action<T>>(2)).Add(listener);

    public void RemoveListener(Action<T> listener) => runtime?.Remove(listener);

    /// <summary>Runs every persistent call, then every run-time listener, in order. Calls on destroyed targets are skipped.</summary>
    public void Invoke(T value)
    {
        for (var i = 0; i < Calls.Count; i++)
        {
            var call = Calls[i];
            if (call.Target is null)
            {
                throw new InvalidOperationException($"A call of '{call.Method}' has no target.");
            }

            call.Invoke(value);
        }

        if (runtime is null)
        {
            return;
        }

        for (var i = 0; i < runtime.Count; i++)
        {
            runtime[i](value);
        }
    }
}
