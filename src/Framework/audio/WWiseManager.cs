using Engine;
using SoundEngine;

namespace Tovrell.Audio;

/// <summary>
/// The name-based audio facade: its own persistent object "WWiseManager", the four banks "Main", "CV", "Music" and
/// "control" loaded by the engine's own counted loading, a map from audio ids to event (and game-parameter) names,
/// and posts, states, switches and parameters by name on scene objects.
/// </summary>
/// <remarks>
/// All state is class-wide and survives the object. Destroying the object clears every sound, bank and file
/// package of the engine; the bank loader is reset with it, since the banks it counted are gone.
/// </remarks>
public class WWiseManager : MonoBehaviour
{
    public const string ObjectName = "WWiseManager";

    /// <summary>The banks the facade loads, in order.</summary>
    public static readonly IReadOnlyList<string> BankNames = ["Main", "CV", "Music", "control"];

    private static readonly Dictionary<int, string> m_Events = new();
    private static bool m_IsAudio, m_IsBGM;
    private static GameObject? m_GameObject;

    /// <summary>Makes the facade's object and loads its banks, once per object.</summary>
    public static void Initialize()
    {
        if (m_GameObject) return;
        var go = new GameObject(ObjectName, typeof(WWiseManager));
        m_GameObject = go;
        DontDestroyOnLoad(go);
        foreach (string bank in BankNames) Sound.LoadBank(bank);
    }

    /// <summary>Enters or replaces the name of <paramref name="audioID"/>; the map also names game parameters.</summary>
    public static void InitConfig(int audioID, string eventName) => m_Events[audioID] = eventName;

    /// <summary>Sounds of <see cref="PlayAudio"/> play only while enabled; makes the facade's object either way.</summary>
    public static void AudioEnable(bool enable)
    {
        m_IsAudio = enable;
        Initialize();
    }

    /// <summary>Sounds of <see cref="PlayBGM"/> play only while enabled; makes the facade's object either way.</summary>
    public static void BGMEnable(bool enable)
    {
        m_IsBGM = enable;
        Initialize();
    }

    public static bool IsAudioEnabled => m_IsAudio;
    public static bool IsBGMEnabled => m_IsBGM;

    /// <summary>Posts the event mapped to <paramref name="audioID"/> on the object (the facade's own without one); the playing id, or 0.</summary>
    public static uint PlayAudio(int audioID, GameObject? gameObject = null) => m_IsAudio ? Play(audioID, gameObject) : 0;

    /// <summary>The same for music, while music is enabled.</summary>
    public static uint PlayBGM(int audioID, GameObject? gameObject = null) => m_IsBGM ? Play(audioID, gameObject) : 0;

    private static uint Play(int audioID, GameObject? gameObject)
    {
        if (!m_Events.TryGetValue(audioID, out string? name)) return 0;
        return PostEvent(name, gameObject ? gameObject : m_GameObject);
    }

    /// <summary>Posts an event by name on a scene object; the playing id, 0 on failure.</summary>
    public static uint PostEvent(string eventName, GameObject? gameObject) => gameObject ? Sound.PostEvent(eventName, gameObject!) : 0;

    /// <summary>Posts an event by name on the facade's object.</summary>
    public static uint PostEvent(string eventName) => PostEvent(eventName, m_GameObject);

    public static void SetState(uint stateGroup, uint state) => Sound.SetState(stateGroup, state);

    public static void SetState(string stateGroup, string state) => Sound.SetState(stateGroup, state);

    /// <summary>Sets a switch on the object's sound-engine object (registered at first use).</summary>
    public static void SetSwitch(uint switchGroup, uint switchState, GameObject gameObject)
    {
        ulong id = AudioManager.EngineObjectHash(gameObject ? gameObject : null);
        if (id == AudioManager.INVALID_GAMEOBJECT_ID) return;
        Sound.RegisterGameObj(id, gameObject.name);
        Sound.SetSwitch(switchGroup, switchState, id);
    }

    public static void SetSwitch(string switchGroup, string switchState, GameObject gameObject)
    {
        if (gameObject) Sound.SetSwitch(switchGroup, switchState, gameObject);
    }

    /// <summary>Sets the engine's volume threshold to <paramref name="volume"/> decibels.</summary>
    public static void SetBGMVolume(float volume) => Sound.SetVolumeThreshold(volume);

    /// <summary>Sets the game parameter named by the map entry of <paramref name="rtpcID"/> globally.</summary>
    public static void SetGlobalRTPC(int rtpcID, float value)
    {
        if (!m_Events.TryGetValue(rtpcID, out string? name)) return;
        SoundResult result = Sound.SetRTPCValue(name, value);
        if (result != SoundResult.Success && Sound.IsInitialized) Debug.Log("SetGlobalRTPC failed== " + result);
    }

    /// <summary>Does nothing.</summary>
    public static void BreakEvent(uint playingID) { }

    /// <summary>Stops one playing instance.</summary>
    public static void StopEvent(uint playingID) => Sound.StopPlayingID(playingID);

    /// <summary>Stops every sound.</summary>
    public static void StopAll() => Sound.StopAll();

    private void OnDestroy()
    {
        if (!ReferenceEquals(gameObject, m_GameObject)) return;
        Sound.StopAll();
        Sound.ClearBanks();
        Sound.UnloadAllFilePackages();
        // The counted banks are gone: a counted name would otherwise never load again.
        AudioBankLoader.Reset();
    }

    internal static void ResetState()
    {
        m_Events.Clear();
        m_IsAudio = m_IsBGM = false;
        m_GameObject = null;
    }
}
