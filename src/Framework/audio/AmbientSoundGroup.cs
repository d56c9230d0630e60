using Engine;
using SoundEngine;

namespace Tovrell.Audio;

/// <summary>
/// A scene's ambience: while enabled, each sound of the group plays its event from a positioned source of the
/// facade (its bank held, its media prepared when asked); when disabled the events fade out and the sources go
/// back. The bank's unload is asked for before the fades start, so when nobody else holds it the sounds end in
/// that frame's late phase.
/// </summary>
public class AmbientSoundGroup : MonoBehaviour
{
    /// <summary>Fade-out seconds when the group is disabled.</summary>
    public float transitionDuration = 1f;

    /// <summary>Prepare the events' media while enabled.</summary>
    public bool needPrepareEvent = true;

    /// <summary>Bank held while enabled; empty holds none.</summary>
    public string soundBankName = "";

    public AmbientSoundTransform[] soundTransforms = [];

    /// <summary>The event of each sound, in the order and number of <see cref="soundTransforms"/>.</summary>
    public uint[] eventIDs = [];

    /// <summary>The sources while enabled; none otherwise.</summary>
    public AudioSourceObject?[]? m_AudioSrcInstances;

    private void OnEnable()
    {
        if (soundTransforms is null || eventIDs is null || soundTransforms.Length == 0 || soundTransforms.Length != eventIDs.Length) return;
        if (!string.IsNullOrEmpty(soundBankName)) AudioManager.LoadBank(soundBankName);
        if (needPrepareEvent) AudioManager.LoadEventMedia(eventIDs);
        m_AudioSrcInstances = new AudioSourceObject?[soundTransforms.Length];
        for (int i = 0; i < soundTransforms.Length; i++)
        {
            ref readonly AmbientSoundTransform t = ref soundTransforms[i];
            AudioSourceObject source = t.positionMode switch
            {
                AmbientSoundPositionMode.Area => AudioManager.CreateAreaAudioSourceAt(t.positionArray, t.rotationArray),
                AmbientSoundPositionMode.Multiple => AudioManager.CreateMultiPositionsAudioSourceAt(t.positionArray, t.rotationArray),
                _ => AudioManager.CreateAudioSourceAt(t.position, t.rotation),
            };
            source.PostEvent(eventIDs[i]);
            m_AudioSrcInstances[i] = source;
        }
    }

    private void OnDisable()
    {
        if (m_AudioSrcInstances is null) return;
        if (!string.IsNullOrEmpty(soundBankName)) AudioManager.UnloadBank(soundBankName);
        for (int i = 0; i < m_AudioSrcInstances.Length; i++)
        {
            // An enabling that an argument error cut short left the rest without a source.
            if (m_AudioSrcInstances[i] is not AudioSourceObject source) continue;
            source.StopEvent(eventIDs[i], transitionDuration, CurveInterpolation.Linear);
            source.Release();
        }
        if (needPrepareEvent) AudioManager.UnloadEventMedia(eventIDs);
        m_AudioSrcInstances = null;
    }
}
