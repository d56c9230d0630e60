namespace Labrin;

/// <summary>Whether the mouth follows an analysis of the sound or a baked animation named after the clip.</summary>
public enum ELipSyncMethod
{
    Runtime = 0,
    Baked = 1,
}
