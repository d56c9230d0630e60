using Engine;

namespace SoundEngine;

/// <summary>A position with its orientation, as the engine places objects and listeners.</summary>
public readonly record struct SoundPosition(Vector3 Position, Vector3 Forward, Vector3 Up)
{
    /// <summary>At <paramref name="position"/>, facing +Z with +Y up.</summary>
    public SoundPosition(Vector3 position) : this(position, Vector3.forward, Vector3.up) { }

    internal bool IsFinite =>
        float.IsFinite(Position.x) && float.IsFinite(Position.y) && float.IsFinite(Position.z) &&
        float.IsFinite(Forward.x) && float.IsFinite(Forward.y) && float.IsFinite(Forward.z) &&
        float.IsFinite(Up.x) && float.IsFinite(Up.y) && float.IsFinite(Up.z);
}

/// <summary>How the positions of an object with several of them sound.</summary>
public enum MultiPositionType
{
    /// <summary>One source, the first position.</summary>
    SingleSource = 0,

    /// <summary>A source at every position, all summed.</summary>
    MultiSources = 1,

    /// <summary>One source heard from the nearest position.</summary>
    MultiDirections = 2,
}

/// <summary>What <see cref="Sound.ExecuteActionOnEvent"/> does to the voices of an event.</summary>
public enum EventActionType
{
    Stop = 0,
    Pause = 1,
    Resume = 2,
}

/// <summary>Whether a game-parameter query reads the global value or an object's.</summary>
public enum RtpcValueType
{
    Global = 1,
    GameObject = 2,
}

/// <summary>Whether a prepare call loads or unloads.</summary>
public enum PreparationType
{
    Load = 0,
    Unload = 1,
}

/// <summary>Codec ids of external sources.</summary>
public enum ExternalCodec : uint
{
    PCM = 1,
    ADPCM = 2,
    VORBIS = 4,
}

/// <summary>A file an event plays in place of its own media (a recorded voice, a downloaded line).</summary>
public sealed record ExternalSourceInfo(string FileName, uint Cookie, ExternalCodec Codec);

/// <summary>Flags of a post: which callbacks to call.</summary>
[Flags]
public enum PostFlags : uint
{
    None = 0,

    /// <summary>Call back when every voice the post started has ended.</summary>
    EndOfEvent = 1,
}

/// <summary>Called on the main thread, in a render, when a posted event has ended.</summary>
public delegate void EventCallback(uint playingId, uint eventId, object? cookie);

/// <summary>Called on the main thread, in the render after an asynchronous bank load finished.</summary>
/// <param name="bankPtr">Where the bank lies in memory; always 0 here (banks are managed memory).</param>
public delegate void BankLoadCallback(uint bankId, nint bankPtr, SoundResult result, uint memoryPoolId, object? cookie);
