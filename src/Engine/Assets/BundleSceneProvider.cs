using Engine.SceneManagement;

namespace Engine;

/// <summary>
/// Lets the scene manager load the scenes of loaded bundles, by path ("assets/scenes/start.scene"), path
/// without extension or file name ("start"), single or additive, at once or asynchronously. The scene's
/// objects are built from the bundle when the load happens, woken together once all of them exist.
/// </summary>
internal sealed class BundleSceneProvider : ISceneProvider
{
    public static readonly BundleSceneProvider Instance = new();

    private BundleSceneProvider() { }

    /// <summary>Adds the provider to the scene manager (again after an engine reset cleared it); adding twice does nothing.</summary>
    public static void Install() => SceneManager.AddSceneProvider(Instance);

    public bool TryGetScene(string nameOrPath, out SceneEntry? entry)
    {
        foreach (var bundle in AssetBundle.GetAllLoadedAssetBundles())
        {
            foreach (string path in bundle.GetAllScenePaths())
            {
                if (!Matches(path, nameOrPath)) continue;
                var owner = bundle;
                entry = new SceneEntry(AssetDecoders.AssetName(path), scene => Build(owner, path, scene)) { Path = path };
                return true;
            }
        }
        entry = null;
        return false;
    }

    private static bool Matches(string path, string query)
    {
        if (string.Equals(path, query, StringComparison.OrdinalIgnoreCase)) return true;
        int dot = path.LastIndexOf('.');
        if (dot > path.LastIndexOf('/') && string.Equals(path[..dot], query, StringComparison.OrdinalIgnoreCase)) return true;
        return string.Equals(AssetDecoders.AssetName(path), query, StringComparison.OrdinalIgnoreCase);
    }

    private static void Build(AssetBundle bundle, string path, Scene scene)
    {
        string source = $"{path} (asset bundle '{bundle.name}')";
        byte[]? json = bundle.ReadScene(path);
        if (json is null)
        {
            Debug.LogError($"The scene '{path}' cannot be built: its asset bundle '{bundle.name}' was unloaded or cannot read it.");
            return;
        }
        var data = HierarchyData.Parse(json, source);
        List<GameObject> roots;
        try
        {
            roots = HierarchyBuilder.Build(data, bundle.Resolver, source);
        }
        finally
        {
            data.Document.Dispose();
        }
        var target = scene.Data!;
        foreach (var root in roots)
        {
            target.Roots.Add(root);
            root.Scene = target;
        }
        foreach (var root in roots) root.RefreshActiveInHierarchy();
    }
}
