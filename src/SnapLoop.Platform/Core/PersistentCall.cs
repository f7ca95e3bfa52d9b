using System.Reflection;

namespace SnapLoop.Platform.Core;

/// <summary>
/// One callback of a <see cref="ResponseAction"/> as it is set in a scene: a target object, the
/// name of a public method on it, and at most one fixed argument (or, in a
/// <see cref="ResponseAction{T}"/>, the value of the moment). Because the target is a reference,
/// a copy of the tree calls the copy's component.
/// </summary>
[Serializable]
public sealed class PersistentCall
{
    public EngineObject? Target;
    public string Method = string.Empty;
    public object? Argument;
    public bool HasArgument;

    [NonSerialized]
    private Delegate? bound;

    [NonSerialized]
    private EngineObject? boundTarget;

    internal void Invoke()
    {
        if (!Target.IsAlive())
        {
            return;
        }

        if (bound is not Action call || !ReferenceEquals(boundTarget, Target))
        {
            call = Bind(Target);
            bound = call;
            boundTarget = Target;
        }

        call();
    }

    /// <summary>Calls the target's public method that takes one <typeparamref name="T"/>; a destroyed target is skipped.</summary>
    internal void Invoke<T>(T value)
    {
        if (!Target.IsAlive())
        {
            return;
        }

        if (bound is not Action<T> call || !ReferenceEquals(boundTarget, Target))
        {
            var type = Target.GetType();
            var m = type.GetMethod(Method, BindingFlags.Instance | BindingFlags.Public, [typeof(T)])
                ?? throw new MissingMethodException(type.Name, Method);
            call = m.CreateDelegate<Action<T>>(Target);
            bound = call;
            boundTarget = Target;
        }

        call(value);
    }

    private Action Bind(EngineObject target)
    {
        var type = target.GetType();
        if (!HasArgument)
        {
            var m = type.GetMethod(Method, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes)
                ?? throw new MissingMethodException(type.Name, Method);
            return m.CreateDelegate<Action>(target);
        }

        foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            var ps = m.GetParameters();
            if (m.Name == Method && ps.Length == 1 && (Argument is null ? !ps[0].ParameterType.IsValueType : ps[0].ParameterType.IsInstanceOfType(Argument)))
            {
                var args = new[] { Argument };
                return () => m.Invoke(target, args);
            }
        }

        throw new MissingMethodException(type.Name, Method);
    }
}
