using StbImageSharp;

namespace Engine;

/// <summary>
/// Decodes GIF bytes into frame textures with their delays and the loop count. The pictures come from
/// StbImageSharp; the block structure (the loop count, the sizes, the end) is read here first, so that
/// truncated or oversized data is refused before anything large is made.
/// </summary>
public static class GifDecoder
{
    /// <summary>Widest and tallest canvas or frame accepted.</summary>
    public const int MaxSide = 4096;

    /// <summary>Most pixels accepted over all frames together.</summary>
    public const long MaxTotalPixels = 64L * 1024 * 1024;

    /// <summary>Frames asking for less than this show for <see cref="DefaultDelay"/>, as browsers do.</summary>
    public const float MinDelay = 0.02f;

    /// <summary>The delay given to frames that ask for almost none.</summary>
    public const float DefaultDelay = 0.1f;

    /// <summary>Decodes <paramref name="data"/>; every frame texture takes <paramref name="filterMode"/> and <paramref name="wrapMode"/>.</summary>
    /// <param name="name">Names the data in errors and the textures.</param>
    /// <exception cref="InvalidDataException">
    /// The bytes are not a GIF, are cut short, or are larger than <see cref="MaxSide"/> or <see cref="MaxTotalPixels"/>;
    /// the message names the data. Nothing made on the way is left behind.
    /// </exception>
    public static GifImage Decode(byte[] data, string name = "", FilterMode filterMode = FilterMode.Bilinear,
        TextureWrapMode wrapMode = TextureWrapMode.Clamp) => Decode(data, name, filterMode, wrapMode, null);

    /// <param name="onFrame">Sees every texture as it is made (tests check that a failure frees them).</param>
    internal static GifImage Decode(byte[] data, string name, FilterMode filterMode, TextureWrapMode wrapMode, Action<Texture2D>? onFrame)
    {
        ArgumentNullException.ThrowIfNull(data);
        string label = string.IsNullOrEmpty(name) ? "GIF data" : $"GIF '{name}'";
        GifLayout layout = GifLayout.Read(data, label);
        long total = (long)layout.Width * layout.Height * layout.FrameCount;
        if (total > MaxTotalPixels)
            throw new InvalidDataException($"{label} holds {layout.FrameCount} frames of {layout.Width} × {layout.Height}, more than {MaxTotalPixels} pixels in all");

        var frames = new List<GifFrame>(layout.FrameCount);
        try
        {
            using var stream = new MemoryStream(data, writable: false);
            foreach (AnimatedFrameResult frame in ImageResult.AnimatedGifFramesFromStream(stream, ColorComponents.RedGreenBlueAlpha))
            {
                if (frame.Width != layout.Width || frame.Height != layout.Height || frame.Data is null || frames.Count >= layout.FrameCount)
                    throw new InvalidDataException($"{label} decodes to frames that its blocks do not describe");
                var texture = new Texture2D(frame.Width, frame.Height) { name = $"{name} frame {frames.Count}", filterMode = filterMode, wrapMode = wrapMode };
                texture.SetTopDownRgba(frame.Data);
                onFrame?.Invoke(texture);
                float delay = frame.DelayInMs / 1000f;
                frames.Add(new GifFrame(texture, delay < MinDelay ? DefaultDelay : delay));
            }
            // The picture decoder stops quietly at a frame it cannot read; a short count means broken data.
            if (frames.Count != layout.FrameCount)
                throw new InvalidDataException($"{label} has {layout.FrameCount} frames, of which only {frames.Count} decode");
        }
        catch (Exception ex)
        {
            foreach (GifFrame f in frames) Object.DestroyImmediate(f.texture);
            if (ex is InvalidDataException) throw;
            throw new InvalidDataException($"{label} cannot be decoded: {ex.Message}", ex);
        }
        return new GifImage(frames, layout.LoopCount, layout.Width, layout.Height);
    }
}
