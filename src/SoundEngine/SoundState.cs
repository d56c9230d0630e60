using System.Collections.Concurrent;
using Engine;
using SoundEngine.Formats;

namespace SoundEngine;

/// <summary>Decoded sound: interleaved float samples.</summary>
internal sealed record Pcm(float[] Samples, int Channels, int Rate)
{
    public int Frames => Samples.Length / Channels;

    public static Pcm Decode(ReadOnlySpan<byte> file, string name)
    {
        AudioClip clip = AudioClip.Decode(file, name);
        var samples = new float[clip.samples * clip.channels];
        if (samples.Length > 0) clip.GetData(samples, 0);
        return new Pcm(samples, clip.channels, clip.frequency);
    }
}

/// <summary>A loaded bank with its use count; decoded media are kept the first time a voice needs them.</summary>
internal sealed class LoadedBank(uint id, string name, BankData data)
{
    public uint Id { get; } = id;
    public string Name { get; } = name;
    public BankData Data { get; } = data;
    public int Uses { get; set; } = 1;
    public Dictionary<uint, Pcm> Decoded { get; } = new();
}

/// <summary>A registered object: its positions, switches, game parameters, obstruction and occlusion.</summary>
internal sealed class SoundObject(string? name)
{
    public string? Name { get; } = name;
    public SoundPosition[] Positions { get; set; } = [new SoundPosition(Vector3.zero)];
    public bool HasPosition { get; set; }
    public MultiPositionType MultiType { get; set; }
    public Dictionary<uint, uint> Switches { get; } = new();
    public Dictionary<uint, float> Parameters { get; } = new();
    public float Obstruction { get; set; }
    public float Occlusion { get; set; }
}

/// <summary>What a fade does when it ends.</summary>
internal enum FadeEnd : byte { None, Stop, Pause }

/// <summary>One playing sound.</summary>
internal sealed class Voice
{
    public uint PlayingId;
    public uint EventId;
    public ulong ObjectId;
    public LoadedBank Bank = null!;
    public BankSound Sound = null!;
    public Pcm Pcm = null!;
    public double Position;
    public double Step = 1;
    public bool Paused;
    public bool Ended;
    public float Level = 1f;
    public float FadeFrom = 1f, FadeTo = 1f;
    public int FadeTotal, FadeDone;
    public CurveInterpolation Curve = CurveInterpolation.Linear;
    public FadeEnd FadeEnd;
    public float LastGain = 1f;

    /// <summary>Fades from the current level to <paramref name="to"/> over <paramref name="frames"/> output frames.</summary>
    public void StartFade(float to, int frames, CurveInterpolation curve, FadeEnd end)
    {
        FadeFrom = Level;
        FadeTo = to;
        FadeTotal = Math.Max(0, frames);
        FadeDone = 0;
        Curve = curve;
        FadeEnd = end;
        if (FadeTotal == 0) FinishFade();
    }

    public void FinishFade()
    {
        Level = FadeTo;
        FadeTotal = 0;
        if (FadeEnd == FadeEnd.Stop) Ended = true;
        else if (FadeEnd == FadeEnd.Pause) Paused = true;
        FadeEnd = FadeEnd.None;
    }
}

/// <summary>A command of the game, applied at the next render.</summary>
internal readonly record struct SoundCommand(SoundCommandKind Kind, uint PlayingId, uint EventId, ulong ObjectId,
    EventActionType Action, int TransitionMs, CurveInterpolation Curve, PostFlags Flags = PostFlags.None,
    EventCallback? Callback = null, object? Cookie = null, ExternalSourceInfo? External = null);

internal enum SoundCommandKind : byte { Post, ActionOnEvent, StopPlayingId, StopAll }

/// <summary>A bank read by the worker, waiting for the next render to be added on the main thread.</summary>
internal sealed record AsyncBankRequest(string Name, uint BankId, BankLoadCallback? Callback, object? Cookie)
{
    public BankData? Data;
    public SoundResult Result;
    public string? Error;
}

/// <summary>Everything a running sound engine holds; made by a successful init and dropped at termination.</summary>
internal sealed class SoundCore
{
    public readonly SoundFiles Files = new();
    public readonly Dictionary<uint, LoadedBank> Banks = new();
    public readonly Dictionary<ulong, SoundObject> Objects = new();
    public readonly List<ulong> Listeners = new();
    public readonly Dictionary<uint, uint> States = new();
    public readonly Dictionary<uint, float> GlobalParameters = new();
    public readonly HashSet<uint> PreparedEvents = new();
    public readonly List<Voice> Voices = new();
    public readonly Stack<Voice> FreeVoices = new();
    public readonly List<SoundCommand> Commands = new();
    public readonly List<SoundCommand> Applying = new();
    public readonly Dictionary<uint, (uint EventId, EventCallback Callback, object? Cookie)> EndCallbacks = new();
    public readonly BlockingCollection<AsyncBankRequest> Requests = new();
    public readonly ConcurrentQueue<AsyncBankRequest> Completed = new();
    public readonly SoundProducer Producer;
    public Thread? Worker;
    public int MaxVoices = Sound.VoiceLimit;
    public bool Suspended;
    public float VolumeThresholdDb = -96f;
    public string Language = "English(US)";
    public string GameName = "";
    public string? DecodedBankPath;
    public uint NextPlayingId = 1;

    public SoundCore() => Producer = new SoundProducer(this);
}
