namespace Tovrell.Audio;

/// <summary>Codec ids of external sources.</summary>
public enum Codec : uint
{
    PCM = 1,
    ADPCM = 2,
    VORBIS = 4,
}
