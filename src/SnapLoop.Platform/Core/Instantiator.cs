/*
 * Clones a scene object and its descendants in two passes. Copy first has CloneStructure build the
 * objects, transforms and components, recording each original with its copy in map and each
 * component pair in componentPairs. Only then are fields filled by CopyFields and CopyValue, which
 * look references up in map, so a field may point at an object cloned later than its own. Neither
 * collection is cleared, so each Copy call needs a fresh instance.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace SnapLoop.Platform.Core;

/// <summary>
/// Deep copy of a live object tree. Objects, transforms and components are copied; every copied
/// field that points into the original tree is pointed at the matching copy, references outside
/// the tree stay as they are. Arrays, lists and [Serializable] records are copied element by
/// element with the same rule; other reference types (meshes, materials, events) are shared.
/// </summary>
internal sealed class Instantiator
{
    private static readonly ConditionalWeakTable<Type, FieldInfo[]> RecordFields = new();

    private readonly Dictionary<object, object> map = new(ReferenceEqualityComparer.Instance);
    private readonly List<(Component Source, Component Copy)> componentPairs = new();

    public SceneObject Copy(World world, SceneObject original, List<SceneObject> created)
    {
        var root = CloneStructure(world, original, null, created);
        foreach (var (src, dst) in componentPairs)
        {
            CopyFields(src, dst, src.TypeInfo.CopiedFields);
        }

        return root;
    }

    private SceneObject CloneStructure(World world, SceneObject src, Transform? parent, List<SceneObject> created)
    {
        var copy = new SceneObject(world, src.Name, isTemplate: false)
        {
            Tag = src.Tag,
            Layer = src.Layer,
        };
        copy.activeSelf = src.activeSelf;
        copy.Transform.CopyLocalFrom(src.Transform);
        map[src] = copy;
        map[src.Transform] = copy.Transform;
        // Added before the recursion below, so created lists a parent ahead of its children.
        created.Add(copy);
        if (parent is not null)
        {
            copy.Transform.SetParentRaw(parent, false);
        }

        // Starting at 1 leaves components[0] uncloned; the transform is already paired with its
        // copy above.
        for (var i = 1; i < src.components.Count; i++)
        {
            var c = src.components[i];
            if (c.destroyed)
            {
                continue;
            }

            // The constructor runs the field initialisers, and fields outside CopiedFields keep
            // those values: a copied AudioSource starts with main at None, not with the original's
            // voice.
            var cc = (Component)Activator.CreateInstance(c.GetType())!;
            cc.Attach(copy);
            cc.Enabled = c.Enabled;
            copy.components.Add(cc);
            copy.componentsVersion++;
            map[c] = cc;
            componentPairs.Add((c, cc));
        }

        var t = src.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            if (!child.destroyed)
            {
                CloneStructure(world, child, copy.Transform, created);
            }
        }

        return copy;
    }

    private void CopyFields(object src, object dst, FieldInfo[] fields)
    {
        foreach (var f in fields)
        {
            f.SetValue(dst, CopyValue(f.GetValue(src)));
        }
    }

    private object? CopyValue(object? value)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject eo:
                // An object missing from map, either outside the tree or skipped as destroyed,
                // keeps its original reference.
                return map.TryGetValue(eo, out var mapped) ? mapped : eo;
            case string:
                return value;
            case Delegate:
                return value;
        }

        var type = value.GetType();
        if (type.IsValueType)
        {
            return value;
        }

        // Two fields that share one array, list or record share one copy of it too.
        if (map.TryGetValue(value, out var done))
        {
            return done;
        }

        if (value is Array array)
        {
            var copy = Array.CreateInstance(type.GetElementType()!, array.Length);
            // Recorded before the elements are filled, so an array that reaches itself finds this
            // copy instead of recursing without end.
            map[value] = copy;
            for (var i = 0; i < array.Length; i++)
            {
                copy.SetValue(CopyValue(array.GetValue(i)), i);
            }

            return copy;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var src = (IList)value;
            var copy = (IList)Activator.CreateInstance(type, src.Count)!;
            map[value] = copy;
            foreach (var item in src)
            {
                copy.Add(CopyValue(item));
            }

            return copy;
        }

        if (type.IsClass && type.IsDefined(typeof(SerializableAttribute), false))
        {
            // Without a public parameterless constructor the record is made with no constructor
            // run, so fields that are not copied stay zero or null.
            var copy = type.GetConstructor(Type.EmptyTypes) is not null
                ? Activator.CreateInstance(type)!
                : RuntimeHelpers.GetUninitializedObject(type);
            map[value] = copy;
            // A null stopAt lets the walk take in inherited fields from each base class below
            // object.
            var fields = RecordFields.GetValue(type, static t => ComponentTypeInfo.SerializedFields(t, null));
            CopyFields(value, copy, fields);
            return copy;
        }

        return value;
    }
}
