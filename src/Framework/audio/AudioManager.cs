using Engine;
using SoundEngine;

namespace Tovrell.Audio;

/// <summary>
/// The scene component through which the game talks to the sound engine by numeric ids. At its wake it starts the
/// engine with the start-up settings below, loads "Init.bnk", registers one listener and the four global sources;
/// every frame it moves the listener and updates the positioned sources it handed out; when destroyed it tears
/// everything down and terminates the engine. A second facade destroys itself at its wake.
/// </summary>
/// <remarks>
/// Class-wide state lives here and in the other parts of this class; it is the main thread's alone. Before the
/// first start-up and after a tear-down there are no global sources: the calls that need them log or answer 0.
/// </remarks>
public partial class AudioManager : MonoBehaviour
{
    // Start-up settings: sizes in kilobytes.
    public string basePath = AudioController.s_DefaultBasePath;
    public string language = AudioController.s_Language;
    public int defaultPoolSize = AudioController.s_DefaultPoolSize;
    public int lowerPoolSize = AudioController.s_LowerPoolSize;
    public int streamingPoolSize = AudioController.s_StreamingPoolSize;
    public int preparePoolSize = AudioController.s_PreparePoolSize;
    public float memoryCutoffThreshold = AudioController.s_MemoryCutoffThreshold;
    public int monitorPoolSize = AudioController.s_MonitorPoolSize;
    public int monitorQueuePoolSize = AudioController.s_MonitorQueuePoolSize;
    public int spatialAudioPoolSize = AudioController.s_SpatialAudioPoolSize;
    public uint maxSoundPropagationDepth = AudioStartSettings.DefaultPropagationDepth;
    public DiffractionFlags diffractionFlags = AudioStartSettings.DefaultDiffraction;

    private static AudioManager? s_Instance;
    private static bool s_Intialized;

    /// <summary>The live facade, or none.</summary>
    public static AudioManager? Instance => s_Instance ? s_Instance : null;

    /// <summary>Whether the facade's start-up completed.</summary>
    public static bool Initialized => s_Intialized;

    private void Awake()
    {
        if (s_Instance && s_Instance != this)
        {
            DestroyImmediate(this);
            return;
        }
        s_Instance = this;
        if (!Initialize()) DestroyImmediate(this);
    }

    /// <summary>Starts the engine (when not running), loads "Init.bnk" and makes the listener and global sources.</summary>
    private static bool Initialize()
    {
        AudioController.Instance.Init();
        if (!Sound.IsInitialized)
        {
            Debug.LogError(AudioController.LogPrefix + "Failed to intialize " + AudioController.MiddlewareName + " sound engine.");
            return false;
        }
        SoundResult init = Sound.LoadBank(AudioController.InitBankName, -1, out _);
        if (init != SoundResult.Success && init != SoundResult.BankAlreadyLoaded)
        {
            Logger.LogError(AudioController.LogPrefix + "Failed load Init.bnk with result: " + init);
            return false;
        }
        StartObjects();
        s_Intialized = true;
        return true;
    }

    private void Update()
    {
        UpdateDefaultListener();
        UpdateAudioSources();
    }

    private void LateUpdate() => AudioController.Instance.LateUpdate();

    private void OnApplicationPause(bool paused) => AudioController.Instance.OnPause(paused);

    private void OnApplicationFocus(bool focused) => AudioController.Instance.OnFocus(focused);

    private void OnApplicationQuit() => AudioController.Instance.Terminate();

    private void OnDestroy()
    {
        if (!ReferenceEquals(s_Instance, this)) return;
        Deinitialize();
        s_Instance = null;
    }

    /// <summary>Stops and drops the global sources, the listener and every object, unloads the packages and terminates the engine.</summary>
    private static void Deinitialize()
    {
        if (!s_Intialized) return;
        StopObjects();
        UnloadAllFilePackages();
        AudioController.Instance.Terminate();
        s_Intialized = false;
    }

    /// <summary>The controller's root of the sound-bank base path.</summary>
    public static string GetBasePath() => AudioController.Instance.basePath;

    /// <summary>The controller's language.</summary>
    public static string GetCurrentLanguage() => AudioController.Instance.language;

    /// <summary>Sets the engine's base path; false after logging on failure.</summary>
    public static bool SetBasePath(string path) => PathResult(Sound.SetBasePath(path), "SetBasePath {0} error {1}", path);

    /// <summary>Adds a base path searched for banks and packages; false after logging on failure.</summary>
    public static bool AddBasePath(string path) => PathResult(Sound.AddBasePath(path), "AddBasePath {0} error {1}", path);

    private static bool PathResult(SoundResult result, string format, string path)
    {
        if (result == SoundResult.Success) return true;
        Logger.LogErrorFormat(AudioController.MiddlewareName + " " + format, path, result);
        return false;
    }

    /// <summary>Loads a file package found through the base paths; <paramref name="packageID"/> is 0 unless the engine gave one.</summary>
    public static bool LoadFilePackage(string path, out uint packageID)
    {
        packageID = 0;
        if (!Sound.IsInitialized)
        {
            Logger.LogErrorFormat(AudioController.MiddlewareName + " LoadFilePackage {0} Error: the sound engine is not initialized.", path);
            return false;
        }
        SoundResult result = Sound.LoadFilePackage(path, out packageID, -1);
        if (result == SoundResult.Success)
        {
            // Which packages the engine searches, in load order (the last is searched first).
            Debug.Log(AudioController.LogPrefix + "File package " + path + " loaded, packageID " + packageID);
            return true;
        }
        Logger.LogErrorFormat(AudioController.MiddlewareName + " LoadFilePackage {0} Error: {1} packageID {2} ", path, result, packageID);
        return false;
    }

    /// <summary>Unloads one package; true also while the engine is down.</summary>
    public static bool UnloadFilePackage(uint packageID)
    {
        if (!Sound.IsInitialized) return true;
        SoundResult result = Sound.UnloadFilePackage(packageID);
        if (result == SoundResult.Success) return true;
        Logger.LogErrorFormat(AudioController.MiddlewareName + " UnloadFilePackage error {0}", result);
        return false;
    }

    /// <summary>Unloads every package; true also while the engine is down.</summary>
    public static bool UnloadAllFilePackages()
    {
        if (!Sound.IsInitialized) return true;
        SoundResult result = Sound.UnloadAllFilePackages();
        if (result == SoundResult.Success) return true;
        Logger.LogErrorFormat(AudioController.MiddlewareName + " UnloadAllFilePackages() error {0}", result);
        return false;
    }

    internal static void ResetState()
    {
        s_Instance = null;
        s_Intialized = false;
        ResetObjects();
        ResetGlobals();
    }
}
