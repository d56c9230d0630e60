using Engine;
using Engine.Audio;
using Tovrell;

namespace Brantools;

/// <summary>
/// The microphone level: while recording, each frame takes the largest squared sample of the last 256 recorded
/// samples, turns it into decibels (full scale 100, silence 0) and, every <see cref="timeInterval"/> seconds,
/// hands the decibels to the callback.
/// </summary>
/// <remarks>
/// The recording is a one-second looping clip: the level needs only the newest samples, and a long clip would hold
/// megabytes of samples nobody reads. Once the clip has wrapped, a window that starts before the clip's beginning
/// continues at its end.
/// </remarks>
public sealed class VoiceMgr : MonoBehaviour
{
    public const int RecordingRate = 44100;
    private const int RecordingSeconds = 1;

    private static VoiceMgr? instance;

    public float MicLoudness;
    public float MicLoudnessinDbs;
    public bool isPlaying;
    private string? _device;
    private Action<float>? callBack;
    public float timeInterval = 0.5f;
    private float timer;
    private AudioClip? _clipRecord;
    private readonly int _sampleWindow = 256;
    // Whether the clip has wrapped: a position smaller than the previous one, or a clip's length of time recorded
    // (a frame as long as the clip comes back to the same position).
    private int _lastPosition;
    private bool _wrapped;
    private double _recordedSeconds;
    private int _startFrame;

    public static VoiceMgr Instance => DeviceToolObject.FindOrCreate(ref instance, nameof(VoiceMgr));

    /// <summary>The microphone recorded from; none when the engine listed none at creation (its default is used).</summary>
    public string? Device => _device;

    private void Awake()
    {
        if (_device is not null) return;
        string[] devices = Microphone.devices;
        if (devices.Length == 0) Logger.LogError("没有麦克风");
        else _device = devices[0];
    }

    /// <summary>Starts recording and measuring; ignored while already recording.</summary>
    /// <param name="frequence">Seconds between two callbacks.</param>
    public void StartMicroPhone(Action<float>? callBack, float frequence)
    {
        if (isPlaying) return;
        isPlaying = true;
        _clipRecord = Microphone.Start(_device, true, RecordingSeconds, RecordingRate);
        _lastPosition = 0;
        _wrapped = false;
        _recordedSeconds = 0;
        _startFrame = Time.frameCount;
        this.callBack = callBack;
        timer = 0f;
        timeInterval = frequence;
    }

    /// <summary>Ends the recording; the callback stays.</summary>
    public void StopMicrophone()
    {
        Microphone.End(_device);
        isPlaying = false;
    }

    public void SetCallBack(Action<float>? callBack)
    {
        this.callBack = callBack;
        timer = 0f;
    }

    public void SetCallBackTimeInterval(float t) => timeInterval = t;

    /// <summary>The largest squared sample of the window that ends one sample before the recording position; 0 before 257 samples.</summary>
    public float MicrophoneLevelMax()
    {
        if (_clipRecord is not { } clip || !clip) return 0f;
        ReadOnlySpan<float> data = clip.GetSampleData();
        int length = data.Length;
        int position = Microphone.GetPosition(_device);
        if (position < _lastPosition || _recordedSeconds >= clip.length) _wrapped = true;
        _lastPosition = position;
        int start = position - (_sampleWindow + 1);
        if (start < 0)
        {
            if (!_wrapped || length < _sampleWindow + 1) return 0f;
            start += length;
        }
        int first = Math.Min(_sampleWindow, length - start);
        float peak = MaxSquare(data.Slice(start, first));
        if (first < _sampleWindow) peak = Math.Max(peak, MaxSquare(data[..(_sampleWindow - first)]));
        return peak;
    }

    /// <summary>The level in decibels: 20 × log10(level) + 100, never below 0 (silence gives 0).</summary>
    public float MicrophoneLevelMaxDecibels() => ToDecibels(MicLoudness);

    internal static float ToDecibels(float level) => MathF.Max(0f, 20f * MathF.Log10(MathF.Abs(level)) + 100f);

    private static float MaxSquare(ReadOnlySpan<float> samples)
    {
        float peak = 0f;
        foreach (float s in samples)
        {
            float square = s * s;
            if (square > peak) peak = square;
        }
        return peak;
    }

    private void Update()
    {
        if (!isPlaying) return;
        // Recording starts with the frame after the start call.
        if (Time.frameCount > _startFrame) _recordedSeconds += Time.unscaledDeltaTime;
        MicLoudness = MicrophoneLevelMax();
        MicLoudnessinDbs = MicrophoneLevelMaxDecibels();
        timer += Time.deltaTime;
        if (timer > timeInterval)
        {
            timer = 0f;
            callBack?.Invoke(MicLoudnessinDbs);
        }
    }

    private void OnDisable()
    {
        if (isPlaying) StopMicrophone();
    }

    private void OnDestroy()
    {
        if (isPlaying) StopMicrophone();
        callBack = null;
    }

    internal static void ResetState() => instance = null;
}
