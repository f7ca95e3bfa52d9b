using System.Reflection;

namespace SnapLoop.Platform;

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

    [NonSerialized]
    private List<(EngineObject Target, Action<T> Call)>? bound;

    public int Count => Calls.Count + (runtime?.Count ?? 0);

    public ResponseAction<T> Add(EngineObject target, string method)
    {
        Calls.Add(new PersistentCall { Target = target, Method = method });
        bound = null;
        return this;
    }

    public void AddListener(Action<T> listener) => (runtime ??= new List<Action<T>>(2)).Add(listener);

    public void RemoveListener(Action<T> listener) => runtime?.Remove(listener);

    public void Invoke(T value)
    {
        if (bound is null || bound.Count != Calls.Count)
        {
            bound = new List<(EngineObject, Action<T>)>(Calls.Count);
            foreach (var c in Calls)
            {
                var t = c.Target ?? throw new InvalidOperationException($"A call of '{c.Method}' has no target.");
                var m = t.GetType().GetMethod(c.Method, BindingFlags.Instance | BindingFlags.Public, [typeof(T)])
                    ?? throw new MissingMethodException(t.GetType().Name, c.Method);
                bound.Add((t, m.CreateDelegate<Action<T>>(t)));
            }
        }

        for (var i = 0; i < bound.Count; i++)
        {
            if (bound[i].Target.IsAlive())
            {
                bound[i].Call(value);
            }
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
