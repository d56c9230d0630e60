using Engine.UI;

namespace Engine.Video;

/// <summary>
/// Plays a video file into a texture: the system's ffprobe reads its size, rate and duration, ffmpeg decodes it on a
/// worker, and each frame the main thread copies the picture that is due into <see cref="texture"/> (and shows it in
/// <see cref="targetImage"/> when one is set). Playback keeps real time; a decoder that falls behind drops pictures
/// rather than slowing the clock. Events go to <see cref="EventReceived"/>, numbered as <see cref="VideoEvent"/>. No sound.
/// </summary>
/// <remarks>
/// Locations: 0 an absolute file path or an http(s) URL; 1 the data folder's parent, 2 streaming assets, 3 the data
/// folder, 4 persistent data, each with a relative path that must stay under that folder.
/// </remarks>
public sealed class VideoPlayer : MonoBehaviour
{
    /// <summary>Receives the player's events: the player, the event kind and the error code.</summary>
    public delegate void EventHandler(VideoPlayer player, int eventType, int errorCode);

    /// <summary>Seconds the picture may lag behind the clock before the player reports a stall.</summary>
    public const float StallSeconds = 0.5f;

    /// <summary>Where each picture is shown, besides <see cref="texture"/>.</summary>
    public RawImage? targetImage;

    private enum State { Idle, Probing, Buffering, Ready, Playing, Finished, Failed }

    private State _state;
    private Task<VideoInfo>? _probe;
    private VideoDecoder? _decoder;
    private VideoInfo _info;
    private string _source = "";
    private bool _autoPlay, _playWanted, _paused, _stalled, _firstShown;
    private double _clock;
    private long _shownIndex = -1;

    /// <summary>Raised on the main thread for every event.</summary>
    public event EventHandler? EventReceived;

    /// <summary>The picture; made when the video's size is known, kept until <see cref="CloseVideo"/>.</summary>
    public Texture2D? texture { get; private set; }

    /// <summary>The full path or URL last opened.</summary>
    public string source => _source;

    public int width => _info.Width;
    public int height => _info.Height;
    public double frameRate => _info.FrameRate;
    public double duration => _info.Duration;

    /// <summary>The number of pictures the file says it holds.</summary>
    public long frameCount => _info.FrameCount;

    /// <summary>Pictures copied into the texture since the last open or stop.</summary>
    public long framesShown { get; private set; }

    /// <summary>Seconds played since the start.</summary>
    public double time => _clock;

    public bool isPlaying => _state == State.Playing && !_paused;
    public bool isPaused => _state == State.Playing && _paused;

    /// <summary>True once the size is known and a first picture is decoded.</summary>
    public bool isPrepared => _state is State.Ready or State.Playing or State.Finished;

    /// <summary>Opens a video by location kind and path; with <paramref name="autoPlay"/> it plays as soon as it can.</summary>
    public void OpenVideo(int location, string path, bool autoPlay)
    {
        ArgumentNullException.ThrowIfNull(path);
        CloseDecoder();
        ResetPlayback();
        _autoPlay = autoPlay;
        _playWanted = false;
        if (!TryResolve(location, path, out string resolved, out string why))
        {
            _source = "";
            Fail(VideoEvent.ErrorLoadFailed, why);
            return;
        }
        _source = resolved;
        _state = State.Probing;
        _probe = Task.Run(() => VideoTools.Probe(resolved));
    }

    /// <summary>Plays, or resumes after <see cref="Pause"/>; after <see cref="Stop"/> or the end it plays from the start.</summary>
    public void Play()
    {
        switch (_state)
        {
            case State.Playing:
                _paused = false;
                break;
            case State.Ready:
                StartPlaying();
                break;
            case State.Probing or State.Buffering:
                _playWanted = true;
                break;
            case State.Finished:
                Restart(play: true);
                break;
        }
    }

    /// <summary>Holds the picture and the clock.</summary>
    public void Pause()
    {
        if (_state == State.Playing) _paused = true;
    }

    /// <summary>Stops and goes back to the start; the last picture stays in the texture.</summary>
    public void Stop()
    {
        if (_state is State.Playing or State.Ready or State.Finished or State.Buffering) Restart(play: false);
    }

    /// <summary>Stops and lets the video go: raises <see cref="VideoEvent.Closing"/> and frees the texture.</summary>
    public void CloseVideo()
    {
        if (_state == State.Idle && texture is null) return;
        Raise(VideoEvent.Closing, VideoEvent.ErrorNone);
        CloseDecoder();
        ResetPlayback();
        _state = State.Idle;
        if (texture is not null) Destroy(texture);
        texture = null;
        if (targetImage is not null) targetImage.texture = null;
    }

    private void Update()
    {
        switch (_state)
        {
            case State.Probing:
                PollProbe();
                break;
            case State.Buffering:
                PollFirstFrame();
                break;
            case State.Playing:
                Advance();
                break;
        }
    }

    private void PollProbe()
    {
        if (_probe is null || !_probe.IsCompleted) return;
        Task<VideoInfo> probe = _probe;
        _probe = null;
        if (!probe.IsCompletedSuccessfully)
        {
            Exception ex = probe.Exception?.InnerException ?? (Exception?)probe.Exception ?? new InvalidDataException("the probe failed");
            Fail(VideoEvent.ErrorLoadFailed, ex.Message);
            return;
        }
        _info = probe.Result;
        Raise(VideoEvent.MetaDataReady, VideoEvent.ErrorNone);
        if (_state != State.Probing) return; // a handler closed or reopened it
        if (texture is null || texture.width != _info.Width || texture.height != _info.Height)
        {
            if (texture is not null) Destroy(texture);
            texture = new Texture2D(_info.Width, _info.Height) { name = "video" };
        }
        if (targetImage is not null) targetImage.texture = texture;
        StartDecoder();
    }

    private void StartDecoder()
    {
        try
        {
            _decoder = new VideoDecoder(_source, _info.Width, _info.Height);
            _state = State.Buffering;
        }
        catch (Exception ex) when (ex is FileNotFoundException or InvalidOperationException)
        {
            Fail(VideoEvent.ErrorLoadFailed, ex.Message);
        }
    }

    private void PollFirstFrame()
    {
        if (_decoder is null) return;
        if (_decoder.Oldest(out _) >= 0 || _decoder.Ended)
        {
            _state = State.Ready;
            Raise(VideoEvent.ReadyToPlay, VideoEvent.ErrorNone);
            if (_state == State.Ready && (_autoPlay || _playWanted)) StartPlaying();
        }
        else if (_decoder.Failed)
        {
            Fail(VideoEvent.ErrorLoadFailed, _decoder.Error);
        }
    }

    private void StartPlaying()
    {
        _state = State.Playing;
        _paused = false;
        Raise(VideoEvent.Started, VideoEvent.ErrorNone);
        if (_state == State.Playing) ShowDueFrame();
    }

    private void Advance()
    {
        if (_paused) return;
        // Real time: a video keeps its pace whatever time scale the game has set.
        _clock += Time.unscaledDeltaTime;
        ShowDueFrame();
    }

    private void ShowDueFrame()
    {
        VideoDecoder decoder = _decoder!;
        long due = (long)Math.Floor(_clock * _info.FrameRate + 1e-6);
        int shown = -1;
        while (true)
        {
            int slot = decoder.Oldest(out long index);
            if (slot < 0 || index > due) break;
            if (shown >= 0) decoder.Release(shown); // a newer due picture replaces an older one not yet shown
            shown = slot;
            _shownIndex = index;
            if (index == due) break;
        }
        if (shown >= 0)
        {
            texture!.LoadRawTextureData(decoder.Frame(shown));
            texture.Apply();
            decoder.Release(shown);
            framesShown++;
            if (!_firstShown)
            {
                _firstShown = true;
                Raise(VideoEvent.FirstFrameReady, VideoEvent.ErrorNone);
                if (_state != State.Playing) return;
            }
        }
        if (decoder.Failed)
        {
            Fail(VideoEvent.ErrorDecodeFailed, decoder.Error);
            return;
        }
        bool drained = decoder.Ended && decoder.Oldest(out _) < 0;
        if (drained)
        {
            _state = State.Finished;
            Raise(VideoEvent.FinishedPlaying, VideoEvent.ErrorNone);
            return;
        }
        double lag = _clock - (_shownIndex + 1) / _info.FrameRate;
        if (!_stalled && lag >= StallSeconds)
        {
            _stalled = true;
            Raise(VideoEvent.Stalled, VideoEvent.ErrorNone);
        }
        else if (_stalled && shown >= 0 && _shownIndex >= due)
        {
            _stalled = false;
            Raise(VideoEvent.Unstalled, VideoEvent.ErrorNone);
        }
    }

    private void Restart(bool play)
    {
        CloseDecoder();
        ResetPlayback();
        _autoPlay = play;
        _playWanted = false;
        StartDecoder();
    }

    private void ResetPlayback()
    {
        _clock = 0;
        _shownIndex = -1;
        framesShown = 0;
        _paused = _stalled = _firstShown = false;
    }

    private void Fail(int code, string why)
    {
        CloseDecoder();
        _state = State.Failed;
        Debug.LogError("VideoPlayer: " + (_source.Length > 0 ? Networking.UrlText.WithoutQuery(_source) : "the video") + " cannot be played: " + why);
        Raise(VideoEvent.Error, code);
    }

    private void Raise(int eventType, int errorCode) => EventReceived?.Invoke(this, eventType, errorCode);

    private void CloseDecoder()
    {
        _decoder?.Dispose();
        _decoder = null;
        _probe = null;
    }

    private void OnDestroy()
    {
        CloseDecoder();
        if (texture is not null) Destroy(texture);
        texture = null;
    }

    /// <summary>The full path or URL of <paramref name="path"/> at <paramref name="location"/>, or why there is none.</summary>
    internal static bool TryResolve(int location, string path, out string resolved, out string why)
    {
        resolved = "";
        if (location == 0)
        {
            if (VideoTools.IsWebSource(path))
            {
                if (!Uri.TryCreate(path, UriKind.Absolute, out _)) { why = "the URL is not valid"; return false; }
                resolved = path;
                why = "";
                return true;
            }
            if (!Path.IsPathFullyQualified(path)) { why = $"\"{path}\" is neither an absolute file path nor an http(s) URL"; return false; }
            resolved = Path.GetFullPath(path);
        }
        else
        {
            string? root = location switch
            {
                1 => Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(Application.dataPath)),
                2 => Application.streamingAssetsPath,
                3 => Application.dataPath,
                4 => Application.persistentDataPath,
                _ => null,
            };
            if (root is null) { why = $"the location {location} is unknown (0 to 4)"; return false; }
            if (!PathRule.TryResolve(root, path, out string? full)) { why = $"\"{path}\" does not lie under the folder of location {location}"; return false; }
            resolved = full;
        }
        if (!File.Exists(resolved)) { why = $"the file {resolved} does not exist"; return false; }
        why = "";
        return true;
    }
}
