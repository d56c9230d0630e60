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
        if (go is null || go.IsDestroyed || go.IsTemplate) return;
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
    /// root named after it with " (Clone)" appended; references inside the copy to objects of the copied subtree point to their copies.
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
                copy.name = original.name + " (Clone)";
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
