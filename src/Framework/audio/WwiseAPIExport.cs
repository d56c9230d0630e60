/*
 * Forwards sound calls that name their game object by a plain numeric id, each in a single step to
 * the engine's static `Sound` class. The class holds no state, so registrations, positions and
 * switch states are kept elsewhere, and the result handed back is the engine's own. Some calls
 * reshape arguments on the way: integers become the engine's enums, and three vectors become one
 * `SoundPosition`.
 */
using Engine;
using SoundEngine;

namespace Tovrell.Audio;

/// <summary>
/// The raw object-id calls into the sound engine, each passing its arguments on unchanged and answering the
/// engine's result code (a playing id for <see cref="PostEvent"/>, 0 on failure).
/// </summary>
public static class WwiseAPIExport
{
    /// <summary>
    /// With just an event and an object, the flags are 0 and no callback, cookie or external
    /// sources are passed. `in_cExternals` is not derived from the array, so a caller passing two
    /// sources must also pass 2.
    /// </summary>
    public static uint PostEvent(uint in_eventID, ulong in_gameObjectID, uint in_uFlags = 0, EventCallback? in_pfnCallback = null,
        object? in_pCookie = null, uint in_cExternals = 0, ExternalSourceInfo[]? in_pExternalSources = null) =>
        Sound.PostEvent(in_eventID, in_gameObjectID, (PostFlags)in_uFlags, in_pfnCallback, in_pCookie, in_cExternals, in_pExternalSources);

    public static SoundResult GetRTPCValue(uint in_rtpcID, ulong in_gameObjectID, uint in_playingID, out float out_rValue, ref int io_rValueType)
    {
        // A `ref int` cannot be passed as a `ref RtpcValueType`, so a local carries the requested
        // type in and the engine's answer out.
        var type = (RtpcValueType)io_rValueType;
        SoundResult result = Sound.GetRTPCValue(in_rtpcID, in_gameObjectID, in_playingID, out out_rValue, ref type);
        // Copied back whatever the result code says, so the caller's variable is written on
        // failure too.
        io_rValueType = (int)type;
        return result;
    }

    public static SoundResult SetObjectPosition(ulong in_GameObjectID, Vector3 position, Vector3 forward, Vector3 up) =>
        Sound.SetPosition(in_GameObjectID, new SoundPosition(position, forward, up));

    /// <summary>
    /// The count goes to the engine as given, without being compared with the array's length here.
    /// </summary>
    public static SoundResult SetMultiplePositions(ulong in_GameObjectID, SoundPosition[] in_pPositions, ushort in_NumPositions, MultiPositionType in_eMultiPositionType) =>
        Sound.SetMultiplePositions(in_GameObjectID, in_pPositions, in_NumPositions, in_eMultiPositionType);

    public static SoundResult RegisterGameObj(ulong in_gameObjectID) => Sound.RegisterGameObj(in_gameObjectID);

    public static SoundResult RegisterGameObj(ulong in_gameObjectID, string in_pszObjName) => Sound.RegisterGameObj(in_gameObjectID, in_pszObjName);

    public static SoundResult UnregisterGameObj(ulong in_gameObjectID) => Sound.UnregisterGameObj(in_gameObjectID);

    /// <summary>
    /// C# enum casts do no range check, so a number with no named action or curve still reaches the
    /// engine.
    /// </summary>
    public static SoundResult ExecuteActionOnEvent(uint in_eventID, int in_ActionType, ulong in_gameObjectID, int in_uTransitionDuration, int in_eFadeCurve) =>
        Sound.ExecuteActionOnEvent(in_eventID, (EventActionType)in_ActionType, in_gameObjectID, in_uTransitionDuration, (CurveInterpolation)in_eFadeCurve);

    public static void StopAll(ulong in_gameObjectID) => Sound.StopAll(in_gameObjectID);

    public static SoundResult SetRTPCValue(uint in_rtpcID, float in_value, ulong in_gameObjectID) => Sound.SetRTPCValue(in_rtpcID, in_value, in_gameObjectID);

    public static SoundResult ResetRTPCValue(uint in_rtpcID, ulong in_gameObjectID) => Sound.ResetRTPCValue(in_rtpcID, in_gameObjectID);

    /// <summary>
    /// Group and state are both `uint`, so swapping them still compiles.
    /// </summary>
    public static SoundResult SetSwitch(uint in_switchGroup, uint in_switchState, ulong in_gameObjectID) => Sound.SetSwitch(in_switchGroup, in_switchState, in_gameObjectID);

    public static SoundResult GetSwitch(uint in_switchGroup, ulong in_gameObjectID, out uint out_rSwitchState) => Sound.GetSwitch(in_switchGroup, in_gameObjectID, out out_rSwitchState);

    public static SoundResult AddDefaultListener(ulong in_listenerGameObj) => Sound.AddDefaultListener(in_listenerGameObj);

    public static SoundResult RemoveDefaultListener(ulong in_listenerGameObj) => Sound.RemoveDefaultListener(in_listenerGameObj);

    public static SoundResult UnregisterAllGameObj() => Sound.UnregisterAllGameObj();

    public static SoundResult SetObjectObstructionAndOcclusion(ulong in_EmitterID, ulong in_ListenerID, float in_fObstructionLevel, float in_fOcclusionLevel) =>
        Sound.SetObjectObstructionAndOcclusion(in_EmitterID, in_ListenerID, in_fObstructionLevel, in_fOcclusionLevel);
}
