using Engine;

namespace Brantools;

/// <summary>
/// The find-or-create of the device tools' singletons: each lives on a scene object of its own, named after the
/// tool, that survives scene loads and stays outside the persistent root, so a restart keeps it.
/// </summary>
internal static class DeviceToolObject
{
    public static T FindOrCreate<T>(ref T? instance, string objectName) where T : Component
    {
        if (Engine.Object.IsAlive(instance)) return instance!;
        var go = new GameObject(objectName);
        Engine.Object.DontDestroyOnLoad(go);
        instance = go.AddComponent<T>();
        return instance;
    }
}
