using Engine.SceneManagement;

namespace Engine;

public sealed partial class GameObject
{
    /// <summary>
    /// Finds an active object by name in every loaded scene (survivors included). A name with "/" is a path
    /// from a root ("/Root/Child" or "Root/Child"). Returns null when none is found.
    /// </summary>
    public static GameObject? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.Contains('/'))
        {
            string path = name.TrimStart('/');
            int slash = path.IndexOf('/');
            string rootName = slash < 0 ? path : path[..slash];
            foreach (var root in SceneManager.AllRoots())
            {
                if (root.name != rootName || !root.ActiveInHierarchyFlag) continue;
                if (slash < 0) return root;
                var t = root.Transform.Find(path[(slash + 1)..]);
                if (t is not null && t.gameObject.ActiveInHierarchyFlag) return t.gameObject;
            }
            return null;
        }
        foreach (var root in SceneManager.AllRoots())
            if (FindActiveByName(root, name) is { } found) return found;
        return null;
    }

    private static GameObject? FindActiveByName(GameObject go, string name)
    {
        if (!go.ActiveInHierarchyFlag || go.IsDestroyed) return null;
        if (go.name == name) return go;
        for (int i = 0; i < go.Transform.childCount; i++)
            if (FindActiveByName(go.Transform.GetChild(i).gameObject, name) is { } found) return found;
        return null;
    }

    /// <summary>The first active object with the tag, or null.</summary>
    public static GameObject? FindWithTag(string tag) => FindGameObjectsWithTag(tag).FirstOrDefault();

    public static GameObject? FindGameObjectWithTag(string tag) => FindWithTag(tag);

    /// <summary>Every active object with the tag.</summary>
    public static GameObject[] FindGameObjectsWithTag(string tag)
    {
        ArgumentNullException.ThrowIfNull(tag);
        var list = new List<GameObject>();
        foreach (var go in AllObjects(includeInactive: false))
            if (go.CompareTag(tag)) list.Add(go);
        return list.ToArray();
    }

    /// <summary>Every live object in every loaded scene, roots in scene order, depth first.</summary>
    internal static IEnumerable<GameObject> AllObjects(bool includeInactive)
    {
        var stack = new Stack<GameObject>();
        foreach (var root in SceneManager.AllRoots().ToArray())
        {
            stack.Push(root);
            while (stack.Count > 0)
            {
                var go = stack.Pop();
                if (go.IsDestroyed || (!includeInactive && !go.ActiveInHierarchyFlag)) continue;
                yield return go;
                for (int i = go.Transform.childCount - 1; i >= 0; i--) stack.Push(go.Transform.GetChild(i).gameObject);
            }
        }
    }
}
