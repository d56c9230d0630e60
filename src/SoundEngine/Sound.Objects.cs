using Engine;

namespace SoundEngine;

public static partial class Sound
{
    /// <summary>Registers an object so that events can play on it.</summary>
    public static SoundResult RegisterGameObj(ulong objectId) => RegisterGameObj(objectId, null);

    /// <summary>Registers an object with a name (for tools); registering again keeps its state.</summary>
    public static SoundResult RegisterGameObj(ulong objectId, string? name)
    {
        if (s_core is not SoundCore core) return SoundResult.NotInitialized;
        if (objectId == InvalidGameObjectId) return SoundResult.InvalidParameter;
        core.Objects.TryAdd(objectId, new SoundObject(name));
        return SoundResult.Success;
    }

    /// <summary>Unregisters an object; its voices end at once.</summary>
    public static SoundResult UnregisterGameObj(ulong objectId)
    {
        if (s_core is not SoundCore core) return SoundResult.NotInitialized;
        if (!core.Objects.Remove(objectId)) return SoundResult.IdNotFound;
        core.Listeners.Remove(objectId);
        foreach (Voice v in core.Voices) if (v.ObjectId == objectId) v.Ended = true;
        return SoundResult.Success;
    }

    /// <summary>Unregisters every object.</summary>
    public static SoundResult UnregisterAllGameObj()
    {
        if (s_core is not SoundCore core) return SoundResult.NotInitialized;
        core.Objects.Clear();
        core.Listeners.Clear();
        foreach (Voice v in core.Voices) v.Ended = true;
        return SoundResult.Success;
    }

    /// <summary>Whether <paramref name="objectId"/> is registered.</summary>
    public static bool IsGameObjectRegistered(ulong objectId) => s_core?.Objects.ContainsKey(objectId) ?? false;

    /// <summary>
    /// Installs how scene objects become object ids for the name-based calls; null removes it, after which those
    /// calls find no object.
    /// </summary>
    public static void SetGameObjectHash(Func<GameObject, ulong>? hash) => s_gameObjectHash = hash;

    /// <summary>Places an object at one position.</summary>
    public static SoundResult SetPosition(ulong objectId, SoundPosition position)
    {
        if (s_core is not SoundCore core) return SoundResult.NotInitialized;
        if (!position.IsFinite) return SoundResult.InvalidParameter;
        if (!core.Objects.TryGetValue(objectId, out SoundObject? obj)) return SoundResult.IdNotFound;
        // In place when the object has one position already: sources that follow a transform send every frame.
        if (obj.Positions.Length == 1) obj.Positions[0] = position;
        else obj.Positions = [position];
        obj.MultiType = MultiPositionType.SingleSource;
        obj.HasPosition = true;
        return SoundResult.Success;
    }

    /// <summary>Places an object at the first <paramref name="count"/> of <paramref name="positions"/>.</summary>
    public static SoundResult SetMultiplePositions(ulong objectId, SoundPosition[] positions, ushort count, MultiPositionType type)
    {
        if (s_core is not SoundCore core) return SoundResult.NotInitialized;
        if (positions is null || count == 0 || count > positions.Length || !Enum.IsDefined(type)) return SoundResult.InvalidParameter;
        for (int i = 0; i < count; i++) if (!positions[i].IsFinite) return SoundResult.InvalidParameter;
        if (!core.Objects.TryGetValue(objectId, out SoundObject? obj)) return SoundResult.IdNotFound;
        obj.Positions = positions[..count];
        obj.MultiType = type;
        obj.HasPosition = true;
        return SoundResult.Success;
    }

    /// <summary>Makes a registered object a default listener (the first one is heard through).</summary>
    public static SoundResult AddDefaultListener(ulong listenerId)
    {
        if (s_core is not SoundCore core) return SoundResult.NotInitialized;
        if (!core.Objects.ContainsKey(listenerId)) return SoundResult.IdNotFound;
        if (!core.Listeners.Contains(listenerId)) core.Listeners.Add(listenerId);
        return SoundResult.Success;
    }

    /// <summary>Removes a default listener.</summary>
    public static SoundResult RemoveDefaultListener(ulong listenerId)
    {
        if (s_core is not SoundCore core) return SoundResult.NotInitialized;
        return core.Listeners.Remove(listenerId) ? SoundResult.Success : SoundResult.IdNotFound;
    }

    /// <summary>Lowers an object's sound for a listener: obstruction and occlusion, each 0 (none) to 1 (full).</summary>
    public static SoundResult SetObjectObstructionAndOcclusion(ulong objectId, ulong listenerId, float obstruction, float occlusion)
    {
        _ = listenerId;
        if (s_core is not SoundCore core) return SoundResult.NotInitialized;
        if (!(obstruction is >= 0f and <= 1f) || !(occlusion is >= 0f and <= 1f)) return SoundResult.InvalidParameter;
        if (!core.Objects.TryGetValue(objectId, out SoundObject? obj)) return SoundResult.IdNotFound;
        obj.Obstruction = obstruction;
        obj.Occlusion = occlusion;
        return SoundResult.Success;
    }

    /// <summary>Sets a game parameter on an object, or globally with <see cref="InvalidGameObjectId"/>.</summary>
    public static SoundResult SetRTPCValue(uint rtpcId, float value, ulong objectId = InvalidGameObjectId)
    {
        if (s_core is not SoundCore core) return SoundResult.NotInitialized;
        if (!float.IsFinite(value)) return SoundResult.InvalidParameter;
        if (objectId == InvalidGameObjectId) core.GlobalParameters[rtpcId] = value;
        else if (core.Objects.TryGetValue(objectId, out SoundObject? obj)) obj.Parameters[rtpcId] = value;
        else return SoundResult.IdNotFound;
        return SoundResult.Success;
    }

    /// <summary>Sets a game parameter globally by name.</summary>
    public static SoundResult SetRTPCValue(string rtpcName, float value) =>
        rtpcName is null ? SoundResult.InvalidParameter : SetRTPCValue(ShortId.Compute(rtpcName), value);

    /// <summary>Returns a game parameter to its bank default, on an object or globally.</summary>
    public static SoundResult ResetRTPCValue(uint rtpcId, ulong objectId = InvalidGameObjectId)
    {
        if (s_core is not SoundCore core) return SoundResult.NotInitialized;
        if (objectId == InvalidGameObjectId) core.GlobalParameters.Remove(rtpcId);
        else if (core.Objects.TryGetValue(objectId, out SoundObject? obj)) obj.Parameters.Remove(rtpcId);
        else return SoundResult.IdNotFound;
        return SoundResult.Success;
    }

    /// <summary>
    /// Reads a game parameter: the object's value (<see cref="RtpcValueType.GameObject"/>, falling back to the
    /// global one) or the global value, else the bank default. <paramref name="type"/> tells which was found.
    /// </summary>
    public static SoundResult GetRTPCValue(uint rtpcId, ulong objectId, uint playingId, out float value, ref RtpcValueType type)
    {
        _ = playingId;
        value = 0f;
        if (s_core is not SoundCore core) return SoundResult.NotInitialized;
        if (type == RtpcValueType.GameObject)
        {
            if (!core.Objects.TryGetValue(objectId, out SoundObject? obj)) return SoundResult.IdNotFound;
            if (obj.Parameters.TryGetValue(rtpcId, out value)) return SoundResult.Success;
            type = RtpcValueType.Global;
        }
        if (core.GlobalParameters.TryGetValue(rtpcId, out value)) return SoundResult.Success;
        foreach (LoadedBank bank in core.Banks.Values)
            if (bank.Data.Parameters.TryGetValue(rtpcId, out value)) return SoundResult.Success;
        return SoundResult.IdNotFound;
    }

    /// <summary>Sets an object's switch of a group.</summary>
    public static SoundResult SetSwitch(uint switchGroup, uint switchState, ulong objectId)
    {
        if (s_core is not SoundCore core) return SoundResult.NotInitialized;
        if (!core.Objects.TryGetValue(objectId, out SoundObject? obj)) return SoundResult.IdNotFound;
        obj.Switches[switchGroup] = switchState;
        return SoundResult.Success;
    }

    /// <summary>Sets a scene object's switch by names (the object is registered through the installed hash).</summary>
    public static SoundResult SetSwitch(string switchGroup, string switchState, GameObject gameObject)
    {
        if (s_core is null) return SoundResult.NotInitialized;
        if (switchGroup is null || switchState is null) return SoundResult.InvalidParameter;
        if (!TryObjectOf(gameObject, out ulong id)) return SoundResult.IdNotFound;
        return SetSwitch(ShortId.Compute(switchGroup), ShortId.Compute(switchState), id);
    }

    /// <summary>An object's switch of a group; 0 when it has none.</summary>
    public static SoundResult GetSwitch(uint switchGroup, ulong objectId, out uint switchState)
    {
        switchState = 0;
        if (s_core is not SoundCore core) return SoundResult.NotInitialized;
        if (!core.Objects.TryGetValue(objectId, out SoundObject? obj)) return SoundResult.IdNotFound;
        obj.Switches.TryGetValue(switchGroup, out switchState);
        return SoundResult.Success;
    }

    /// <summary>Sets the global state of a group.</summary>
    public static SoundResult SetState(uint stateGroup, uint state)
    {
        if (s_core is not SoundCore core) return SoundResult.NotInitialized;
        core.States[stateGroup] = state;
        return SoundResult.Success;
    }

    /// <summary>Sets the global state of a group by names.</summary>
    public static SoundResult SetState(string stateGroup, string state) =>
        stateGroup is null || state is null ? SoundResult.InvalidParameter : SetState(ShortId.Compute(stateGroup), ShortId.Compute(state));

    /// <summary>The global state of a group; 0 when none was set.</summary>
    public static SoundResult GetState(uint stateGroup, out uint state)
    {
        state = 0;
        if (s_core is not SoundCore core) return SoundResult.NotInitialized;
        core.States.TryGetValue(stateGroup, out state);
        return SoundResult.Success;
    }

    /// <summary>Voices quieter than <paramref name="decibels"/> go virtual: they keep time but are not mixed.</summary>
    public static SoundResult SetVolumeThreshold(float decibels)
    {
        if (s_core is not SoundCore core) return SoundResult.NotInitialized;
        if (float.IsNaN(decibels)) return SoundResult.InvalidParameter;
        core.VolumeThresholdDb = decibels;
        return SoundResult.Success;
    }

    /// <summary>The object id of a live scene object through the installed hash, registered at first use.</summary>
    private static bool TryObjectOf(GameObject? gameObject, out ulong id)
    {
        id = InvalidGameObjectId;
        if (s_core is not SoundCore core || s_gameObjectHash is not Func<GameObject, ulong> hash || !gameObject) return false;
        id = hash(gameObject!);
        if (id == InvalidGameObjectId) return false;
        if (!core.Objects.ContainsKey(id)) core.Objects[id] = new SoundObject(gameObject!.name);
        return true;
    }
}
