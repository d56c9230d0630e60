using Engine;
using SoundEngine;

namespace Tovrell.Audio;

/// <summary>
/// One sound-engine object that events play on: at a fixed position, following a scene transform, or spread over
/// several points. The facade hands sources out from its pool and recycles them once they expire (released, or
/// their transform destroyed); the four global sources are never moved or released.
/// </summary>
/// <remarks>Invariant: <see cref="m_GameObjectID"/> is none exactly while the source is not registered.</remarks>
public class AudioSourceObject
{
    /// <summary>The object id; none while not initialised.</summary>
    public ulong m_GameObjectID = AudioManager.INVALID_GAMEOBJECT_ID;
    public readonly bool m_IsGlobal;
    public bool m_Expired;
    public bool m_IsMultiPositions;
    public AudioTarget target;

    /// <summary>Most positions one multi-position call can send (its count is 16-bit).</summary>
    public const int MaxPositions = ushort.MaxValue;

    public AudioSourceObject() : this(false) { }

    public AudioSourceObject(bool isGlobal) => m_IsGlobal = isGlobal;

    public ulong ID => m_GameObjectID;

    public bool Expired => m_Expired;

    /// <summary>Makes the source fresh: not expired, one position, a new id, registered.</summary>
    public void Init()
    {
        m_Expired = false;
        m_IsMultiPositions = false;
        m_GameObjectID = AudioManager.AllocGameObjectID();
        WwiseAPIExport.RegisterGameObj(m_GameObjectID);
    }

    /// <summary>Unregisters the id and forgets where the source was.</summary>
    public void Reset()
    {
        if (m_GameObjectID != AudioManager.INVALID_GAMEOBJECT_ID)
        {
            WwiseAPIExport.UnregisterGameObj(m_GameObjectID);
            m_GameObjectID = AudioManager.INVALID_GAMEOBJECT_ID;
        }
        target.Clear();
    }

    /// <summary>The same as <see cref="Reset"/>.</summary>
    public void Destroy() => Reset();

    /// <summary>Gives the source back: the facade recycles it at its next source update.</summary>
    public void Release()
    {
        if (m_IsGlobal)
        {
            Logger.LogError("Release a global audio source is not allowed.");
            return;
        }
        m_Expired = true;
    }

    /// <summary>The facade's per-frame step: a followed transform that died expires the source; a live one is sent.</summary>
    public void Update()
    {
        if (m_IsMultiPositions) return;
        if (!target.IsValid)
        {
            m_Expired = true;
            return;
        }
        if (target.hasTransform) UpdatePosition();
    }

    /// <summary>Sends where the target is now.</summary>
    public void UpdatePosition()
    {
        target.GetPosition(out Vector3 position, out Vector3 forward, out Vector3 up);
        WwiseAPIExport.SetObjectPosition(m_GameObjectID, position, forward, up);
    }

    /// <summary>Follows <paramref name="transform"/> and sends its position at once.</summary>
    public void FollowTransform(Transform? transform)
    {
        if (!CanMove("FollowTransform()")) return;
        if (!transform)
        {
            Logger.LogWarning("AudioSourceObject::FollowTransform(null)");
            return;
        }
        target.Clear();
        target.SetTransform(transform!);
        UpdatePosition();
    }

    /// <summary>Places the source at <paramref name="position"/>, facing as <paramref name="rotation"/> turns +Z, and sends it at once.</summary>
    public void SetPosition(Vector3 position, Quaternion rotation)
    {
        if (!CanMove("SetPosition()")) return;
        target.Clear();
        target.SetPosition(position, rotation * Vector3.forward, rotation * Vector3.up);
        UpdatePosition();
    }

    /// <summary>Global and multi-position sources stay where they are; a move of one is logged.</summary>
    private bool CanMove(string call)
    {
        if (m_IsGlobal) Logger.LogError(call + " on a global audio source is not allowed.");
        else if (m_IsMultiPositions) Logger.LogError(call + " on a multiple positions audio source is not allowed.");
        else return true;
        return false;
    }

    /// <summary>Spreads the source over the points (one rotation per position); once only.</summary>
    /// <exception cref="ArgumentException">An array is missing or empty, the lengths differ, or there are more than 65,535 positions.</exception>
    public void SetMultiplePositions(Vector3[] positionArray, Quaternion[] rotationArray, MultiPositionType type)
    {
        CheckPositions(positionArray, rotationArray);
        if (m_IsGlobal)
        {
            Logger.LogError("SetPosition() on a global audio source is not allowed.");
            return;
        }
        if (m_IsMultiPositions)
        {
            Logger.LogError("Update positionis of a multiple positions audio source is not allowed.");
            return;
        }
        var positions = new SoundPosition[positionArray.Length];
        for (int i = 0; i < positions.Length; i++)
            positions[i] = new SoundPosition(positionArray[i], rotationArray[i] * Vector3.forward, rotationArray[i] * Vector3.up);
        WwiseAPIExport.SetMultiplePositions(m_GameObjectID, positions, (ushort)positions.Length, type);
        m_IsMultiPositions = true;
    }

    /// <summary>Several points, each a source of its own, all summed.</summary>
    public void SetPositionsMultiSourcesLike(Vector3[] positionArray, Quaternion[] rotationArray) =>
        SetMultiplePositions(positionArray, rotationArray, MultiPositionType.MultiSources);

    /// <summary>Several points heard as one source from the nearest.</summary>
    public void SetPositionsAreaLike(Vector3[] positionArray, Quaternion[] rotationArray) =>
        SetMultiplePositions(positionArray, rotationArray, MultiPositionType.MultiDirections);

    /// <summary>Throws for position arrays no placement can take, before anything is placed.</summary>
    internal static void CheckPositions(Vector3[]? positionArray, Quaternion[]? rotationArray)
    {
        if (positionArray is null || rotationArray is null) throw new ArgumentException("Both the position and the rotation array are needed.", positionArray is null ? nameof(positionArray) : nameof(rotationArray));
        if (positionArray.Length != rotationArray.Length)
            throw new ArgumentException($"{positionArray.Length} positions but {rotationArray.Length} rotations: give one rotation per position.", nameof(rotationArray));
        if (positionArray.Length == 0) throw new ArgumentException("The position arrays are empty.", nameof(positionArray));
        if (positionArray.Length > MaxPositions)
            throw new ArgumentException($"{positionArray.Length} positions are more than the {MaxPositions} one source can take.", nameof(positionArray));
    }

    /// <summary>Posts <paramref name="eventID"/> on the source; 0 does nothing. A failure while the engine runs is logged.</summary>
    public void PostEvent(uint eventID)
    {
        if (eventID == 0) return;
        bool initialized = Sound.IsInitialized;
        uint playing = WwiseAPIExport.PostEvent(eventID, m_GameObjectID);
        if (playing == 0 && Sound.IsInitialized) Logger.LogErrorFormat("PostEvent({0}) failed {1}.", eventID, initialized);
    }

    /// <summary>Posts <paramref name="eventID"/> with the file <paramref name="externalFileName"/> as its media; failures are not reported.</summary>
    public void PlayExternal(uint eventID, string externalFileName, uint cookie, uint codec)
    {
        var source = new ExternalSourceInfo(externalFileName, cookie, (ExternalCodec)codec);
        WwiseAPIExport.PostEvent(eventID, m_GameObjectID, 0, null, null, 1, [source]);
    }

    public void StopEvent(uint eventID, float transition = 0f, CurveInterpolation curveInterpolation = CurveInterpolation.Linear) =>
        ActOnEvent(eventID, EventActionType.Stop, transition, curveInterpolation);

    public void PauseEvent(uint eventID, float transition = 0f, CurveInterpolation curveInterpolation = CurveInterpolation.Linear) =>
        ActOnEvent(eventID, EventActionType.Pause, transition, curveInterpolation);

    public void ResumeEvent(uint eventID, float transition = 0f, CurveInterpolation curveInterpolation = CurveInterpolation.Linear) =>
        ActOnEvent(eventID, EventActionType.Resume, transition, curveInterpolation);

    private void ActOnEvent(uint eventID, EventActionType action, float transition, CurveInterpolation curve)
    {
        if (eventID == 0) return;
        WwiseAPIExport.ExecuteActionOnEvent(eventID, (int)action, m_GameObjectID, ToMilliseconds(transition), (int)curve);
    }

    /// <summary>Seconds as whole milliseconds, truncated toward zero and held inside the int range; NaN is 0.</summary>
    public static int ToMilliseconds(float seconds)
    {
        if (float.IsNaN(seconds)) return 0;
        double ms = Math.Truncate(seconds * 1000.0);
        return ms >= int.MaxValue ? int.MaxValue : ms <= int.MinValue ? int.MinValue : (int)ms;
    }

    /// <summary>Stops every sound of the source.</summary>
    public void StopAll() => WwiseAPIExport.StopAll(m_GameObjectID);

    public void SetRTPC(uint rtpcID, float value) => WwiseAPIExport.SetRTPCValue(rtpcID, value, m_GameObjectID);

    public void GetRTPC(uint rtpcID, out float value)
    {
        int type = (int)RtpcValueType.GameObject;
        WwiseAPIExport.GetRTPCValue(rtpcID, m_GameObjectID, 0, out value, ref type);
    }

    public void ResetRTPC(uint rtpcID) => WwiseAPIExport.ResetRTPCValue(rtpcID, m_GameObjectID);

    public void SetSwtich(uint switchGroupID, uint switchStateID) => WwiseAPIExport.SetSwitch(switchGroupID, switchStateID, m_GameObjectID);

    public void GetSwitch(uint switchGroupID, out uint switchStateID) => WwiseAPIExport.GetSwitch(switchGroupID, m_GameObjectID, out switchStateID);

    public void SetObstructionAndOcclusion(float obstructionLevel, float occlusionLevel) =>
        WwiseAPIExport.SetObjectObstructionAndOcclusion(m_GameObjectID, AudioManager.GetDefaultListenerID(), obstructionLevel, occlusionLevel);

    /// <summary>Where a source is: a followed transform, or stored vectors.</summary>
    public struct AudioTarget
    {
        public bool hasTransform;
        public Transform? transform;
        public Vector3 position;
        public Vector3 forward;
        public Vector3 up;

        /// <summary>No transform, at the origin facing +Z with +Y up.</summary>
        public void Clear()
        {
            hasTransform = false;
            transform = null;
            position = Vector3.zero;
            forward = Vector3.forward;
            up = Vector3.up;
        }

        public void SetTransform(Transform t)
        {
            hasTransform = true;
            transform = t;
            position = t.position;
            forward = t.forward;
            up = t.up;
        }

        public void SetPosition(Vector3 p) => SetPosition(p, Vector3.forward, Vector3.up);

        public void SetPosition(Vector3 p, Vector3 f, Vector3 u)
        {
            hasTransform = false;
            transform = null;
            position = p;
            forward = f;
            up = u;
        }

        /// <summary>The live transform's vectors while it exists, otherwise the stored ones.</summary>
        public readonly void GetPosition(out Vector3 p, out Vector3 f, out Vector3 u)
        {
            if (hasTransform && transform)
            {
                p = transform!.position;
                f = transform.forward;
                u = transform.up;
                return;
            }
            p = position;
            f = forward;
            u = up;
        }

        /// <summary>True without a transform; with one, while it exists.</summary>
        public readonly bool IsValid => !hasTransform || transform;
    }
}
