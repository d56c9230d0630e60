using System.Collections;
using System.Reflection;
using Engine.SceneManagement;

namespace Engine;

public partial class Object
{
    /// <summary>
    /// Destroys the object at the end of the current frame (or of the first frame <paramref name="t"/> scaled
    /// seconds later). Until then it stays alive. A scene object goes with its whole subtree; every component
    /// of it gets its destroy step. Null or already destroyed objects are ignored.
    /// </summary>
    public static void Destroy(Object? obj, float t = 0f)
    {
        if (!IsAlive(obj)) return;
        EngineLoop.QueueDestroy(obj!, t);
    }

    /// <summary>Destroys the object now, with the same callbacks as <see cref="Destroy"/>.</summary>
    public static void DestroyImmediate(Object? obj, bool allowDestroyingAssets = false)
    {
        _ = allowDestroyingAssets;
        if (!IsAlive(obj)) return;
        EngineLoop.DestroyNow(obj!);
    }

    /// <summary>
    /// Keeps a root scene object (or the root object of a component) alive across single scene loads by moving
    /// it to the survivors' scene. Objects that are not roots are refused with a warning.
    /// </summary>
    public static void DontDestroyOnLoad(Object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        GameObject? go = target switch { GameObject g => g, Component c => c.Owner, _ => null };
        if (go is null || go.IsDestroyed) return;
        if (go.transform.parent is not null)
        {
            Debug.LogWarning("DontDestroyOnLoad only works for root GameObjects or components on root GameObjects.", go);
            return;
        }
        SceneManager.MoveToSurvivors(go);
    }

    /// <summary>The first live component of type T on an active object, in scene order; null when none.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : Object
        => (T?)FindObjectOfType(typeof(T), includeInactive);

    public static Object? FindObjectOfType(Type type, bool includeInactive = false)
    {
        ArgumentNullException.ThrowIfNull(type);
        foreach (var go in GameObject.AllObjects(includeInactive))
        {
            if (type.IsInstanceOfType(go)) return go;
            foreach (var c in go.Components)
                if (!c.IsDestroyed && type.IsInstanceOfType(c)) return c;
        }
        return null;
    }

    /// <summary>Every live component (or scene object) of type T on active objects, in scene order.</summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : Object
        => FindObjectsOfType(typeof(T), includeInactive).Cast<T>().ToArray();

    public static Object[] FindObjectsOfType(Type type, bool includeInactive = false)
    {
        ArgumentNullException.ThrowIfNull(type);
        var list = new List<Object>();
        foreach (var go in GameObject.AllObjects(includeInactive))
        {
            if (type.IsInstanceOfType(go)) list.Add(go);
            foreach (var c in go.Components)
                if (!c.IsDestroyed && type.IsInstanceOfType(c)) list.Add(c);
        }
        return list.ToArray();
    }

    /// <summary>
    /// Copies an object. A scene object (or a component's object) is copied with its whole subtree as a new
    /// root named after it with "(Clone)" appended; references inside the copy to objects of the copied subtree point to their copies.
    /// The copy wakes after it is complete. Other objects (assets) copy through <see cref="CloneObject"/>.
    /// </summary>
    public static T Instantiate<T>(T original) where T : Object => (T)Instantiate((Object)original);

    public static T Instantiate<T>(T original, Transform? parent, bool instantiateInWorldSpace = false) where T : Object
        => (T)Instantiate((Object)original, parent, instantiateInWorldSpace);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Object
    {
        var copy = Instantiate((Object)original, parent, true);
        var t = copy is GameObject g ? g.transform : ((Component)copy).transform;
        t.SetPositionAndRotation(position, rotation);
        return (T)copy;
    }

    public static Object Instantiate(Object original) => Instantiate(original, null, false);

    /// <summary>Copies under <paramref name="parent"/>; the copy keeps its local values unless <paramref name="instantiateInWorldSpace"/>.</summary>
    /// <exception cref="ArgumentException">When the original is null or destroyed.</exception>
    public static Object Instantiate(Object original, Transform? parent, bool instantiateInWorldSpace)
    {
        if (!IsAlive(original)) throw new ArgumentException("The Object you want to instantiate is null.", nameof(original));
        switch (original)
        {
            case GameObject go:
                return ObjectCloner.CloneHierarchy(go, parent, instantiateInWorldSpace, out _);
            case Component c:
            {
                ObjectCloner.CloneHierarchy(c.gameObject, parent, instantiateInWorldSpace, out var map);
                return map[c];
            }
            default:
            {
                var copy = original.CloneObject();
                copy.name = original.name + "(Clone)";
                return copy;
            }
        }
    }

    /// <summary>
    /// Makes the copy of a non-scene object (an asset). The default copies every field (a shallow copy with a
    /// new id); assets holding buffers or native handles override it to copy those.
    /// </summary>
    protected internal virtual Object CloneObject()
    {
        var copy = (Object)MemberwiseClone();
        copy.AssignNewIdentity();
        return copy;
    }

    internal Object ShallowCopy() => (Object)MemberwiseClone();
}

/// <summary>Deep copies of scene-object hierarchies for <see cref="Object.Instantiate(Object)"/>.</summary>
internal static class ObjectCloner
{
    private const BindingFlags InstanceFields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    private static readonly Dictionary<Type, FieldInfo[]> s_fields = new();

    public static GameObject CloneHierarchy(GameObject original, Transform? parent, bool worldSpace, out Dictionary<Object, Object> map)
    {
        map = new Dictionary<Object, Object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component Source, Component Copy)>();
        GameObject root = CopyObject(original, map, pairs, isRoot: true);
        root.name = original.name + "(Clone)";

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

        foreach (var (source, copy) in pairs)
        {
            try { copy.OnAfterClone(source); }
            catch (Exception ex) { Debug.LogException(ex, copy); }
        }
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
                if (typeof(Object).IsAssignableFrom(ft) || ft.IsArray || (ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(List<>)) || ft == typeof(object))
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
                case Array array:
                {
                    var clone = (Array)array.Clone();
                    for (int i = 0; i < clone.Length; i++)
                        if (clone.GetValue(i) is Object e && map.TryGetValue(e, out var m)) clone.SetValue(m, i);
                    f.SetValue(copy, clone);
                    break;
                }
                case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    var clone = (IList)Activator.CreateInstance(value.GetType(), list)!;
                    for (int i = 0; i < clone.Count; i++)
                        if (clone[i] is Object e && map.TryGetValue(e, out var m)) clone[i] = m;
                    f.SetValue(copy, clone);
                    break;
                }
            }
        }
    }
}
