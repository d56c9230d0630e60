using System.Collections;
using Engine;
using Engine.SceneManagement;

namespace Tovrell;

/// <summary>
/// The before-scene-load hook and the soft restart. The restart passes through scene 1, destroys the
/// persistent root with every manager and drops the per-product settings, runs the hook again and reloads
/// scene 0, whose loader puts up a new boot screen. Static values that are not scene objects (the enter-game
/// callback, the telemetry channels, the package list) are kept.
/// </summary>
public class Startup : MonoBehaviour
{
    public const string RestartObjectName = "Startup";

    /// <summary>The scene the restart passes through while the managers go.</summary>
    public const int RestartSceneIndex = 1;

    /// <summary>The scene that puts up the boot screen.</summary>
    public const int BootSceneIndex = 0;

    private static GameObject? s_restartObject;
    [ProcessCache] // the handler is attached to the process once
    private static bool s_crashHandlerArmed;

    /// <summary>True while a restart runs; further restarts are ignored meanwhile.</summary>
    public static bool IsRestarting => Engine.Object.IsAlive(s_restartObject);

    /// <summary>Runs once per launch before the first scene loads, and again inside every restart.</summary>
    [RuntimeInitializeOnLoadMethod(RuntimeInitializeLoadType.BeforeSceneLoad)]
    public static void BeforeSceneLoad()
    {
        ArmCrashHandler();
        SDKProxyManager.Initialize();
        CollectionManager.StartupCollection.Report(StartupContants.game_start);
        AppConfig.Initialize(SDKProxyManager.Get("ProductCode"));
        // The repair deletes folders under the patch home and the game cache, so both are known before it runs.
        AppConfigManager.FixHomePaths();
        AppRepair.RepairImmediateIfNeeded();
        AppConfig settings = AppConfig.Instance!;
        Application.targetFrameRate = settings.StartupFPS;
        Debug.logEnabled = settings.UseLog;
        if (settings.StartupLockScreen) Screen.sleepTimeout = SleepTimeout.NeverSleep;
        AppConfigManager.Initialize();
    }

    /// <summary>Starts a soft restart; nothing while one runs. Lua is its caller.</summary>
    public static void Restart()
    {
        if (IsRestarting) return;
        s_restartObject = new GameObject(RestartObjectName, typeof(Startup));
        DontDestroyOnLoad(s_restartObject);
    }

    private void Start() => StartCoroutine(RestartRoutine());

    private IEnumerator RestartRoutine()
    {
        try
        {
            yield return LoadScene(RestartSceneIndex);
            DontDestroyOnLoadRoot.Destroy();
            AppConfig.Deinitialize();
            yield return null;
            BeforeSceneLoad();
            yield return LoadScene(BootSceneIndex);
        }
        finally
        {
            // Also when a step failed: a restart that died half-way must not block every later one.
            if (s_restartObject == gameObject) s_restartObject = null;
            Destroy(gameObject);
        }
    }

    private static AsyncOperation? LoadScene(int buildIndex)
    {
        AsyncOperation? load = SceneManager.LoadSceneAsync(buildIndex, LoadSceneMode.Single);
        if (load is null) Logger.LogError("[Startup] Restart: scene " + buildIndex + " is not in the build list");
        return load;
    }

    private static void ArmCrashHandler()
    {
        if (s_crashHandlerArmed) return;
        s_crashHandlerArmed = true;
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is Exception ex) Logger.LogException(ex);
        };
    }

    /// <summary>Forgets a restart in progress, for tests.</summary>
    internal static void ResetState() => s_restartObject = null;
}
