using Engine;
using Engine.Android;

namespace Tovrell;

/// <summary>
/// Voice messages for the scripts: recording (with an optional voice change) and playback are done by the Java
/// layer's recorder and player; this class only forwards each call by method name. Both Java objects are taken
/// from their classes' <c>getInstance()</c> at the first call of any operation and kept for the run.
/// </summary>
/// <remarks>Nothing is caught: a missing class or a failing Java method reaches the caller as an exception.</remarks>
public static class Voice
{
    private const string RecorderClass = "com.TL.framework.AudioEncoder";
    private const string PlayerClass = "com.TL.framework.AudioDecoder";

    private static AndroidJavaObject? _recorder;
    private static AndroidJavaObject? _player;

    internal static void ResetState()
    {
        _recorder = null;
        _player = null;
    }

    /// <summary>Obtains whichever of the two Java objects is not held yet.</summary>
    public static void Init()
    {
        _recorder ??= new AndroidJavaClass(RecorderClass).CallStatic<AndroidJavaObject>("getInstance");
        _player ??= new AndroidJavaClass(PlayerClass).CallStatic<AndroidJavaObject>("getInstance");
    }

    /// <summary>Starts recording into <paramref name="filePath"/>; answers 0.</summary>
    /// <exception cref="ArgumentException">The path is empty.</exception>
    public static int RecordStart(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        Init();
        Debug.Log("RecordStart" + filePath);
        Debug.Log(_recorder is null ? "_recorder is null" : "_recorder not null");
        _recorder!.Call("start", filePath);
        Debug.Log("RecordStart end");
        return 0;
    }

    /// <summary>Ends the recording; answers what the recorder's "stop" answers.</summary>
    public static int RecordStop()
    {
        Init();
        return _recorder!.Call<int>("stop");
    }

    /// <summary>Ends the recording, dropping the recorder's answer.</summary>
    public static void RecordCancel()
    {
        Init();
        _recorder!.Call<int>("stop");
    }

    public static int RecordGetVolume()
    {
        Init();
        return _recorder!.Call<int>("getVolume");
    }

    public static void RecordEnableSoundTouch(bool enable)
    {
        Init();
        _recorder!.Call("enableSoundTouch", enable);
    }

    /// <summary>Sets one voice-change value: 0 tempo, 1 pitch in semitones, 2 speed; any other number does nothing.</summary>
    public static void RecordSetParam(int param, double value)
    {
        Init();
        string? method = param switch { 0 => "setTempo", 1 => "setPitchSemiTones", 2 => "setSpeed", _ => null };
        if (method is not null) _recorder!.Call(method, value);
    }

    /// <summary>Plays the voice message in <paramref name="filePath"/>; answers 0. <paramref name="mode"/> is not used.</summary>
    /// <exception cref="ArgumentException">The path is empty.</exception>
    public static int PlayStart(string filePath, int mode)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        Init();
        _player!.Call("start", filePath);
        return 0;
    }

    public static void PlayStop()
    {
        Init();
        _player!.Call("stop");
    }

    public static int PlayGetVolume()
    {
        Init();
        return _player!.Call<int>("getVolume");
    }

    public static bool IsPlaying()
    {
        Init();
        return _player!.Call<bool>("isRunning");
    }
}
