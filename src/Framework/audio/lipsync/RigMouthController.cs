using Engine;
using Rig2D;
using Tovrell.Audio;

/// <summary>
/// Moves a 2D character's mouth: a recorded voice's <see cref="AudioVoiceData"/> is played back against real
/// time and smoothed into an opening, or the rig's automatic mouth input opens and closes it at a given speed.
/// While enabled, every late frame writes <see cref="MouthOpening"/> into the model's mouth-opening parameters
/// and <see cref="MouthShape"/> into those marked with <see cref="RigMouthShapeParameter"/>.
/// </summary>
/// <remarks>
/// Runs after the automatic mouth input and before the model draws, so that in auto mode the input's opening of
/// this frame is the one written.
/// </remarks>
[DefaultExecutionOrder(RigModel.ExecutionOrder - 10)]
public class RigMouthController : MonoBehaviour, IRigMouthOpeningTarget
{
    public enum VoiceState
    {
        init = 0,
        start = 1,
        end = 2,
    }

    /// <summary>Mouth values per second of a voice.</summary>
    public const float SamplesPerSecond = 30f;

    public RigParameterBlendMode BlendMode = RigParameterBlendMode.Override;
    public float MouthOpening { get; set; } = 1f;
    public float MouthShape = 0.5f;
    public RigParameter[]? Destinations { get; set; }
    public RigParameter[]? MouthDestinations { get; set; }
    public RigAutoMouthInput? autoMouthInput;
    public float DefaultMouthSize = -1f;
    public float Gain = 1f;
    public float Smoothing = 0.2f;
    public float mouthSizeRate = 0.12f;
    public float[]? totalSamples;
    public VoiceState state = VoiceState.init;
    public float LastRms { get; set; }
    public float VelocityBuffer;
    public float TimeStart;
    public float voiceIndex = -1f;
    public AudioSourceObject? _audioSrcObj;

    // Auto mode: the automatic input owns the opening, so the voice step leaves it alone.
    private bool _auto;

    private void Awake()
    {
        autoMouthInput = GetComponent<RigAutoMouthInput>();
        enabled = false;
    }

    private void Start() => Refresh();

    /// <summary>Follows a recorded voice from now on; a missing voice or one without values is ignored.</summary>
    public void SetMouthVoiceOn(AudioVoiceData? data)
    {
        if (!data || data!.totalSamples is not { Length: > 0 } samples) return;
        _auto = false;
        enabled = true;
        totalSamples = samples;
        Gain = data.gain * mouthSizeRate;
        state = VoiceState.start;
        TimeStart = Time.realtimeSinceStartup;
    }

    /// <summary>Ends the voice, writes the neutral mouth once and stops.</summary>
    public void SetMouthVoiceOff()
    {
        _auto = false;
        state = VoiceState.end;
        MouthOpening = -1f;
        MouthShape = 0.5f;
        ChangeValue();
        enabled = false;
    }

    /// <summary>Lets the rig's automatic input move the mouth at <paramref name="speed"/>; ignored without that input.</summary>
    public void SetMouthAutoOn(float speed)
    {
        if (!autoMouthInput) return;
        _auto = true;
        enabled = true;
        state = VoiceState.end;
        autoMouthInput!.Timescale = speed;
    }

    /// <summary>Stops and writes <see cref="DefaultMouthSize"/> once.</summary>
    public void SetMouthAutoOff()
    {
        _auto = false;
        enabled = false;
        MouthOpening = DefaultMouthSize;
        ChangeValue();
    }

    /// <summary>Writes the neutral mouth once; the enabled state stays.</summary>
    public void ResetDefault()
    {
        MouthOpening = -1f;
        MouthShape = 0.5f;
        ChangeValue();
    }

    /// <summary>Stops every sound event on the attached sound-engine source and lets it go.</summary>
    public void TestStop()
    {
        if (_audioSrcObj is null) return;
        _audioSrcObj.StopAll();
        _audioSrcObj = null;
    }

    /// <summary>Collects the model's mouth-opening and mouth-shape parameters, in the model's order.</summary>
    public void Refresh()
    {
        RigModel? model = GetComponent<RigModel>();
        if (!model) return;
        var opening = new List<RigParameter>();
        var shape = new List<RigParameter>();
        foreach (RigParameter p in model!.Parameters)
        {
            if (!p) continue;
            if (p.GetComponent<RigMouthOpeningParameter>()) opening.Add(p);
            if (p.GetComponent<RigMouthShapeParameter>()) shape.Add(p);
        }
        Destinations = opening.ToArray();
        MouthDestinations = shape.ToArray();
    }

    /// <summary>Blends the opening and the shape into their parameters; nothing before the first <see cref="Refresh"/>.</summary>
    public void ChangeValue()
    {
        if (Destinations is null) return;
        foreach (RigParameter p in Destinations) if (p) p.BlendToValue(BlendMode, MouthOpening);
        if (MouthDestinations is null) return;
        foreach (RigParameter p in MouthDestinations) if (p) p.BlendToValue(BlendMode, MouthShape);
    }

    /// <summary>Advances the recorded voice by real time and smooths its value into the opening and the shape.</summary>
    public void VoiceSample()
    {
        if (state != VoiceState.start || totalSamples is not { Length: > 0 } samples)
        {
            voiceIndex = -1f;
            if (!_auto) MouthOpening = -1f;
            return;
        }
        int n = samples.Length;
        voiceIndex = (Time.realtimeSinceStartup - TimeStart) * SamplesPerSecond;
        if (voiceIndex >= n)
        {
            state = VoiceState.end;
            voiceIndex = n - 1;
        }
        float s = samples[(int)voiceIndex];
        // A damaged value (negative or not a number) reads as silence.
        if (!(s > 0f)) s = 0f;
        float target = Math.Clamp(MathF.Sqrt(s / n) * Gain - 1f, -1f, 0.6f);
        float velocity = VelocityBuffer;
        float opening = Mathf.SmoothDamp(LastRms, target, ref velocity, Smoothing * 0.1f, Mathf.Infinity, Time.deltaTime);
        VelocityBuffer = velocity;
        MouthOpening = opening;
        LastRms = opening;
        MouthShape = Math.Clamp(opening, 0f, 1f);
    }

    private void LateUpdate()
    {
        VoiceSample();
        ChangeValue();
    }
}
