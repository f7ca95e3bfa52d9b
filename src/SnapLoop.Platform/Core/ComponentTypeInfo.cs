using System.Collections.Concurrent;
using System.Reflection;

namespace SnapLoop.Platform.Core;

/// <summary>
/// What the world needs to know about a component class, worked out once per class: which
/// per-frame methods it overrides (only those get a slot in the update lists) and which fields a
/// copy takes over.
/// </summary>
internal sealed class ComponentTypeInfo
{
    private static readonly ConcurrentDictionary<Type, ComponentTypeInfo> Cache = new();

    private ComponentTypeInfo(Type type)
    {
        HasUpdate = Overrides(type, nameof(Component.Update));
        HasLateUpdate = Overrides(type, nameof(Component.LateUpdate));
        HasFixedUpdate = Overrides(type, nameof(Component.FixedUpdate));
        TriggerHandlerKinds = (Overrides(type, nameof(Component.OnTriggerEnter)) ? 1 << (int)Physics.TriggerEventKind.Enter : 0)
            | (Overrides(type, nameof(Component.OnTriggerStay)) ? 1 << (int)Physics.TriggerEventKind.Stay : 0)
            | (Overrides(type, nameof(Component.OnTriggerExit)) ? 1 << (int)Physics.TriggerEventKind.Exit : 0);
        CopiedFields = SerializedFields(type, typeof(Component));
    }

    public bool HasUpdate { get; }

    public bool HasLateUpdate { get; }

    public bool HasFixedUpdate { get; }

    public bool HasTriggerHandlers => TriggerHandlerKinds != 0;

    /// <summary>Bit 1 &lt;&lt; kind for each trigger handler (enter, stay, exit) the class overrides.</summary>
    public int TriggerHandlerKinds { get; }

    public FieldInfo[] CopiedFields { get; }

    public static ComponentTypeInfo Of(Type type) => Cache.GetOrAdd(type, t => new ComponentTypeInfo(t));

    /// <summary>
    /// Public instance fields and fields marked <see cref="SerializeFieldAttribute"/>, from the
    /// class down to (not including) <paramref name="stopAt"/>; readonly and [NonSerialized] fields stay out.
    /// </summary>
    internal static FieldInfo[] SerializedFields(Type type, Type? stopAt)
    {
        var result = new List<FieldInfo>();
        for (var t = type; t is not null && t != stopAt && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsDefined(typeof(NonSerializedAttribute), false))
                {
                    continue;
                }

                if (f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute), false))
                {
                    result.Add(f);
                }
            }
        }

        return result.ToArray();
    }

    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null,
            method.StartsWith("OnTrigger", StringComparison.Ordinal) ? [typeof(Physics.Collider)] : Type.EmptyTypes, null);
        return m is not null && m.DeclaringType != typeof(Component);
    }
}
