/*
 * Turns the probe's JSON into checked picture figures. Parse reads the first listed stream through
 * helpers that give 0 or null for a missing field, fills gaps from second sources, and only then
 * tests size and rate.
 */
using System.Globalization;
using System.Text.Json;

namespace Engine.Video;

/// <summary>What the probe learned of a video's first picture stream.</summary>
public readonly record struct VideoInfo(int Width, int Height, double FrameRate, double Duration, long FrameCount)
{
    /// <summary>Reads ffprobe's JSON (stream width, height, frame rates, frame count and duration; format duration).</summary>
    /// <exception cref="InvalidDataException">No picture stream, or one without a size or a frame rate.</exception>
    public static VideoInfo Parse(string json)
    {
        using var doc = JsonDocument.Parse(json);
        JsonElement root = doc.RootElement;
        if (!root.TryGetProperty("streams", out JsonElement streams) || streams.GetArrayLength() == 0)
            throw new InvalidDataException("the file holds no picture stream");
        JsonElement s = streams[0];
        int width = Int(s, "width"), height = Int(s, "height");
        double rate = Rate(Text(s, "avg_frame_rate"));
        // An average of "0/0" comes back as 0 and lands here.
        if (!(rate > 0)) rate = Rate(Text(s, "r_frame_rate"));
        double duration = Number(Text(s, "duration"));
        if (!(duration > 0) && root.TryGetProperty("format", out JsonElement format)) duration = Number(Text(format, "duration"));
        long frames = (long)Number(Text(s, "nb_frames"));
        // With no stored count it is estimated: 10 s at 30000/1001 gives 299.7, so 300.
        if (frames <= 0 && duration > 0 && rate > 0) frames = (long)Math.Round(duration * rate);
        // The upper bound keeps width * height * 4 at or below 2^30, which fits the decoder's int
        // frame size.
        if (width <= 0 || height <= 0 || width > 16384 || height > 16384) throw new InvalidDataException($"the picture size {width} x {height} is not usable");
        if (!(rate > 0) || rate > 1000) throw new InvalidDataException("the picture stream has no frame rate");
        // An unknown duration or count stays 0 and is no failure.
        return new VideoInfo(width, height, rate, Math.Max(0, duration), Math.Max(0, frames));
    }

    private static int Int(JsonElement e, string name) => e.TryGetProperty(name, out JsonElement v) && v.TryGetInt32(out int i) ? i : 0;

    /// <summary>
    /// Non-string values come back as raw JSON text, so 12.5 and "12.5" parse alike in Number.
    /// </summary>
    private static string? Text(JsonElement e, string name) =>
        e.TryGetProperty(name, out JsonElement v) ? v.ValueKind == JsonValueKind.String ? v.GetString() : v.GetRawText() : null;

    private static double Number(string? text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && double.IsFinite(d) ? d : 0;

    private static double Rate(string? text)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        int slash = text.IndexOf('/');
        if (slash < 0) return Number(text);
        double num = Number(text[..slash]), den = Number(text[(slash + 1)..]);
        // "30000/1001" gives about 29.97; a zero or unreadable denominator gives 0.
        return den > 0 ? num / den : 0;
    }
}
