namespace SnapLoop.Platform.Core;

/// <summary>
/// A node of the scene graph: a name, a tag, a layer, an active flag, a transform and an ordered
/// list of components. Objects are made through <see cref="World.CreateObject"/> (or a template of
/// the resource registry) and always carry their <see cref="Transform"/> as first component.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private string name;
    internal readonly List<Component> components = new(4);

    // Bumped whenever a component is added or removed, so what is worked out from the list can be cached.
    internal int componentsVersion;
    private int triggerKindsVersion = -1;
    private int triggerKinds;
    private Component[] triggerHandlers = [];
    internal bool activeSelf = true;
    internal bool activeInHierarchy;
    internal Scene? scene;

    internal SceneObject(World world, string name, bool isTemplate)
    {
        World = world;
        this.name = name;
        IsTemplate = isTemplate;
        Transform = new Transform();
        Transform.Attach(this);
        components.Add(Transform);
    }

    public World World { get; }

    /// <summary>
    /// The components with any trigger handler, in component order, when one of them has the
    /// handler of <paramref name="kindBit"/> (as in <see cref="ComponentTypeInfo.TriggerHandlerKinds"/>);
    /// null when none has. Worked out again only after the components changed.
    /// </summary>
    internal Component[]? TriggerHandlersOf(int kindBit)
    {
        if (triggerKindsVersion != componentsVersion)
        {
            RefreshTriggerHandlers();
        }

        return (triggerKinds & kindBit) != 0 ? triggerHandlers : null;
    }

    /// <summary>Whether a component here has the handler of <paramref name="kindBit"/>; asks without building the handler list.</summary>
    internal bool HasTriggerHandler(int kindBit)
    {
        if (triggerKindsVersion == componentsVersion)
        {
            return (triggerKinds & kindBit) != 0;
        }

        foreach (var c in components)
        {
            if ((c.TypeInfo.TriggerHandlerKinds & kindBit) != 0)
            {
                return true;
            }
        }

        return false;
    }

    public Transform Transform { get; }

    public override string Name
    {
        get => name;
        set => name = value ?? string.Empty;
    }

    public string Tag { get; set; } = "Untagged";

    /// <summary>Layer index, 0 to 31; see <see cref="Layers"/>.</summary>
    public int Layer { get; set; }

    /// <summary>Templates live in the resource registry: they are never updated and never found by searches.</summary>
    public bool IsTemplate { get; }

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy => activeInHierarchy;

    /// <summary>The scene this object's root belongs to; null for templates.</summary>
    public Scene? Scene => Transform.Root.SceneObject.scene;

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public void SetActive(bool value) => World.SetActive(this, value);

    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        World.AttachComponent(this, component);
        return component;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
        {
            throw new ArgumentException($"{type.Name} cannot be added as a component.", nameof(type));
        }

        var component = (Component)Activator.CreateInstance(type)!;
        World.AttachComponent(this, component);
        return component;
    }

    public int ComponentCount => components.Count;

    public Component GetComponentAt(int index) => components[index];

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.destroyed)
            {
                return t;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>Appends every live component of type T on this object to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.destroyed)
            {
                results.Add(t);
            }
        }
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>Depth-first, this object first; inactive objects only with <paramref name="includeInactive"/>.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy && !IsTemplate)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            if (!includeInactive && !child.activeSelf)
            {
                continue;
            }

            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeSelf)
        {
            return;
        }

        GetComponents(results);
        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            t.GetChild(i).SceneObject.GetComponentsInChildren(results, includeInactive);
        }
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>This object first, then its parents up to the root.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var o = t.SceneObject;
            if (!includeInactive && !o.activeInHierarchy && !o.IsTemplate)
            {
                continue;
            }

            var found = o.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private void RefreshTriggerHandlers()
    {
        var kinds = 0;
        var count = 0;
        foreach (var c in components)
        {
            var k = c.TypeInfo.TriggerHandlerKinds;
            kinds |= k;
            count += k != 0 ? 1 : 0;
        }

        var handlers = count == 0 ? [] : new Component[count];
        count = 0;
        foreach (var c in components)
        {
            if (c.TypeInfo.TriggerHandlerKinds != 0)
            {
                handlers[count++] = c;
            }
        }

        triggerKinds = kinds;
        triggerHandlers = handlers;
        triggerKindsVersion = componentsVersion;
    }
}
