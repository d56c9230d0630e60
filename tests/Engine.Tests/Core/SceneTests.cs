/*
 * Checks loading and unloading of scenes, which objects live through a load, and templates that
 * stay outside scenes. BuildList registers two scenes whose delegates create their objects on
 * loading, and the Probe components log lifecycle calls, so the order of teardown and setup can be
 * read from the shared Log. LoadScene takes effect within the call, whereas the async calls return
 * an operation that needs Step to move on. Build scenes must be set before a load by index, name
 * or path can find them.
 */
using Engine.SceneManagement;

namespace Engine.Tests.Core;

public class SceneTests : EngineTest
{
    /// <summary>
    /// Array position is the build index: Boot is 0 and Lobby is 1. Lobby also has a Path, by which
    /// the async test loads it.
    /// </summary>
    private static void BuildList()
    {
        SceneManager.SetBuildScenes(new[]
        {
            new SceneEntry("Boot", s => new GameObject("BootObject").AddComponent<Probe>()),
            new SceneEntry("Lobby", s => new GameObject("LobbyObject").AddComponent<Probe>()) { Path = "assets/scenes/lobby.scene" },
        });
    }

    [Fact]
    public void SingleLoadDestroysEverythingButSurvivors()
    {
        BuildList();
        SceneManager.LoadScene(0);
        var survivor = new GameObject("Survivor");
        survivor.AddComponent<Probe>();
        Object.DontDestroyOnLoad(survivor);
        var child = new GameObject("SurvivorChild");
        // Parented after the root was marked, yet the child must live through the load along with
        // it.
        child.transform.SetParent(survivor.transform);
        Step(1, 0.01f);
        // Drops the lifecycle lines of the first load, so that the next check sees the scene
        // change alone.
        Log.Clear();

        SceneManager.LoadScene("Lobby");
        // The old scene is torn down before the new one's objects are built. The survivor adds no
        // line, as it is neither disabled nor woken again.
        Assert.Equal(new[] { "BootObject.OnDisable", "BootObject.OnDestroy", "LobbyObject.Awake", "LobbyObject.OnEnable" }, Log.Take());
        Assert.Null(GameObject.Find("BootObject"));
        Assert.NotNull(GameObject.Find("Survivor"));
        Assert.NotNull(GameObject.Find("SurvivorChild"));
        Assert.Equal("DontDestroyOnLoad", survivor.scene.name);
        Assert.Equal("Lobby", SceneManager.GetActiveScene().name);
        Assert.Equal(1, SceneManager.GetActiveScene().buildIndex);
        // The scene that holds the survivors is not counted.
        Assert.Equal(1, SceneManager.sceneCount);
    }

    [Fact]
    public void AdditiveLoadKeepsTheLoadedScenesAndTheActiveOne()
    {
        BuildList();
        SceneManager.LoadScene(0);
        SceneManager.LoadScene(1, LoadSceneMode.Additive);
        Assert.NotNull(GameObject.Find("BootObject"));
        Assert.NotNull(GameObject.Find("LobbyObject"));
        Assert.Equal(2, SceneManager.sceneCount);
        // An additive load leaves the active scene as it was, while the new objects belong to the
        // scene being loaded.
        Assert.Equal("Boot", SceneManager.GetActiveScene().name);
        Assert.Equal("Lobby", GameObject.Find("LobbyObject")!.scene.name);
        var op = SceneManager.UnloadSceneAsync(SceneManager.GetSceneByName("Lobby"))!;
        Step();
        Assert.True(op.isDone);
        Assert.Null(GameObject.Find("LobbyObject"));
        Assert.Equal(1, SceneManager.sceneCount);
    }

    [Fact]
    public void AsyncLoadReportsProgressAndWaitsForActivation()
    {
        BuildList();
        var loaded = new List<string>();
        SceneManager.sceneLoaded += (s, m) => loaded.Add($"{s.name}:{m}");
        var op = SceneManager.LoadSceneAsync("assets/scenes/lobby.scene")!;
        // Holds the load just before activation: progress stops at 0.9, the operation is not done
        // and no object exists until the flag is set back and another frame runs.
        op.allowSceneActivation = false;
        Assert.False(op.isDone);
        Assert.Equal(0f, op.progress);
        Step();
        Assert.Equal(0.9f, op.progress);
        Assert.False(op.isDone);
        Assert.Null(GameObject.Find("LobbyObject"));
        op.allowSceneActivation = true;
        Step();
        Assert.True(op.isDone);
        Assert.Equal(1f, op.progress);
        Assert.Equal(new[] { "Lobby:Single" }, loaded);
        Assert.NotNull(GameObject.Find("LobbyObject"));
    }

    private sealed class Restarter : MonoBehaviour
    {
        public IEnumerator<object?> Run()
        {
            Log.Add("restart.begin");
            // Yielding the load operation suspends the routine until the scene is in; by then the
            // active scene has changed.
            yield return SceneManager.LoadSceneAsync(1);
            Log.Add($"restart.loaded@{Time.frameCount}:{SceneManager.GetActiveScene().name}");
        }
    }

    [Fact]
    public void RoutineWaitsForASceneLoadAndSurvivesIt()
    {
        BuildList();
        SceneManager.LoadScene(0);
        var r = new GameObject("Startup").AddComponent<Restarter>();
        // Without this, the single load would destroy the routine's own host, and the routine
        // would stop with it.
        Object.DontDestroyOnLoad(r.gameObject);
        r.StartCoroutine(r.Run());
        Step(2);
        Assert.Contains("restart.loaded@1:Lobby", Log.Lines);
    }

    [Fact]
    public void ObjectsMadeBeforeTheFirstSceneMoveIntoIt()
    {
        BuildList();
        var early = new GameObject("Early");
        SceneManager.LoadScene(0);
        Assert.True(early != null);
        // An object made before any scene is adopted by the first one instead of being destroyed
        // by its load. From then on it belongs to Boot and goes when Lobby replaces it.
        Assert.Equal("Boot", early.scene.name);
        SceneManager.LoadScene(1);
        Assert.True(early == null);
    }

    [Fact]
    public void UnknownScenesAreReportedAndProvidersSupplyScenes()
    {
        BuildList();
        Assert.Null(SceneManager.LoadSceneAsync(5));
        Assert.Null(SceneManager.LoadSceneAsync("Nowhere"));
        // One error for each failed lookup: index 5 is outside the two-entry list, and "Nowhere"
        // matches no name or path.
        Assert.Equal(2, Console.OfType(LogType.Error).Count);
        SceneManager.AddSceneProvider(new BundleScenes());
        SceneManager.LoadScene("bundled", LoadSceneMode.Additive);
        Assert.NotNull(GameObject.Find("FromBundle"));
        // A scene that comes from a provider has no place in the build list, hence the index -1.
        Assert.Equal(-1, GameObject.Find("FromBundle")!.scene.buildIndex);
    }

    private sealed class BundleScenes : ISceneProvider
    {
        /// <summary>
        /// Returns true exactly when an entry was made; for other names entry is null.
        /// </summary>
        public bool TryGetScene(string nameOrPath, out SceneEntry? entry)
        {
            entry = nameOrPath == "bundled" ? new SceneEntry("bundled", _ => new GameObject("FromBundle")) : null;
            return entry is not null;
        }
    }

    [Fact]
    public void DontDestroyOnLoadRefusesChildren()
    {
        var parent = new GameObject("P");
        var child = new GameObject("C");
        child.transform.SetParent(parent.transform);
        // A child cannot be kept apart from its parent, so the call warns and leaves it in its
        // scene.
        Object.DontDestroyOnLoad(child);
        Assert.True(Console.Contains(LogType.Warning, "root GameObjects"));
        Assert.NotEqual("DontDestroyOnLoad", child.scene.name);
    }
}

public class TemplateTests : EngineTest
{
    [Fact]
    public void TemplatesNeverWakeAndInstantiateMakesLiveCopies()
    {
        SceneManager.SetBuildScenes(new[] { new SceneEntry("Boot", _ => { }), new SceneEntry("Other", _ => { }) });
        SceneManager.LoadScene(0);
        // The delegate fills the root with components and a child, and none of them may wake. The
        // empty log after a Step shows that waking is not merely delayed.
        var template = GameObject.CreateTemplate("startup_cn", root =>
        {
            root.AddComponent<Probe>();
            var child = new GameObject("Panel");
            child.AddComponent<Probe>();
            child.transform.SetParent(root.transform, false);
        });
        Step();
        Assert.Empty(Log.Lines);
        Assert.True(template.IsTemplate);
        Assert.True(template.activeSelf);
        // A template's own flag stays true, so a copy comes out active, but it counts as inactive
        // in the hierarchy, and the find calls pass it over even with includeInactive.
        Assert.False(template.activeInHierarchy);
        Assert.Null(GameObject.Find("startup_cn"));
        Assert.Null(Object.FindObjectOfType<Probe>(includeInactive: true));

        var loader = new GameObject("StartupLoader");
        var copy = Object.Instantiate(template, loader.transform);
        Assert.False(copy.IsTemplate);
        Assert.False(template.scene.IsValid());
        // The root is woken and enabled before its child wakes, and the name suffix goes to the
        // root alone.
        Assert.Equal(new[] { "startup_cn (Clone).Awake", "startup_cn (Clone).OnEnable", "Panel.Awake", "Panel.OnEnable" }, Log.Take());
        Assert.Same(loader.transform, copy.transform.parent);
        Assert.NotNull(GameObject.Find("Panel"));
        SceneManager.LoadScene(1); // templates are in no scene: a single load leaves them
        Assert.True(template != null);
        // The copy hangs under the loader, an ordinary object of the Boot scene, and is destroyed
        // together with it.
        Assert.True(copy == null);
    }
}
