using Engine;

namespace Tovrell;

/// <summary>
/// The one persistent scene object under which the long-lived managers keep their objects. Destroying it
/// takes every manager object with it, each running its own destruction handling; the next use makes a new root.
/// </summary>
public static class DontDestroyOnLoadRoot
{
    public const string RootName = "DontDestroyOnLoadRoot";

    private static GameObject? root;

    /// <summary>The root, created (and kept across scene loads) on first use and after <see cref="Destroy"/>.</summary>
    public static GameObject Root
    {
        get
        {
            if (!Engine.Object.IsAlive(root))
            {
                root = new GameObject(RootName);
                Engine.Object.DontDestroyOnLoad(root);
            }
            return root!;
        }
    }

    /// <summary>Parents <paramref name="go"/> under the root, keeping its world position; null or destroyed objects are ignored and make no root.</summary>
    public static void Add(GameObject? go)
    {
        if (!Engine.Object.IsAlive(go)) return;
        go!.transform.SetParent(Root.transform, true);
    }

    /// <summary>Destroys the root with every object under it (at the end of the frame); nothing when there is none.</summary>
    public static void Destroy()
    {
        if (!Engine.Object.IsAlive(root)) return;
        Engine.Object.Destroy(root);
        root = null;
    }

    // The engine's reset destroyed the root without callbacks.
    internal static void ResetState() => root = null;

    /// <summary>True while a root exists, without making one.</summary>
    public static bool Exists => Engine.Object.IsAlive(root);
}
