using Engine;
using Engine.Audio;
using SoundEngine.Formats;

namespace SoundEngine;

/// <summary>
/// The sound engine: start and stop, base paths and file packages, banks, events and their actions, game
/// parameters, switches, states, positioned objects and listeners. Everything is called on the main thread;
/// commands apply at the next <see cref="RenderAudio"/>, and the voices are mixed into the engine's
/// <see cref="AudioMixer"/> for the frames of the same engine frame.
/// </summary>
/// <remarks>
/// Invariants: <see cref="IsInitialized"/> is true exactly while a core exists, and then its worker thread runs
/// and its producer is in the mixer; a failed init leaves neither. Asynchronous loads read on the worker and
/// finish (bank added, callback called) in a later <see cref="RenderAudio"/>, on the main thread.
/// </remarks>
public static partial class Sound
{
    /// <summary>Most voices that sound at once; beyond it the quietest voice is stolen.</summary>
    public const int VoiceLimit = 256;

    /// <summary>The id of no object.</summary>
    public const ulong InvalidGameObjectId = ulong.MaxValue;

    private static SoundCore? s_core;
    private static Func<string, byte[]?>? s_fileHook;
    private static Func<GameObject, ulong>? s_gameObjectHash;

    /// <summary>Whether the engine runs.</summary>
    public static bool IsInitialized => s_core is not null;

    /// <summary>
    /// Installs how relative base paths are read (the host's mounted archives): the function gets a path with
    /// "/" separators and answers the file's bytes or null. Null removes it.
    /// </summary>
    public static void SetFileHook(Func<string, byte[]?>? readRelative) => s_fileHook = readRelative;

    /// <summary>Fills <paramref name="settings"/> with the defaults.</summary>
    public static void GetDefaultInitSettings(out InitSettings settings) => settings = new InitSettings();

    /// <inheritdoc cref="GetDefaultInitSettings"/>
    public static void GetDefaultPlatformInitSettings(out PlatformSettings settings) => settings = new PlatformSettings();

    /// <inheritdoc cref="GetDefaultInitSettings"/>
    public static void GetDefaultDeviceSettings(out DeviceSettings settings) => settings = new DeviceSettings();

    /// <inheritdoc cref="GetDefaultInitSettings"/>
    public static void GetDefaultMusicSettings(out MusicSettings settings) => settings = new MusicSettings();

    /// <summary>
    /// Starts the engine. Settings out of range give <see cref="SoundResult.InvalidParameter"/> and start nothing;
    /// a running engine gives <see cref="SoundResult.Fail"/> and keeps its settings.
    /// </summary>
    public static SoundResult Init(MemorySettings memory, StreamManagerSettings stream, DeviceSettings device, InitSettings init,
        PlatformSettings platform, MusicSettings music, SpatialAudioSettings spatial, uint preparePoolSize)
    {
        if (s_core is not null) return SoundResult.Fail;
        if (memory is null || stream is null || device is null || init is null || platform is null || music is null || spatial is null)
            return SoundResult.InvalidParameter;
        if (memory.MaxNumPools == 0 || stream.MemorySize == 0 || init.DefaultPoolSize == 0 || platform.LowerEngineDefaultPoolSize == 0 ||
            !(platform.MemoryCutoffThreshold is > 0f and <= 1f) || init.MaxVoices is < 1 or > VoiceLimit || spatial.PoolSize == 0 ||
            !float.IsFinite(music.StreamingLookAheadRatio))
            return SoundResult.InvalidParameter;
        _ = preparePoolSize;

        var core = new SoundCore { MaxVoices = init.MaxVoices };
        var worker = new Thread(() => LoadWorker(core)) { IsBackground = true, Name = "Sound bank loader" };
        try
        {
            worker.Start();
        }
        catch (Exception e) when (e is OutOfMemoryException or ThreadStartException)
        {
            core.Requests.Dispose();
            return SoundResult.Fail;
        }
        core.Worker = worker;
        s_core = core;
        AudioMixer.AddProducer(core.Producer);
        return SoundResult.Success;
    }

    /// <summary>Stops every voice and the loader, drops banks, packages and objects. Nothing when not running.</summary>
    public static void Term()
    {
        SoundCore? core = s_core;
        if (core is null) return;
        s_core = null;
        AudioMixer.RemoveProducer(core.Producer);
        core.Requests.CompleteAdding();
        core.Worker?.Join();
        core.Requests.Dispose();
    }

    /// <summary>
    /// Processes what the game asked for since the last call: finishes asynchronous loads (their callbacks run
    /// here), then applies posts and actions. The voices sound in this engine frame's mix.
    /// </summary>
    public static SoundResult RenderAudio()
    {
        if (s_core is not SoundCore core) return SoundResult.NotInitialized;
        FinishAsyncLoads(core);
        ApplyCommands(core);
        return SoundResult.Success;
    }

    /// <summary>Holds every voice silent where it is until <see cref="WakeupFromSuspend"/>.</summary>
    public static SoundResult Suspend()
    {
        if (s_core is not SoundCore core) return SoundResult.NotInitialized;
        core.Suspended = true;
        return SoundResult.Success;
    }

    /// <summary>Lets suspended voices go on.</summary>
    public static SoundResult WakeupFromSuspend()
    {
        if (s_core is not SoundCore core) return SoundResult.NotInitialized;
        core.Suspended = false;
        return SoundResult.Success;
    }

    /// <summary>Whether the engine is suspended.</summary>
    public static bool IsSuspended => s_core?.Suspended ?? false;

    /// <summary>Names the game (shown by tools); any text.</summary>
    public static SoundResult SetGameName(string name)
    {
        if (s_core is not SoundCore core) return SoundResult.NotInitialized;
        core.GameName = name ?? "";
        return SoundResult.Success;
    }

    /// <summary>Sets the language of localised banks.</summary>
    public static SoundResult SetCurrentLanguage(string language)
    {
        if (s_core is not SoundCore core) return SoundResult.NotInitialized;
        if (string.IsNullOrWhiteSpace(language)) return SoundResult.InvalidParameter;
        core.Language = language;
        return SoundResult.Success;
    }

    /// <summary>The current language; empty when not running.</summary>
    public static string GetCurrentLanguage() => s_core?.Language ?? "";

    /// <summary>Sets the main base path, which becomes the first searched.</summary>
    public static SoundResult SetBasePath(string path) => WithPath(path, static (c, p) => c.Files.SetBasePath(p));

    /// <summary>Adds a base path, searched before the ones set or added earlier.</summary>
    public static SoundResult AddBasePath(string path) => WithPath(path, static (c, p) => c.Files.AddBasePath(p));

    /// <summary>The folder decoding loads save banks to (absolute).</summary>
    public static SoundResult SetDecodedBankPath(string path) => WithPath(path, static (c, p) => c.DecodedBankPath = p);

    /// <summary>The main base path, or null.</summary>
    public static string? GetBasePath() => s_core?.Files.BasePath;

    /// <summary>Loads the file package <paramref name="fileName"/> found through the base paths; its entries are searched before earlier packages'.</summary>
    public static SoundResult LoadFilePackage(string fileName, out uint packageId, int memoryPoolId = -1)
    {
        _ = memoryPoolId;
        packageId = 0;
        if (s_core is not SoundCore core) return SoundResult.NotInitialized;
        if (fileName is null || !BankFile.IsSingleName(fileName)) return SoundResult.InvalidParameter;
        byte[]? bytes = core.Files.ReadFromPaths(fileName, s_fileHook);
        if (bytes is null) return SoundResult.FileNotFound;
        Dictionary<string, ReadOnlyMemory<byte>> entries;
        try
        {
            entries = PackageFile.Read(bytes, fileName);
        }
        catch (InvalidDataException e)
        {
            Debug.LogWarning($"Sound: {e.Message}");
            return SoundResult.InvalidFile;
        }
        packageId = core.Files.AddPackage(fileName, entries);
        return SoundResult.Success;
    }

    /// <summary>Unloads one package.</summary>
    public static SoundResult UnloadFilePackage(uint packageId)
    {
        if (s_core is not SoundCore core) return SoundResult.NotInitialized;
        return core.Files.RemovePackage(packageId) ? SoundResult.Success : SoundResult.IdNotFound;
    }

    /// <summary>Unloads every package.</summary>
    public static SoundResult UnloadAllFilePackages()
    {
        if (s_core is not SoundCore core) return SoundResult.NotInitialized;
        core.Files.RemoveAllPackages();
        return SoundResult.Success;
    }

    private static SoundResult WithPath(string path, Action<SoundCore, string> apply)
    {
        if (s_core is not SoundCore core) return SoundResult.NotInitialized;
        if (string.IsNullOrWhiteSpace(path) || path.Contains('\0')) return SoundResult.InvalidParameter;
        apply(core, path);
        return SoundResult.Success;
    }

    /// <summary>Terminates a running engine and forgets the installed hooks.</summary>
    internal static void ResetState()
    {
        Term();
        s_core = null;
        s_fileHook = null;
        s_gameObjectHash = null;
    }

    internal static SoundCore? Core => s_core;
}
