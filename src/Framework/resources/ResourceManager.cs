using Engine;

namespace Tovrell;

/// <summary>
/// The resource manager as far as the start of the application needs it: synchronous asset loads by asset
/// path. Until archives are mounted, assets come from the application's built-in store, so the boot and
/// the script loader can run on a fresh build.
/// </summary>
public static class ResourceManager
{
    /// <summary>The asset at <paramref name="assetPath"/> of type <paramref name="type"/>, or null.</summary>
    public static Engine.Object? LoadAsset(string assetPath, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return string.IsNullOrEmpty(assetPath) ? null : Resources.Load(assetPath, type);
    }

    /// <summary>Ends one synchronous use of the asset's bundle; nothing to release while assets are built in.</summary>
    public static void UnloadSyncLoadedBundle(string path)
    {
    }
}
