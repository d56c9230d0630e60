namespace Engine.Audio;

/// <summary>
/// Where the mix goes: a sound device, a file, or nowhere. <see cref="AudioMixer"/> calls <see cref="Write"/>
/// on the main thread once per frame with exactly the frames that frame rendered.
/// </summary>
public interface IAudioSink
{
    /// <summary>Takes interleaved stereo frames at <see cref="AudioMixer.SampleRate"/>; the span is reused after the call.</summary>
    void Write(ReadOnlySpan<float> interleavedStereo);
}
