using Engine;

/// <summary>A recorded voice's mouth curve, made from the voice by the content builder: one value per 1/30 s.</summary>
public class AudioVoiceData : DataAsset
{
    /// <summary>The voice's loudness factor.</summary>
    public float gain = 1f;
    /// <summary>The mouth value of each 1/30 s, in order.</summary>
    public float[] totalSamples = [];
}
