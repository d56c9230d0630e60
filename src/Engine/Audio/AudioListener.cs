namespace Engine.Audio;

/// <summary>
/// The ears of the scene: engine audio sources are heard only while an enabled listener exists. With several,
/// the first one enabled counts.
/// </summary>
public sealed class AudioListener : Behaviour
{
    private void OnEnable() => AudioMixer.AddListener(this);

    private void OnDisable() => AudioMixer.RemoveListener(this);
}
