namespace Tovrell.Audio;

/// <summary>How an ambient sound is placed.</summary>
public enum AmbientSoundPositionMode : byte
{
    /// <summary>One position and rotation.</summary>
    Single = 0,

    /// <summary>Several points, each sounding.</summary>
    Multiple = 1,

    /// <summary>Several points heard as one sound from the nearest.</summary>
    Area = 2,
}
