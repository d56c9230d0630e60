namespace Engine.Audio;

/// <summary>
/// A second source of sound besides the engine's <see cref="AudioSource"/>s (a sound engine, a voice player).
/// Registered with <see cref="AudioMixer.AddProducer"/>, it adds its sound into the same frames.
/// </summary>
public interface IAudioProducer
{
    /// <summary>
    /// Adds (never overwrites) this producer's sound into <paramref name="interleavedStereo"/>: frames at
    /// <see cref="AudioMixer.SampleRate"/>, left then right, already holding the sources' mix. Called on the
    /// main thread in the drawing phase; the frame count is the span's length / 2 and may be 0.
    /// </summary>
    void MixInto(Span<float> interleavedStereo);
}
