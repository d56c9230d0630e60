using System.Collections;
using System.Reflection;
using Engine.SceneManagement;

namespace Engine;

/// <summary>Deep copies of scene-object hierarchies for <see cref="Object.Instantiate(Object)"/>.</summary>
internal static class ObjectCloner
{
    private const BindingFlags InstanceFields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    [ProcessCache] // reflection cache
    private static readonly Dictionary<Type, FieldInfo[]> s_fields = new();
    [ProcessCache] private static readonly Dictionary<Type, FieldInfo[]> s_recordFields = new();

    public static GameObject CloneHierarchy(GameObject original, Transform? parent, bool worldSpace, out Dictionary<Object, Object> map)
    {
        map = new Dictionary<Object, Object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component Source, Component Copy)>();
        GameObject root = CopyObject(original, map, pairs, isRoot: true);
        root.name = original.name + " (Clone)";

        foreach (var (source, copy) in pairs) RemapFields(copy, map);

        // Place the copy: a root of the target scene, or under the parent.
        var scene = SceneManager.CreationTarget;
        if (parent is not null && Object.IsAlive(parent))
        {
            root.Transform.AttachClone(parent);
            if (worldSpace) root.Transform.SetPositionAndRotation(original.transform.position, original.transform.rotation);
        }
        else
        {
            scene.Roots.Add(root);
            root.Scene = scene;
            if (original.transform.parent is not null)
            {
                // A copy of a child becomes a root placed where the original is in the world.
                root.Transform.SetPositionAndRotation(original.transform.position, original.transform.rotation);
            }
        }

        foreach (var (source, copy) in pairs) GuardedCall.Run(static (c, s) => c.OnAfterClone(s), copy, source, copy);
        // Wake the complete copy as an object that has just been switched on.
        root.RefreshActiveInHierarchy();
        return root;
    }

    private static GameObject CopyObject(GameObject source, Dictionary<Object, Object> map, List<(Component, Component)> pairs, bool isRoot)
    {
        var go = GameObject.CreateForClone();
        go.name = source.name;
        go.tag = source.tag;
        go.layer = source.layer;
        go.isStatic = source.isStatic;
        if (!source.activeSelf) go.SetActiveSelfNoCallbacks(false);
        map[source] = go;
        foreach (var c in source.Components)
        {
            if (c.IsDestroyed) continue;
            var copy = (Component)c.ShallowCopy();
            copy.PrepareClone(go);
            go.Components.Add(copy);
            if (copy is Transform t) { go.Transform = t; t.Awoken = true; }
            map[c] = copy;
            pairs.Add((c, copy));
        }
        foreach (var child in source.transform.ChildrenSnapshot())
        {
            var childCopy = CopyObject(child.gameObject, map, pairs, isRoot: false);
            childCopy.Transform.AttachClone(go.Transform);
        }
        _ = isRoot;
        return go;
    }

    private static FieldInfo[] FieldsOf(Type type)
    {
        if (s_fields.TryGetValue(type, out var fields)) return fields;
        var list = new List<FieldInfo>();
        for (Type? t = type; t is not null && t != typeof(Component) && t != typeof(Object); t = t.BaseType)
        {
            if (t == typeof(Transform) || t == typeof(MonoBehaviour) || t == typeof(Behaviour)) continue; // engine state, handled by PrepareClone
            foreach (var f in t.GetFields(InstanceFields))
            {
                if (f.IsInitOnly && f.FieldType.IsValueType) continue;
                Type ft = f.FieldType;
                if (typeof(Object).IsAssignableFrom(ft) || typeof(Engine.UI.IUIEventCopy).IsAssignableFrom(ft) || ft.IsArray || (ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(List<>)) || ft == typeof(object))
                    list.Add(f);
            }
        }
        fields = list.ToArray();
        s_fields[type] = fields;
        return fields;
    }

    /// <summary>Points references to copied objects at their copies; gives the copy arrays and lists of its own.</summary>
    private static void RemapFields(Component copy, Dictionary<Object, Object> map)
    {
        foreach (var f in FieldsOf(copy.GetType()))
        {
            object? value = f.GetValue(copy);
            switch (value)
            {
                case null:
                    break;
                case Object o:
                    if (map.TryGetValue(o, out var mapped)) f.SetValue(copy, mapped);
                    break;
                case Engine.UI.IUIEventCopy uiEvent:
                    // The copy's own event; stored calls aimed inside the copied hierarchy aim at the copies.
                    f.SetValue(copy, uiEvent.CopyForClone(o => map.TryGetValue(o, out var m) ? m : o));
                    break;
                case Array array:
                {
                    var clone = (Array)array.Clone();
                    for (int i = 0; i < clone.Length; i++)
                        if (Remap(clone.GetValue(i), map) is { } m) clone.SetValue(m, i);
                    f.SetValue(copy, clone);
                    break;
                }
                case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    var clone = (IList)Activator.CreateInstance(value.GetType(), list)!;
                    for (int i = 0; i < clone.Count; i++)
                        if (Remap(clone[i], map) is { } m) clone[i] = m;
                    f.SetValue(copy, clone);
                    break;
                }
            }
        }
    }

    // An element that needs a new value in the copy: a copied object, or a callback entry whose target was copied.
    private static object? Remap(object? element, Dictionary<Object, Object> map) => element switch
    {
        Object e => map.TryGetValue(e, out var m) ? m : null,
        EventDelegate d => d.CopyWith(o => map.TryGetValue(o, out var m) ? m : o),
        ValueType v when !v.GetType().IsPrimitive && !v.GetType().IsEnum => RemapRecord(v, map),
        _ => null,
    };

    // A record element (a struct of a renderer and its settings, say) whose object fields point into the copy.
    private static object? RemapRecord(ValueType record, Dictionary<Object, Object> map)
    {
        bool changed = false;
        object boxed = record; // fields are set on this box, which replaces the element
        foreach (var f in RecordFieldsOf(record.GetType()))
        {
            if (f.GetValue(boxed) is Object o && map.TryGetValue(o, out var m))
            {
                f.SetValue(boxed, m);
                changed = true;
            }
        }
        return changed ? boxed : null;
    }

    private static FieldInfo[] RecordFieldsOf(Type type)
    {
        if (s_recordFields.TryGetValue(type, out var fields)) return fields;
        fields = type.GetFields(InstanceFields).Where(f => !f.IsInitOnly && typeof(Object).IsAssignableFrom(f.FieldType)).ToArray();
        s_recordFields[type] = fields;
        return fields;
    }
}
