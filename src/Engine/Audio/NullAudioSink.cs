namespace Engine.Audio;

/// <summary>Drops the mix and only counts it: the output of headless runs and of hosts without a sound device.</summary>
public sealed class NullAudioSink : IAudioSink
{
    /// <summary>Stereo frames received so far.</summary>
    public long FramesWritten { get; private set; }

    public void Write(ReadOnlySpan<float> interleavedStereo) => FramesWritten += interleavedStereo.Length / AudioMixer.Channels;
}
