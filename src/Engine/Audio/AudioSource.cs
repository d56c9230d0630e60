namespace Engine.Audio;

/// <summary>
/// Plays an <see cref="AudioClip"/> into the mix: linear resampling by the clip's rate × <see cref="pitch"/>,
/// scaled by <see cref="volume"/>, a mono clip on both sides (mixing is 2D; position in the scene is not used).
/// </summary>
/// <remarks>
/// Play state: <see cref="Play"/> starts from 0; <see cref="Pause"/> keeps the place and makes
/// <see cref="isPlaying"/> false; <see cref="UnPause"/> resumes a paused source; <see cref="Stop"/> rewinds.
/// A clip that does not loop ends (not playing, back at 0) in the frame its last sample is rendered.
/// Disabling the source or its object, changing the clip, or destroying the clip stops it.
/// The place moves only while <see cref="AudioMixer"/> renders, by the frames rendered.
/// </remarks>
public sealed partial class AudioSource : Behaviour
{
    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _playing;
    private bool _paused;
    private double _position; // in clip frames

    /// <summary>The clip played. Setting a different clip stops the source.</summary>
    [SerializeField]
    public AudioClip? clip
    {
        get => _clip ? _clip : null;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            Stop();
            _clip = value;
        }
    }

    /// <summary>Loudness, kept within 0..1.</summary>
    /// <exception cref="ArgumentException">The value is not a number.</exception>
    [SerializeField]
    public float volume
    {
        get => _volume;
        set => _volume = ClampNumber(value, 0f, 1f, "volume");
    }

    /// <summary>Playback speed factor (also shifting the tone), kept within 0.01..3.</summary>
    /// <exception cref="ArgumentException">The value is not a number.</exception>
    [SerializeField]
    public float pitch
    {
        get => _pitch;
        set => _pitch = ClampNumber(value, 0.01f, 3f, "pitch");
    }

    /// <summary>Whether playback goes back to the start at the clip's end instead of ending.</summary>
    [SerializeField]
    public bool loop { get; set; }

    /// <summary>Silences the source; it still advances.</summary>
    [SerializeField]
    public bool mute { get; set; }

    /// <summary>True from <see cref="Play"/> (or <see cref="UnPause"/>) until paused, stopped or ended.</summary>
    public bool isPlaying => _playing;

    /// <summary>The place in clip frames; setting it seeks, kept within the clip.</summary>
    public int timeSamples
    {
        get => (int)_position;
        set
        {
            if (clip is not { } c) return;
            _position = Math.Clamp(value, 0, Math.Max(0, c.samples - 1));
        }
    }

    /// <summary>The place in seconds; setting it seeks, kept within the clip.</summary>
    /// <exception cref="ArgumentException">The value is not a number.</exception>
    public float time
    {
        get => clip is { } c ? (float)(_position / c.frequency) : 0f;
        set
        {
            ClampNumber(value, float.NegativeInfinity, float.PositiveInfinity, "time");
            if (clip is not { } c) return;
            // Rounded first so that a time written in single precision lands on the frame it names.
            _position = Math.Clamp(Math.Floor(Math.Round((double)value * c.frequency, 3)), 0, Math.Max(0, c.samples - 1));
        }
    }

    /// <summary>Starts the clip from its beginning. A source that is not enabled on an active object stays silent.</summary>
    public void Play()
    {
        if (!isActiveAndEnabled)
        {
            Debug.LogWarning($"Audio: '{name}' cannot play while its AudioSource or its object is disabled.", this);
            return;
        }
        if (clip is null) return;
        _position = 0;
        _paused = false;
        _playing = true;
    }

    /// <summary>Holds the place; <see cref="isPlaying"/> becomes false until <see cref="UnPause"/>.</summary>
    public void Pause()
    {
        if (!_playing) return;
        _playing = false;
        _paused = true;
    }

    /// <summary>Resumes a paused source where it was; does nothing otherwise.</summary>
    public void UnPause()
    {
        if (!_paused) return;
        _paused = false;
        _playing = clip is not null;
    }

    /// <summary>Ends playback and rewinds to the start.</summary>
    public void Stop()
    {
        _playing = false;
        _paused = false;
        _position = 0;
    }

    private static float ClampNumber(float value, float min, float max, string what)
    {
        if (float.IsNaN(value)) throw new ArgumentException($"An audio source's {what} must be a number.", nameof(value));
        return Math.Clamp(value, min, max);
    }

    private void OnEnable() => AudioMixer.AddSource(this);

    private void OnDisable()
    {
        Stop();
        AudioMixer.RemoveSource(this);
    }

    protected internal override void OnAfterClone(Component source)
    {
        Stop();
        _analyzer = null; // a copy keeps no buffers of the original
    }

    /// <summary>Adds this frame's sound into <paramref name="mix"/> (silent when not <paramref name="audible"/>) and advances.</summary>
    internal void Render(Span<float> mix, bool audible)
    {
        if (!_playing) return;
        if (clip is not { } c)
        {
            Stop(); // the clip was destroyed under the source
            return;
        }
        int length = c.samples;
        if (length == 0)
        {
            Stop();
            return;
        }
        int frames = mix.Length / AudioMixer.Channels;
        double step = c.frequency * (double)_pitch / AudioMixer.SampleRate;
        float gain = audible && !mute ? _volume : 0f;
        bool ended;
        if (gain == 0f) ended = Advance(frames * step, length);
        else if (step == 1.0 && _position == Math.Floor(_position)) ended = MixWhole(mix, c, gain);
        else ended = MixResampled(mix, c, step, gain);
        if (ended) Stop();
    }

    // Moves without sound; true when a clip that does not loop ran out.
    private bool Advance(double by, int length)
    {
        _position += by;
        if (_position < length) return false;
        if (!loop) return true;
        _position %= length;
        return false;
    }

    // Clip and output at the same rate, on a whole frame: a straight scaled add.
    private bool MixWhole(Span<float> mix, AudioClip c, float gain)
    {
        ReadOnlySpan<float> data = c.GetSampleData();
        int channels = c.channels, length = c.samples, frames = mix.Length / 2;
        int pos = (int)_position, done = 0;
        while (done < frames)
        {
            int run = Math.Min(frames - done, length - pos);
            Span<float> outRun = mix.Slice(done * 2, run * 2);
            if (channels == 1)
            {
                ReadOnlySpan<float> src = data.Slice(pos, run);
                for (int i = 0; i < run; i++)
                {
                    float s = src[i] * gain;
                    outRun[2 * i] += s;
                    outRun[2 * i + 1] += s;
                }
            }
            else if (channels == 2)
            {
                ReadOnlySpan<float> src = data.Slice(pos * 2, run * 2);
                for (int i = 0; i < outRun.Length; i++) outRun[i] += src[i] * gain;
            }
            else
            {
                for (int i = 0; i < run; i++)
                {
                    int at = (pos + i) * channels;
                    outRun[2 * i] += data[at] * gain;
                    outRun[2 * i + 1] += data[at + 1] * gain;
                }
            }
            done += run;
            pos += run;
            if (pos < length) continue;
            if (!loop)
            {
                _position = length;
                return true;
            }
            pos = 0;
        }
        _position = pos;
        return false;
    }

    private bool MixResampled(Span<float> mix, AudioClip c, double step, float gain)
    {
        ReadOnlySpan<float> data = c.GetSampleData();
        int channels = c.channels, length = c.samples, frames = mix.Length / 2;
        int right = channels > 1 ? 1 : 0;
        double pos = _position;
        for (int i = 0; i < frames; i++)
        {
            int at = (int)pos;
            float frac = (float)(pos - at);
            int next = at + 1 < length ? at + 1 : loop ? 0 : at;
            int a = at * channels, b = next * channels;
            float l = data[a] + (data[b] - data[a]) * frac;
            float r = data[a + right] + (data[b + right] - data[a + right]) * frac;
            mix[2 * i] += l * gain;
            mix[2 * i + 1] += r * gain;
            pos += step;
            if (pos < length) continue;
            if (!loop)
            {
                _position = length;
                return true;
            }
            pos -= length;
            if (pos >= length) pos %= length;
        }
        _position = pos;
        return false;
    }
}
