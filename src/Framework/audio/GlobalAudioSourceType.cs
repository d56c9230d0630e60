namespace Tovrell.Audio;

/// <summary>The facade's four global sources, by index.</summary>
public enum GlobalAudioSourceType
{
    UI_MUSIC = 0,
    UI_SFX = 1,
    UI_VOICE = 2,
    SCENE_MUSIC = 3,
}
