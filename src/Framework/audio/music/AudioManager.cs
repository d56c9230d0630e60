using Engine;
using Engine.Audio;

namespace Tovrell;

/// <summary>
/// Background music and short effects on the engine's own audio sources, apart from the sound-engine facade.
/// Lives on its own persistent object "AudioManager" made by <see cref="Initialize"/>: one audio listener, one
/// looping music source and a fixed pool of effect sources. A music switch fades the old track down and the new
/// one up through tweens; a track that does not loop reports its end once through <see cref="onBGMComplete"/>.
/// </summary>
/// <remarks>
/// Invariant: every effect source is in exactly one of <see cref="_effectSourcesUnused"/> and
/// <see cref="_effectSourcesInused"/>. The saved preferences are read at wake and never written here.
/// </remarks>
public class AudioManager : MonoBehaviour
{
    /// <summary>Called once when a track that does not loop has ended.</summary>
    public delegate void OnBGMComplete();

    public int effectSourceCount = 5;
    /// <summary>Seconds of the old track's fade-down at a music switch.</summary>
    public float BGMFadeInTime = 2f;
    /// <summary>Seconds of the new track's fade-up at a music switch.</summary>
    public float BGMFadeOutTime = 2f;
    public float _bgmVolume = 1f;
    public float _effectVolume = 1f;
    public bool _bgmMute;
    public bool _effectMute;
    public string _keyBGMVolumes = "BGMVolumes";
    public string _keyEffectVolumes = "EffectVolumes";
    public string _keyBGMMute = "BGMMute";
    public string _keyEffectMute = "EffectMute";
    public AudioListener? _audioListener;
    public AudioSource? _BGMSource;
    public bool _BGMIsLoop = true;
    public List<AudioSource> _effectSourcesUnused = new();
    public List<AudioSource> _effectSourcesInused = new();
    public OnBGMComplete? onBGMComplete;

    private static AudioManager? s_instance;

    /// <summary>The object made by the last <see cref="Initialize"/>, or none.</summary>
    public static AudioManager? Instance => s_instance ? s_instance : null;

    internal static void ResetState() => s_instance = null;

    /// <summary>Makes a new persistent "AudioManager" object with this component; an existing one is not looked for.</summary>
    public static void Initialize()
    {
        var go = new GameObject("AudioManager");
        s_instance = go.AddComponent<AudioManager>();
        DontDestroyOnLoad(go);
    }

    /// <summary>Destroys the object made by the last <see cref="Initialize"/>.</summary>
    public static void Deinitialize()
    {
        if (s_instance) Destroy(s_instance!.gameObject);
        s_instance = null;
    }

    private void Awake()
    {
        _bgmVolume = ReadVolume(_keyBGMVolumes, _bgmVolume);
        _effectVolume = ReadVolume(_keyEffectVolumes, _effectVolume);
        _bgmMute = PlayerPrefs.GetInt(_keyBGMMute, 0) == 1;
        _effectMute = PlayerPrefs.GetInt(_keyEffectMute, 0) == 1;
        _audioListener = gameObject.AddComponent<AudioListener>();
        _BGMSource = gameObject.AddComponent<AudioSource>();
        _BGMSource.loop = true;
        _effectSourcesUnused = new List<AudioSource>(Math.Max(0, effectSourceCount));
        _effectSourcesInused = new List<AudioSource>(Math.Max(0, effectSourceCount));
        for (int i = 0; i < effectSourceCount; i++) _effectSourcesUnused.Add(gameObject.AddComponent<AudioSource>());
        _BGMSource.mute = _bgmMute;
        SetEffectMute(_effectMute);
    }

    private void Start() => EnableAudioListener();

    // A stored volume outside 0..1 is kept within it, and one that is not a number reads as full volume, so a
    // damaged preference never stops the sources from playing.
    private static float ReadVolume(string key, float current)
    {
        float value = PlayerPrefs.GetFloat(key, current);
        return float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Plays <paramref name="clip"/> as the music: at once when none played yet, else after fading the old track down.</summary>
    public void PlayBGM(AudioClip? clip, bool isLoop)
    {
        if (!clip || _BGMSource is not { } source || !source) return;
        if (source.clip is null)
        {
            source.clip = clip;
            source.volume = _bgmVolume;
            source.loop = isLoop;
            source.Play();
            _BGMIsLoop = isLoop;
            return;
        }
        // The tweens are tied to the source, so a fade still running when the object goes never touches it.
        Tweens.Float(() => source.volume, v => source.volume = v, 0f, BGMFadeInTime).SetLink(source).OnComplete(() =>
        {
            source.clip = clip;
            source.loop = isLoop;
            source.Play();
            _BGMIsLoop = isLoop;
            Tweens.Float(() => source.volume, v => source.volume = v, _bgmVolume, BGMFadeOutTime).SetLink(source);
        });
    }

    public void PauseBGM() => _BGMSource?.Pause();

    public void ResumeBGM() => _BGMSource?.UnPause();

    public void SetBGMMute(bool isMute)
    {
        if (_BGMSource) _BGMSource!.mute = isMute;
    }

    /// <summary>Plays <paramref name="clip"/> on the first free effect source at the effect volume; with none free the effect is dropped.</summary>
    public void PlayEffect(AudioClip? clip, bool isLoop)
    {
        if (PosUnuseEffectSource() is not { } source) return;
        source.enabled = true;
        source.loop = isLoop;
        source.clip = clip;
        source.volume = float.IsNaN(_effectVolume) ? 1f : _effectVolume;
        source.Play();
        PushUseEffectSource(source);
    }

    /// <summary>Stops and disables every busy effect source that is playing.</summary>
    public void StopEffects()
    {
        foreach (AudioSource source in _effectSourcesInused)
        {
            if (!source.enabled || !source.isPlaying) continue;
            source.Stop();
            source.enabled = false;
        }
    }

    /// <summary>Stops and disables the first busy, playing effect source holding exactly <paramref name="clip"/>.</summary>
    public void StopEffectItem(AudioClip? clip)
    {
        foreach (AudioSource source in _effectSourcesInused)
        {
            if (!source.enabled || !source.isPlaying || !ReferenceEquals(source.clip, clip)) continue;
            source.Stop();
            source.enabled = false;
            return;
        }
    }

    /// <summary>Mutes or unmutes the busy sources that are playing and every free source.</summary>
    public void SetEffectMute(bool isMute)
    {
        foreach (AudioSource source in _effectSourcesInused)
            if (source.enabled && source.isPlaying) source.mute = isMute;
        foreach (AudioSource source in _effectSourcesUnused) source.mute = isMute;
    }

    /// <summary>Removes and returns the first free effect source, or none.</summary>
    public AudioSource? PosUnuseEffectSource()
    {
        if (_effectSourcesUnused.Count == 0) return null;
        AudioSource source = _effectSourcesUnused[0];
        _effectSourcesUnused.RemoveAt(0);
        return source;
    }

    public void PushUnuseEffectSource(AudioSource source) => _effectSourcesUnused.Add(source);

    public void PushUseEffectSource(AudioSource source) => _effectSourcesInused.Add(source);

    public void EnableAudioListener()
    {
        if (_audioListener) _audioListener!.enabled = true;
    }

    public void DisableAudioListner()
    {
        if (_audioListener) _audioListener!.enabled = false;
    }

    public AudioListener? GetAudioListener() => _audioListener;

    private void Update()
    {
        for (int i = _effectSourcesInused.Count - 1; i >= 0; i--)
        {
            AudioSource source = _effectSourcesInused[i];
            if (source.isPlaying) continue;
            source.enabled = false;
            _effectSourcesInused.RemoveAt(i);
            _effectSourcesUnused.Add(source);
        }
        if (!_BGMIsLoop && _BGMSource && !_BGMSource!.isPlaying)
        {
            _BGMIsLoop = true;
            onBGMComplete?.Invoke();
        }
    }
}
