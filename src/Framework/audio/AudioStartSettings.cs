/*
 * Carries one immutable snapshot of the start-up values, copied either from the controller's
 * static fields or from a facade's public fields; a later change to those reaches only a snapshot
 * built afterwards.
 */
using SoundEngine;

namespace Tovrell.Audio;

/// <summary>The start-up settings the controller reads from the facade (sizes in kilobytes), or the controller's defaults without one.</summary>
internal readonly record struct AudioStartSettings(
    string BasePath, string Language, int DefaultPoolSize, int LowerPoolSize, int StreamingPoolSize, int PreparePoolSize,
    float MemoryCutoffThreshold, int MonitorPoolSize, int MonitorQueuePoolSize, int SpatialAudioPoolSize, uint MaxSoundPropagationDepth,
    DiffractionFlags DiffractionFlags)
{
    public const uint DefaultPropagationDepth = 8;
    /// <summary>
    /// The facade's own field starts from this combination too, so a change here alters both
    /// Defaults and a newly made facade.
    /// </summary>
    public const DiffractionFlags DefaultDiffraction =
        DiffractionFlags.UseBuiltInParam | DiffractionFlags.UseObstruction | DiffractionFlags.CalcEmitterVirtualPosition;

    /// <summary>
    /// Built anew at each read, so it follows the controller's current statics.
    /// </summary>
    public static AudioStartSettings Defaults => new(
        AudioController.s_DefaultBasePath, AudioController.s_Language, AudioController.s_DefaultPoolSize, AudioController.s_LowerPoolSize,
        AudioController.s_StreamingPoolSize, AudioController.s_PreparePoolSize, AudioController.s_MemoryCutoffThreshold,
        AudioController.s_MonitorPoolSize, AudioController.s_MonitorQueuePoolSize, AudioController.s_SpatialAudioPoolSize,
        DefaultPropagationDepth, DefaultDiffraction);

    /// <summary>
    /// Arguments bind by position: swapping two neighbouring int sizes still compiles but
    /// misconfigures the pools. The facade is dereferenced at once, so it must not be null.
    /// </summary>
    public static AudioStartSettings From(AudioManager f) => new(
        f.basePath, f.language, f.defaultPoolSize, f.lowerPoolSize, f.streamingPoolSize, f.preparePoolSize, f.memoryCutoffThreshold,
        f.monitorPoolSize, f.monitorQueuePoolSize, f.spatialAudioPoolSize, f.maxSoundPropagationDepth, f.diffractionFlags);
}
