namespace Engine.Audio;

/// <summary>A recording device as the host provides it: a sound card, a file played in a loop, a test generator.</summary>
public interface IMicrophoneDevice
{
    /// <summary>Fills <paramref name="mono"/> with the next samples at <paramref name="sampleRate"/>. Main thread.</summary>
    void Read(Span<float> mono, int sampleRate);
}
