using Engine;
using Engine.Video;

namespace Tovrell;

/// <summary>Plays a video through a <see cref="VideoPlayer"/> and forwards its events to a delegate that scripts set.</summary>
public class UIMediaPlayer : MonoBehaviour
{
    /// <summary>Receives an event kind (0 metadata ready to 9 unstalled) and an error code (0, 100 load failed, 200 decode failed).</summary>
    public delegate void MedioPlayerEventDelegate(int event_type, int error_code);

    public VideoPlayer? mediaPlayer;

    /// <summary>How <see cref="path"/> is found: 0 absolute path or URL, 1 project folder, 2 streaming assets, 3 data, 4 persistent data.</summary>
    public int location = 2;

    public string path = "";
    public bool autoPlay;
    public MedioPlayerEventDelegate? OnMedioPlayerEventDelegate;

    private VideoPlayer? _listenedTo;

    // Templates keep no event lists, so the component registers its handler itself, once per player; a player
    // set by a script after the wake step is taken up at the start step.
    private void Awake() => Listen();

    private void Start()
    {
        Listen();
        if (autoPlay && !string.IsNullOrEmpty(path)) Play(path);
    }

    /// <summary>Opens <paramref name="videoPath"/> from <see cref="location"/> and plays it as soon as it can.</summary>
    /// <exception cref="InvalidOperationException">No player is set.</exception>
    public void Play(string videoPath)
    {
        path = videoPath ?? "";
        Player().OpenVideo(location, path, autoPlay: true);
    }

    public void Pause() => Player().Pause();

    public void Resume() => Player().Play();

    public void Stop() => Player().Stop();

    /// <summary>The player's event handler: passes kind and code on to <see cref="OnMedioPlayerEventDelegate"/> when it is set.</summary>
    public void OnMediaPlayerEvent(VideoPlayer player, int event_type, int error_code) =>
        OnMedioPlayerEventDelegate?.Invoke(event_type, error_code);

    private VideoPlayer Player()
    {
        VideoPlayer player = mediaPlayer ?? throw new InvalidOperationException("UIMediaPlayer: no video player is set on " + name + ".");
        Listen();
        return player;
    }

    private void Listen()
    {
        if (mediaPlayer is null || ReferenceEquals(mediaPlayer, _listenedTo)) return;
        if (_listenedTo is not null) _listenedTo.EventReceived -= OnMediaPlayerEvent;
        mediaPlayer.EventReceived += OnMediaPlayerEvent;
        _listenedTo = mediaPlayer;
    }

    private void OnDestroy()
    {
        if (_listenedTo is not null) _listenedTo.EventReceived -= OnMediaPlayerEvent;
        _listenedTo = null;
    }
}
