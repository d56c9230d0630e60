using Engine;
using SoundEngine;

namespace Tovrell.Audio;

/// <summary>
/// Brings the sound engine up and down: turns the facade's start-up settings into the engine's settings, sets
/// the sound-bank, decoded-bank and package base paths, loads the file packages, suspends and wakes with the
/// application, and renders once per late frame after the bank loader's deferred unloads.
/// </summary>
public sealed class AudioController
{
    /// <summary>Start of every line this layer writes to the engine console.</summary>
    public const string LogPrefix = "Engine.SoundEngine: ";

    /// <summary>The middleware's name at the start of the layer's <see cref="Logger"/> lines.</summary>
    public const string MiddlewareName = "SoundEngine";

    public const string InitBankName = "Init.bnk";
    public const string MainPackageName = "wwise_main.pkg";
    public const string PackageType = "wwise";
    public const string DecodedBankFolder = "DecodedBanks";

    public static readonly string s_DefaultBasePath = Path.Join("Audio", "GeneratedSoundBanks");
    public const string s_Language = "English(US)";
    public const int s_DefaultPoolSize = 2048;
    public const int s_LowerPoolSize = 2048;
    public const int s_StreamingPoolSize = 100;
    public const int s_PreparePoolSize = 5120;
    public const float s_MemoryCutoffThreshold = 0.95f;
    public const int s_MonitorPoolSize = 128;
    public const int s_MonitorQueuePoolSize = 64;
    public const int s_SpatialAudioPoolSize = 1024;

    private static AudioController? s_instance;

    /// <summary>Root of the sound-bank base path; the facade's value once the engine was started.</summary>
    public string basePath = s_DefaultBasePath;

    /// <summary>The sound engine's language; the facade's value once the engine was started.</summary>
    public string language = s_Language;

    /// <summary>The one controller, made on first access.</summary>
    public static AudioController Instance => s_instance ??= new AudioController();

    /// <summary>Starts the sound engine with the facade's settings and loads the file packages; nothing when it runs already.</summary>
    public void Init()
    {
        bool initialized = Sound.IsInitialized;
        // The engine's own errors reach the console by itself: it writes there directly, no logger to fetch.
        if (initialized) return;
        Debug.Log(LogPrefix + "Initialize sound engine ...");
        AudioManager? facade = AudioManager.Instance;
        var s = facade is not null ? AudioStartSettings.From(facade) : AudioStartSettings.Defaults;
        basePath = s.BasePath;
        language = s.Language;

        var memory = new MemorySettings { MaxNumPools = 20 };
        Sound.GetDefaultDeviceSettings(out DeviceSettings device);
        var stream = new StreamManagerSettings { MemorySize = Kilobytes(s.StreamingPoolSize) };
        Info("streamingPoolSize {0}", s.StreamingPoolSize);
        Sound.GetDefaultInitSettings(out InitSettings init);
        init.DefaultPoolSize = Kilobytes(s.DefaultPoolSize);
        init.MonitorPoolSize = Kilobytes(s.MonitorPoolSize);
        init.MonitorQueuePoolSize = Kilobytes(s.MonitorQueuePoolSize);
        Info("defaultPoolSize {0}, monitorPoolSize {1}, monitorQueuePoolSize {2}", s.DefaultPoolSize, s.MonitorPoolSize, s.MonitorQueuePoolSize);
        Sound.GetDefaultPlatformInitSettings(out PlatformSettings platform);
        platform.LowerEngineDefaultPoolSize = Kilobytes(s.LowerPoolSize);
        platform.MemoryCutoffThreshold = s.MemoryCutoffThreshold;
        Info("lowerPoolSize {0}, memoryCutoffThreshold {1}", s.LowerPoolSize, s.MemoryCutoffThreshold);
        Sound.GetDefaultMusicSettings(out MusicSettings music);
        var spatial = new SpatialAudioSettings
        {
            PoolSize = Kilobytes(s.SpatialAudioPoolSize),
            MaxSoundPropagationDepth = s.MaxSoundPropagationDepth,
            DiffractionFlags = s.DiffractionFlags,
        };
        Info("spatialAudioPoolSize {0}, maxSoundPropagationDepth {1}, diffractionFlags {2}", s.SpatialAudioPoolSize, s.MaxSoundPropagationDepth, s.DiffractionFlags);
        Info("preparePoolSize {0}", s.PreparePoolSize);

        if (Sound.Init(memory, stream, device, init, platform, music, spatial, Kilobytes(s.PreparePoolSize)) != SoundResult.Success)
        {
            Debug.LogError(LogPrefix + "Failed to initialize the sound engine. Abort.");
            Sound.Term();
            return;
        }
        Sound.SetGameName(Application.productName);
        if (Sound.SetBasePath(AudioPathGetter.GetSoundbankBasePath()) != SoundResult.Success)
        {
            // Without its base path the engine finds no bank it was built with: stop rather than run half-started.
            Debug.LogError(LogPrefix + "Failed to set soundbanks base path. Terminate sound engine.");
            Sound.Term();
            return;
        }
        string decoded = GetDecodedBankFullPath();
        Sound.SetDecodedBankPath(decoded);
        Sound.SetCurrentLanguage(language);
        Sound.AddBasePath(Application.persistentDataPath + Path.DirectorySeparatorChar);
        Sound.AddBasePath(decoded);
        AudioBankLoader.Reset();
        Debug.Log(LogPrefix + "Sound engine initialized.");
        LoadFilePackage();
    }

    /// <summary>Adds the download folders as base paths, then loads "wwise_main.pkg" and every downloaded package of type "wwise", in list order.</summary>
    public void LoadFilePackage()
    {
        AudioManager.AddBasePath(AppConfigManager.MainPkgsPath);
        AudioManager.AddBasePath(AppConfigManager.PatchesPath);
        AudioManager.LoadFilePackage(MainPackageName, out _);
        foreach (ResPkg pkg in DefaultStartup.respkgs)
            if (string.Equals(pkg.Type, PackageType, StringComparison.Ordinal)) AudioManager.LoadFilePackage(pkg.Name, out _);
    }

    /// <summary>Stops every sound, drops the banks, renders once and terminates the engine; nothing when it is not running.</summary>
    public void Terminate()
    {
        if (!Sound.IsInitialized) return;
        Sound.StopAll();
        Sound.ClearBanks();
        Sound.RenderAudio();
        Sound.Term();
        AudioBankLoader.Reset();
    }

    /// <summary>Wakes the engine from suspension (<paramref name="activate"/>) or suspends it; renders once either way.</summary>
    public static void ActivateAudio(bool activate)
    {
        if (!Sound.IsInitialized) return;
        if (activate) Sound.WakeupFromSuspend();
        else Sound.Suspend();
        Sound.RenderAudio();
    }

    /// <summary>The application paused (suspend) or resumed (wake).</summary>
    public void OnPause(bool paused) => ActivateAudio(!paused);

    /// <summary>The application lost (suspend) or gained (wake) focus.</summary>
    public void OnFocus(bool focused) => ActivateAudio(focused);

    /// <summary>The late-frame step: the deferred bank unloads first, so that their sounds end in this frame's render.</summary>
    public void LateUpdate()
    {
        AudioBankLoader.DoUnloadBanks();
        Sound.RenderAudio();
    }

    /// <summary>"DecodedBanks".</summary>
    public string GetDecodedBankFolder() => DecodedBankFolder;

    /// <summary>The persistent data directory joined with "DecodedBanks".</summary>
    public static string GetDecodedBankFullPath() => Path.Join(Application.persistentDataPath, DecodedBankFolder);

    /// <summary>Kilobytes as the bytes the engine takes (negative sizes are none).</summary>
    internal static uint Kilobytes(int kilobytes) => kilobytes <= 0 ? 0u : (uint)Math.Min((long)kilobytes << 10, uint.MaxValue);

    private static void Info(string format, params object[] args) =>
        Debug.Log(LogPrefix + string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args));

    internal static void ResetState() => s_instance = null;
}
