namespace Engine.Audio;

/// <summary>The window applied to samples before <see cref="AudioSource.GetSpectrumData"/> transforms them.</summary>
public enum FFTWindow
{
    Rectangular,
    Triangle,
    Hamming,
    Hanning,
    Blackman,
    BlackmanHarris,
}
