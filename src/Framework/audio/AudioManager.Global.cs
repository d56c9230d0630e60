using Engine;
using SoundEngine;

namespace Tovrell.Audio;

public partial class AudioManager
{
    private static readonly Dictionary<int, uint> m_Events = new();
    private static bool m_IsAudio, m_IsBGM, m_IsVoice;

    /// <summary>UI sounds play only while enabled.</summary>
    public static void AudioEnable(bool enable) => m_IsAudio = enable;

    /// <summary>Stored only.</summary>
    public static void BGMEnable(bool enable) => m_IsBGM = enable;

    /// <summary>Stored only.</summary>
    public static void VoiceEnable(bool enable) => m_IsVoice = enable;

    public static bool IsAudioEnabled => m_IsAudio;
    public static bool IsBGMEnabled => m_IsBGM;
    public static bool IsVoiceEnabled => m_IsVoice;

    /// <summary>Enters or replaces <paramref name="audioID"/> in the UI sound map.</summary>
    public static void InitConfig(int audioID, uint eventID) => m_Events[audioID] = eventID;

    /// <summary>Plays the event mapped to <paramref name="audioID"/> on a global source while UI sounds are enabled; always 0.</summary>
    public static uint PlayUISoundEffect(int audioID, GlobalAudioSourceType type)
    {
        if (!m_IsAudio || !m_Events.TryGetValue(audioID, out uint eventID)) return 0;
        AudioSourceObject? source = GetGlobalAudioSource(type);
        if (source is null)
        {
            string name = Enum.IsDefined(type) ? type.ToString() : ((int)type).ToString(System.Globalization.CultureInfo.InvariantCulture);
            Debug.Log(AudioController.LogPrefix + "Can not find global audio source " + name);
        }
        else if (eventID != 0) source.PostEvent(eventID);
        return 0;
    }

    /// <summary>The synchronous, counted bank load without decoding.</summary>
    public static void LoadBank(string bankName) => AudioBankLoader.LoadBank(bankName, false, false);

    /// <summary>One user of the bank less.</summary>
    public static void UnloadBank(string bankName) => AudioBankLoader.UnloadBank(bankName);

    /// <summary>Prepares the media of every event of the array.</summary>
    public static void LoadEventMedia(uint[] eventIDs) => PrepareEvents(PreparationType.Load, eventIDs);

    /// <summary>Unprepares the media of every event of the array.</summary>
    public static void UnloadEventMedia(uint[] eventIDs) => PrepareEvents(PreparationType.Unload, eventIDs);

    private static void PrepareEvents(PreparationType type, uint[] eventIDs)
    {
        if (eventIDs is null) return;
        Sound.PrepareEvent(type, eventIDs, (uint)eventIDs.Length);
    }

    /// <summary>Unprepares every event.</summary>
    public static void ClearEventMedia() => Sound.ClearPreparedEvents();

    public static void SetGlobalState(uint stateGroup, uint state) => WarnOnFailure(Sound.SetState(stateGroup, state), "SetGlobalState failed.({0})");

    public static void GetGlobalState(uint stateGroup, out uint state) => WarnOnFailure(Sound.GetState(stateGroup, out state), "GetGlobalState failed.({0})");

    public static void SetGlobalRTPC(uint rtpcID, float value) =>
        WarnOnFailure(Sound.SetRTPCValue(rtpcID, value, INVALID_GAMEOBJECT_ID), "SetGlobalRTPC failed.({0})");

    public static void GetGlobalRTPC(uint rtpcID, out float value)
    {
        int type = (int)RtpcValueType.Global;
        WarnOnFailure(WwiseAPIExport.GetRTPCValue(rtpcID, INVALID_GAMEOBJECT_ID, 0, out value, ref type), "GetGlobalRTPC failed.({0})");
    }

    public static void ResetGlobalRTPC(uint rtpcID) => Sound.ResetRTPCValue(rtpcID, INVALID_GAMEOBJECT_ID);

    /// <summary>Posts the event on no object; the result is not examined.</summary>
    public static void PostGlobalEvent(uint eventID) => WwiseAPIExport.PostEvent(eventID, INVALID_GAMEOBJECT_ID);

    /// <summary>Stops every sound of each global source, then of each active source; nothing before start-up.</summary>
    public static void StopAll()
    {
        if (s_GlobalAudioSources is null) return;
        foreach (AudioSourceObject source in s_GlobalAudioSources) source.StopAll();
        foreach (AudioSourceObject source in s_ActiveAudioSources) source.StopAll();
    }

    // Calls made while the engine is stopped stay silent.
    private static void WarnOnFailure(SoundResult result, string format)
    {
        if (result != SoundResult.Success && Sound.IsInitialized) Logger.LogWarningFormat(format, result);
    }

    private static void ResetGlobals()
    {
        m_Events.Clear();
        m_IsAudio = m_IsBGM = m_IsVoice = false;
    }
}
