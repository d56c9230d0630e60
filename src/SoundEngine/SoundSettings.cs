namespace SoundEngine;

/// <summary>Memory manager settings.</summary>
public sealed class MemorySettings
{
    /// <summary>Most memory pools the engine may make; at least 1.</summary>
    public uint MaxNumPools { get; set; } = 20;
}

/// <summary>Stream-manager settings.</summary>
public sealed class StreamManagerSettings
{
    /// <summary>Bytes for streamed media; at least 1.</summary>
    public uint MemorySize { get; set; } = 100 * 1024;
}

/// <summary>Settings of the device that reads files (nothing to set in this engine).</summary>
public sealed class DeviceSettings
{
    /// <summary>Whether asynchronous reads run on a worker thread (they always do here).</summary>
    public bool UseWorkerThread { get; set; } = true;
}

/// <summary>Settings of the sound engine.</summary>
public sealed class InitSettings
{
    public uint DefaultPoolSize { get; set; } = 2048 * 1024;
    public uint MonitorPoolSize { get; set; } = 128 * 1024;
    public uint MonitorQueuePoolSize { get; set; } = 64 * 1024;

    /// <summary>Most voices that sound at once; the quietest is stolen beyond it. 1 to 256.</summary>
    public int MaxVoices { get; set; } = Sound.VoiceLimit;
}

/// <summary>Settings of the lower engine (mixing).</summary>
public sealed class PlatformSettings
{
    public uint LowerEngineDefaultPoolSize { get; set; } = 2048 * 1024;

    /// <summary>Share of a pool (0 to 1) above which memory is short.</summary>
    public float MemoryCutoffThreshold { get; set; } = 0.95f;
}

/// <summary>Settings of interactive music (nothing to set in this engine).</summary>
public sealed class MusicSettings
{
    public float StreamingLookAheadRatio { get; set; } = 1f;
}

/// <summary>Diffraction flags of spatial audio.</summary>
[Flags]
public enum DiffractionFlags
{
    None = 0,
    UseBuiltInParam = 1,
    UseObstruction = 2,
    CalcEmitterVirtualPosition = 8,
}

/// <summary>Spatial-audio settings.</summary>
public sealed class SpatialAudioSettings
{
    public uint PoolSize { get; set; } = 1024 * 1024;
    public uint MaxSoundPropagationDepth { get; set; } = 8;
    public DiffractionFlags DiffractionFlags { get; set; } = DiffractionFlags.UseBuiltInParam | DiffractionFlags.UseObstruction | DiffractionFlags.CalcEmitterVirtualPosition;
}
