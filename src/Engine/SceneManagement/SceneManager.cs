namespace Engine.SceneManagement;

/// <summary>
/// Loaded scenes, the build list and scene loading. A single load unloads every loaded scene (destroying
/// its objects with their callbacks) except the survivors' scene of objects marked with
/// <see cref="Object.DontDestroyOnLoad"/>; an additive load adds a scene. Synchronous loads happen inside the
/// call; asynchronous ones in the early phase of later frames (see <see cref="LoadSceneAsync(int, LoadSceneMode)"/>).
/// </summary>
public static class SceneManager
{
    private static readonly List<SceneData> s_loaded = new();
    private static readonly List<ISceneProvider> s_providers = new();
    private static readonly List<SceneOperation> s_operations = new();
    private static IReadOnlyList<SceneEntry> s_buildScenes = Array.Empty<SceneEntry>();
    private static SceneData s_active = NewPlaceholder();
    private static SceneData s_survivors = NewSurvivors();
    private static SceneData? s_building;
    private static SceneData s_templates = NewTemplates();

    static SceneManager() => s_loaded.Add(s_active);

    /// <summary>Raised after a scene's objects were built and woken, before they start.</summary>
    public static event Action<Scene, LoadSceneMode>? sceneLoaded;
    /// <summary>Raised after a scene's objects were destroyed.</summary>
    public static event Action<Scene>? sceneUnloaded;
    /// <summary>Raised when the active scene changes (previous, new).</summary>
    public static event Action<Scene, Scene>? activeSceneChanged;

    private static SceneData NewPlaceholder() => new(string.Empty, string.Empty, -1) { IsLoaded = true, IsPlaceholder = true };
    private static SceneData NewTemplates() => new("Templates", string.Empty, -1) { IsLoaded = true, IsTemplates = true };
    private static SceneData NewSurvivors() => new("DontDestroyOnLoad", string.Empty, -1) { IsLoaded = true, IsSurvivors = true };

    /// <summary>The scene that objects created now belong to: the one being built, else the active one.</summary>
    internal static SceneData CreationTarget => s_building ?? s_active;

    /// <summary>The templates' area, where template assets built outside <see cref="BuildTemplate"/> are placed.</summary>
    internal static SceneData TemplateArea => s_templates;

    /// <summary>Runs <paramref name="build"/> with new objects going to the templates' area.</summary>
    internal static T BuildTemplate<T>(Func<T> build)
    {
        var previous = s_building;
        s_building = s_templates;
        try
        {
            return build();
        }
        finally
        {
            s_building = previous;
        }
    }

    /// <summary>Number of loaded scenes (the survivors' scene not counted).</summary>
    public static int sceneCount => s_loaded.Count;

    /// <summary>Number of scenes in the build list.</summary>
    public static int sceneCountInBuildSettings => s_buildScenes.Count;

    /// <summary>Sets the build list: the scene of index i is <paramref name="scenes"/>[i].</summary>
    public static void SetBuildScenes(IReadOnlyList<SceneEntry> scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        s_buildScenes = scenes.ToArray();
    }

    /// <summary>Adds a source of scenes by name (asked after the build list, in the order added).</summary>
    public static void AddSceneProvider(ISceneProvider provider)
    {
        ArgumentNullException.ThrowIfNull(provider);
        if (!s_providers.Contains(provider)) s_providers.Add(provider);
    }

    public static void RemoveSceneProvider(ISceneProvider provider) => s_providers.Remove(provider);

    public static Scene GetActiveScene() => new(s_active);

    /// <summary>Makes a loaded scene the active one (new objects go there). Returns false for scenes that are not loaded.</summary>
    public static bool SetActiveScene(Scene scene)
    {
        if (scene.Data is null || !s_loaded.Contains(scene.Data)) return false;
        if (ReferenceEquals(scene.Data, s_active)) return true;
        var previous = s_active;
        s_active = scene.Data;
        RaiseActiveChanged(previous, s_active);
        return true;
    }

    /// <exception cref="ArgumentOutOfRangeException">When the index is not that of a loaded scene.</exception>
    public static Scene GetSceneAt(int index)
    {
        if ((uint)index >= (uint)s_loaded.Count) throw new ArgumentOutOfRangeException(nameof(index));
        return new Scene(s_loaded[index]);
    }

    /// <summary>A loaded scene by name or path; an invalid scene when none.</summary>
    public static Scene GetSceneByName(string name)
        => new(s_loaded.FirstOrDefault(s => string.Equals(s.Name, name, StringComparison.OrdinalIgnoreCase) || string.Equals(s.Path, name, StringComparison.OrdinalIgnoreCase)));

    public static Scene GetSceneByPath(string scenePath) => new(s_loaded.FirstOrDefault(s => string.Equals(s.Path, scenePath, StringComparison.OrdinalIgnoreCase)));

    public static Scene GetSceneByBuildIndex(int buildIndex) => new(s_loaded.FirstOrDefault(s => s.BuildIndex == buildIndex && buildIndex >= 0));

    /// <summary>Creates an empty loaded scene beside the others.</summary>
    public static Scene CreateScene(string sceneName)
    {
        ArgumentException.ThrowIfNullOrEmpty(sceneName);
        var data = new SceneData(sceneName, sceneName, -1) { IsLoaded = true };
        s_loaded.Add(data);
        return new Scene(data);
    }

    /// <summary>Moves a root object to another loaded scene.</summary>
    /// <exception cref="ArgumentException">When the object is not a root or the scene is not loaded.</exception>
    public static void MoveGameObjectToScene(GameObject go, Scene scene)
    {
        ArgumentNullException.ThrowIfNull(go);
        if (go.transform.parent is not null) throw new ArgumentException("Only root objects can be moved to another scene.", nameof(go));
        if (scene.Data is null || !scene.Data.IsLoaded) throw new ArgumentException("The scene is not loaded.", nameof(scene));
        MoveRoot(go, scene.Data);
    }

    internal static void MoveToSurvivors(GameObject go) => MoveRoot(go, s_survivors);

    private static void MoveRoot(GameObject go, SceneData target)
    {
        go.Scene?.Roots.Remove(go);
        target.Roots.Add(go);
        go.Scene = target;
    }

    /// <summary>Every root: loaded scenes in load order, then the survivors.</summary>
    internal static IEnumerable<GameObject> AllRoots()
    {
        for (int s = 0; s < s_loaded.Count; s++)
        {
            var roots = s_loaded[s].Roots;
            for (int i = 0; i < roots.Count; i++) yield return roots[i];
        }
        for (int i = 0; i < s_survivors.Roots.Count; i++) yield return s_survivors.Roots[i];
    }

    /// <summary>Loads the build scene of that index now.</summary>
    public static void LoadScene(int sceneBuildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (ResolveIndex(sceneBuildIndex) is { } entry) Load(entry, sceneBuildIndex, mode);
    }

    /// <summary>Loads a scene by name or path now (the build list first, then the providers).</summary>
    public static void LoadScene(string sceneName, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (ResolveName(sceneName, out int index) is { } entry) Load(entry, index, mode);
    }

    /// <summary>
    /// Starts loading a build scene. The operation reaches 0.9 in the next frame's early phase and is done,
    /// with the scene live, in that same phase when scene activation is allowed (or the first frame after it is).
    /// Operations complete in the order started. Returns null (and logs an error) for an unknown index.
    /// </summary>
    public static AsyncOperation? LoadSceneAsync(int sceneBuildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (ResolveIndex(sceneBuildIndex) is not { } entry) return null;
        return Enqueue(new SceneOperation(entry, sceneBuildIndex, mode, null));
    }

    public static AsyncOperation? LoadSceneAsync(string sceneName, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (ResolveName(sceneName, out int index) is not { } entry) return null;
        return Enqueue(new SceneOperation(entry, index, mode, null));
    }

    /// <summary>Unloads a loaded scene in the next frame's early phase. Returns null when the scene is not loaded
    /// or is the only loaded scene.</summary>
    public static AsyncOperation? UnloadSceneAsync(Scene scene)
    {
        if (scene.Data is null || !s_loaded.Contains(scene.Data) || s_loaded.Count <= 1)
        {
            Debug.LogError("Unloading the last loaded scene, or a scene that is not loaded, is not supported.");
            return null;
        }
        return Enqueue(new SceneOperation(null, scene.buildIndex, LoadSceneMode.Additive, scene.Data));
    }

    public static AsyncOperation? UnloadSceneAsync(int sceneBuildIndex) => UnloadSceneAsync(GetSceneByBuildIndex(sceneBuildIndex));
    public static AsyncOperation? UnloadSceneAsync(string sceneName) => UnloadSceneAsync(GetSceneByName(sceneName));

    private static SceneOperation Enqueue(SceneOperation op)
    {
        s_operations.Add(op);
        return op;
    }

    private static SceneEntry? ResolveIndex(int index)
    {
        if (index >= 0 && index < s_buildScenes.Count) return s_buildScenes[index];
        Debug.LogError($"Scene with build index: {index} couldn't be loaded because it has not been added to the build settings.");
        return null;
    }

    private static SceneEntry? ResolveName(string name, out int index)
    {
        ArgumentNullException.ThrowIfNull(name);
        for (index = 0; index < s_buildScenes.Count; index++)
        {
            var e = s_buildScenes[index];
            if (string.Equals(e.Name, name, StringComparison.OrdinalIgnoreCase) || string.Equals(e.Path, name, StringComparison.OrdinalIgnoreCase)) return e;
        }
        index = -1;
        foreach (var p in s_providers.ToArray())
        {
            try
            {
                if (p.TryGetScene(name, out var entry) && entry is not null) return entry;
            }
            catch (Exception ex)
            {
                Debug.LogException(ex);
            }
        }
        Debug.LogError($"Scene '{name}' couldn't be loaded because it has not been added to the build settings or the AssetBundle has not been loaded.");
        return null;
    }

    /// <summary>Works on queued operations; called by the loop in the early phase.</summary>
    internal static void ProcessOperations()
    {
        int n = s_operations.Count;
        int done = 0;
        for (int i = 0; i < n; i++)
        {
            var op = s_operations[i];
            if (op.UnloadTarget is { } target)
            {
                if (s_loaded.Contains(target)) Unload(target);
                op.Finish();
                done++;
                continue;
            }
            if (!op.Prepared)
            {
                op.Prepared = true;
                op.Report(0.9f);
            }
            // A load waiting for permission holds back the ones behind it.
            if (!op.allowSceneActivation) break;
            Load(op.Entry!, op.BuildIndex, op.Mode);
            op.Finish();
            done++;
        }
        s_operations.RemoveRange(0, done);
    }

    private static void Load(SceneEntry entry, int buildIndex, LoadSceneMode mode)
    {
        List<GameObject>? migrants = null;
        if (mode == LoadSceneMode.Single)
        {
            foreach (var scene in s_loaded.ToArray())
            {
                if (scene.IsPlaceholder)
                {
                    // Objects made before the first scene (start-up hooks) live on in it.
                    migrants = scene.Roots.ToList();
                    scene.Roots.Clear();
                    s_loaded.Remove(scene);
                    scene.IsLoaded = false;
                }
                else
                {
                    Unload(scene);
                }
            }
        }
        var data = new SceneData(entry.Name, entry.Path, buildIndex);
        s_loaded.Add(data);
        if (migrants is not null)
            foreach (var go in migrants) if (!go.IsDestroyed) { data.Roots.Add(go); go.Scene = data; }

        var previousBuilding = s_building;
        s_building = data;
        try
        {
            GuardedCall.Run(static (e, scene) => e.Build(scene), entry, new Scene(data));
        }
        finally
        {
            s_building = previousBuilding;
        }
        data.IsLoaded = true;
        if (mode == LoadSceneMode.Single)
        {
            var previous = s_active;
            s_active = data;
            EngineLoop.ResetTimeForSceneLoad();
            RaiseActiveChanged(previous, data);
        }
        if (sceneLoaded is { } loaded) GuardedCall.Run(loaded, new Scene(data), mode);
    }

    private static void Unload(SceneData scene)
    {
        foreach (var root in scene.Roots.ToArray()) Object.DestroyImmediate(root);
        scene.Roots.Clear();
        s_loaded.Remove(scene);
        scene.IsLoaded = false;
        if (ReferenceEquals(s_active, scene) && s_loaded.Count > 0)
        {
            s_active = s_loaded[0];
            RaiseActiveChanged(scene, s_active);
        }
        if (sceneUnloaded is { } unloaded) GuardedCall.Run(unloaded, new Scene(scene));
    }

    private static void RaiseActiveChanged(SceneData previous, SceneData current)
    {
        if (activeSceneChanged is { } changed) GuardedCall.Run(changed, new Scene(previous), new Scene(current));
    }

    internal static void ResetState()
    {
        s_loaded.Clear();
        s_providers.Clear();
        s_operations.Clear();
        s_buildScenes = Array.Empty<SceneEntry>();
        s_active = NewPlaceholder();
        s_loaded.Add(s_active);
        s_survivors = NewSurvivors();
        s_templates = NewTemplates();
        s_building = null;
        sceneLoaded = null;
        sceneUnloaded = null;
        activeSceneChanged = null;
    }
}
