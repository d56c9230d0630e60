namespace Engine;

/// <summary>A decoded GIF: its frames in order, how many times it plays, and its canvas size.</summary>
/// <remarks>The frame textures belong to whoever decoded the GIF; <see cref="DestroyFrames"/> releases them.</remarks>
public sealed class GifImage
{
    internal GifImage(List<GifFrame> frames, int loopCount, int width, int height)
    {
        this.frames = frames;
        this.loopCount = loopCount;
        this.width = width;
        this.height = height;
    }

    /// <summary>The frames in play order.</summary>
    public List<GifFrame> frames { get; }

    /// <summary>How many times the animation plays: 0 for ever, 1 when the GIF names no count.</summary>
    public int loopCount { get; }

    /// <summary>Canvas width in pixels.</summary>
    public int width { get; }

    /// <summary>Canvas height in pixels.</summary>
    public int height { get; }

    /// <summary>Destroys every frame texture at once and empties <see cref="frames"/>. Safe to call twice.</summary>
    public void DestroyFrames()
    {
        foreach (GifFrame f in frames) if (f.texture) Object.DestroyImmediate(f.texture);
        frames.Clear();
    }
}
