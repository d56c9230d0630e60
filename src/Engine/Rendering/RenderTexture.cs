namespace Engine;

/// <summary>
/// A texture that cameras and blits draw into. Its pixels live in CPU memory (8-bit RGBA, bottom row first, as
/// in <see cref="Texture2D"/>), so the headless engine and the window host share one picture: blits work on
/// them directly, a camera drawn by the window host is read back into them, and drawing hosts upload them when
/// <see cref="Texture.updateCount"/> grows.
/// </summary>
/// <remarks>Temporaries come from <see cref="GetTemporary(int, int, int, RenderTextureFormat)"/> and go back with <see cref="ReleaseTemporary"/>.</remarks>
public sealed class RenderTexture : Texture
{
    private int _width;
    private int _height;
    private Color32[]? _pixels;

    /// <summary>A render texture of the given size; its pixels exist once <see cref="Create"/> runs or it is first drawn into.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A size is below 1 or the depth is negative.</exception>
    public RenderTexture(int width, int height, int depth, RenderTextureFormat format = RenderTextureFormat.Default)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(depth);
        _width = width;
        _height = height;
        this.depth = depth;
        this.format = format;
        name = string.Empty;
    }

    /// <summary>The render texture blits and pixel reads use when none is named; null is the screen.</summary>
    public static RenderTexture? active { get; set; }

    /// <inheritdoc/>
    public override int width => _width;

    /// <inheritdoc/>
    public override int height => _height;

    /// <summary>Bits of the depth buffer (0, 16 or 24).</summary>
    public int depth { get; }

    /// <summary>The colour format.</summary>
    public RenderTextureFormat format { get; }

    /// <summary>Whether mipmaps are wanted (recorded for drawing hosts).</summary>
    public bool useMipMap { get; set; }

    /// <summary>Whether the pixels exist.</summary>
    public bool IsCreated() => _pixels is not null;

    /// <summary>Makes the pixels (transparent black) when they do not exist yet; true when they exist afterwards.</summary>
    public bool Create()
    {
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        if (_pixels is null)
        {
            _pixels = new Color32[_width * _height];
            updateCount++;
        }
        return true;
    }

    /// <summary>Frees the pixels; the texture can be created again.</summary>
    public void Release()
    {
        _pixels = null;
        updateCount++;
    }

    /// <summary>Marks the content as no longer needed (the next draw overwrites it).</summary>
    public void DiscardContents() { }

    /// <summary>The pixels, bottom row first, made on first use. Writers call <see cref="MarkChanged"/> afterwards.</summary>
    public Span<Color32> GetPixelData()
    {
        Create();
        return _pixels;
    }

    /// <summary>The pixels as memory, for image passes that write rows on several threads; writers call <see cref="MarkChanged"/> afterwards.</summary>
    public Memory<Color32> GetPixelMemory() => PixelArray;

    internal Color32[] PixelArray
    {
        get
        {
            Create();
            return _pixels!;
        }
    }

    /// <summary>Tells drawing hosts that the pixels changed.</summary>
    public void MarkChanged() => updateCount++;

    /// <summary>The pixel at (x, y) from the bottom-left, clamped to the edges.</summary>
    public Color32 GetPixel(int x, int y)
    {
        Create();
        return _pixels![Math.Clamp(y, 0, _height - 1) * _width + Math.Clamp(x, 0, _width - 1)];
    }

    /// <summary>Fills a rectangle (pixels, clamped to the texture) with one colour.</summary>
    public void Fill(Color colour, Rect area)
    {
        Span<Color32> pixels = GetPixelData();
        Color32 c = colour;
        int x0 = Math.Clamp((int)MathF.Floor(area.xMin), 0, _width), x1 = Math.Clamp((int)MathF.Ceiling(area.xMax), 0, _width);
        int y0 = Math.Clamp((int)MathF.Floor(area.yMin), 0, _height), y1 = Math.Clamp((int)MathF.Ceiling(area.yMax), 0, _height);
        for (int y = y0; y < y1; y++) pixels.Slice(y * _width + x0, x1 - x0).Fill(c);
        MarkChanged();
    }

    /// <summary>Fills the whole texture with one colour.</summary>
    public void Fill(Color colour) => Fill(colour, new Rect(0, 0, _width, _height));

    /// <summary>Takes a render texture of that size, depth and format from the pool of temporaries, or makes one.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depthBuffer = 0, RenderTextureFormat format = RenderTextureFormat.Default)
        => RenderTexturePool.Get(width, height, depthBuffer, format);

    /// <summary>Hands a temporary back to the pool; textures not from the pool are ignored.</summary>
    public static void ReleaseTemporary(RenderTexture? temp) => RenderTexturePool.Release(temp);

    /// <inheritdoc/>
    protected override void OnObjectDestroyed()
    {
        _pixels = null;
        if (ReferenceEquals(active, this)) active = null;
        base.OnObjectDestroyed();
    }

    internal void ResizeForPool(int width, int height)
    {
        _width = width;
        _height = height;
        _pixels = null;
    }
}
