using System.Text.Json.Nodes;
using Engine;

namespace ContentBuilder;

/// <summary>
/// A recorded voice's mouth curve, the data asset "AudioVoiceData" the 2D mouth controller plays back: one value
/// per 1/30 s of the voice, the sum of that window's squared samples, and the voice's loudness factor "gain"
/// from the build description. Channels are mixed to one first, so a stereo copy of a mono voice gives the same
/// curve. The last window may be shorter than the others; a voice without samples gives no values.
/// </summary>
public static class VoiceCurve
{
    /// <summary>The data asset class the curve is stored as.</summary>
    public const string TypeName = "AudioVoiceData";

    /// <summary>Mouth values per second of voice.</summary>
    public const int ValuesPerSecond = 30;

    /// <summary>The curve of <paramref name="clip"/>.</summary>
    public static float[] Values(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        int channels = clip.channels, frames = clip.samples;
        var pcm = new float[(long)frames * channels];
        clip.GetData(pcm, 0);
        int count = (int)(((long)frames * ValuesPerSecond + clip.frequency - 1) / clip.frequency);
        var values = new float[count];
        for (int k = 0; k < count; k++)
        {
            // Window edges on whole frames: a rate that 30 does not divide gives windows one frame apart in length.
            int from = (int)((long)k * clip.frequency / ValuesPerSecond);
            int to = (int)Math.Min(frames, (long)(k + 1) * clip.frequency / ValuesPerSecond);
            double sum = 0;
            for (int f = from; f < to; f++)
            {
                double mono = 0;
                for (int c = 0; c < channels; c++) mono += pcm[(long)f * channels + c];
                mono /= channels;
                sum += mono * mono;
            }
            values[k] = (float)sum;
        }
        return values;
    }

    /// <summary>The asset's JSON made from the WAV <paramref name="bytes"/> read from <paramref name="source"/>.</summary>
    /// <exception cref="BuildException">The file is not a readable WAV, or the gain is not a finite number.</exception>
    public static JsonNode Asset(string source, byte[] bytes, float gain)
    {
        if (!float.IsFinite(gain)) throw new BuildException($"{source}: the voice's \"gain\" must be a finite number.");
        if (!source.EndsWith(".wav", StringComparison.OrdinalIgnoreCase))
            throw new BuildException($"{source}: a voice's mouth curve is made from a WAV file.");
        AudioClip clip;
        try { clip = AudioClip.Decode(bytes, Path.GetFileNameWithoutExtension(source)); }
        catch (InvalidDataException ex)
        {
            throw new BuildException($"{source}: not a readable WAV file ({ex.Message}).", ex);
        }
        var samples = new JsonArray();
        foreach (float v in Values(clip)) samples.Add(v);
        return new JsonObject { ["$type"] = TypeName, ["gain"] = gain, ["totalSamples"] = samples };
    }
}
