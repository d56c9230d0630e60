/*
 * Mixes the clip down to its own mono array once, at construction, so later reads never touch the
 * clip; each read interpolates over that array and leaves its fractional place for the next.
 */
namespace Engine.Audio;

/// <summary>A recording device that plays a clip in a loop, its channels averaged and resampled to the rate asked.</summary>
public sealed class ClipMicrophone : IMicrophoneDevice
{
    private readonly float[] _mono;
    private readonly int _rate;
    /// <summary>
    /// In source frames, kept at least 0 and below the array's length, so its whole part is a valid
    /// index.
    /// </summary>
    private double _position;

    /// <exception cref="ArgumentException">The clip is empty.</exception>
    public ClipMicrophone(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (clip.samples == 0) throw new ArgumentException($"The clip '{clip.name}' has no samples to record from.", nameof(clip));
        ReadOnlySpan<float> data = clip.GetSampleData();
        int channels = clip.channels;
        _mono = new float[clip.samples];
        for (int i = 0; i < _mono.Length; i++)
        {
            float sum = 0;
            for (int c = 0; c < channels; c++) sum += data[i * channels + c];
            _mono[i] = sum / channels;
        }
        _rate = clip.frequency;
    }

    public void Read(Span<float> mono, int sampleRate)
    {
        // Source frames per output sample: a 48000 Hz clip read at 16000 gives 3.
        double step = (double)_rate / sampleRate;
        int length = _mono.Length;
        for (int i = 0; i < mono.Length; i++)
        {
            int at = (int)_position;
            float frac = (float)(_position - at);
            // The last sample blends towards the first, keeping the loop's seam continuous.
            float a = _mono[at], b = _mono[at + 1 < length ? at + 1 : 0];
            mono[i] = a + (b - a) * frac;
            _position += step;
            // Remainder, since one step may pass several loops: length 2, place 4.5 gives 0.5.
            if (_position >= length) _position %= length;
        }
    }
}
