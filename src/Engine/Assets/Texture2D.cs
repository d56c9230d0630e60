using StbImageSharp;
using StbImageWriteSharp;

namespace Engine;

/// <summary>
/// A texture with its pixels in CPU memory: decoded from PNG or JPEG, read and written per pixel,
/// sampled bilinearly, encoded back to PNG or JPEG.
/// </summary>
/// <remarks>
/// Invariant: pixels are 8-bit RGBA, row by row from the bottom row up (pixel (0, 0) is the bottom-left
/// corner), so that texture coordinates and sprite rectangles count from the bottom-left as in the rest of
/// the engine. Decoders deliver top-down rows; they are flipped once at load and once at encode.
/// </remarks>
public sealed partial class Texture2D : Texture
{
    private int _width;
    private int _height;
    private Color32[] _pixels;

    /// <summary>A texture of the given size, all pixels transparent black.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A size is below 1.</exception>
    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32, bool mipChain = false)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        _width = width;
        _height = height;
        _pixels = new Color32[width * height];
        this.format = format;
        _ = mipChain;
    }

    /// <inheritdoc/>
    public override int width => _width;

    /// <inheritdoc/>
    public override int height => _height;

    /// <summary>What the pixels came from or were created as.</summary>
    public TextureFormat format { get; private set; }

    /// <summary>CPU pixels are always kept, so the texture is always readable.</summary>
    public bool isReadable => true;

    /// <summary>Decodes a PNG or JPEG image into a new texture.</summary>
    /// <exception cref="InvalidDataException">The bytes are not an image this engine decodes.</exception>
    public static Texture2D Decode(ReadOnlySpan<byte> data, string name = "")
    {
        var t = new Texture2D(1, 1) { name = name };
        if (!t.LoadImage(data)) throw new InvalidDataException($"'{name}' is not a PNG or JPEG image");
        return t;
    }

    /// <summary>Replaces size and pixels by the decoded PNG or JPEG <paramref name="data"/>; false (texture unchanged) when it cannot be decoded.</summary>
    public bool LoadImage(ReadOnlySpan<byte> data)
    {
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(data.ToArray(), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception ex) when (ex is InvalidOperationException or IndexOutOfRangeException or ArgumentException or NullReferenceException)
        {
            return false;
        }
        if (image?.Data is null || image.Width < 1 || image.Height < 1) return false;
        _width = image.Width;
        _height = image.Height;
        _pixels = new Color32[_width * _height];
        SetTopDownRgba(image.Data);
        format = image.SourceComp switch
        {
            StbImageSharp.ColorComponents.RedGreenBlue or StbImageSharp.ColorComponents.Grey => TextureFormat.RGB24,
            _ => TextureFormat.RGBA32,
        };
        updateCount++;
        return true;
    }

    /// <summary>Replaces every pixel by 8-bit RGBA rows given top row first, as decoders deliver them.</summary>
    internal void SetTopDownRgba(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length < _width * _height * 4) throw new ArgumentException("Not enough pixel bytes for the texture's size.", nameof(rgba));
        for (int y = 0; y < _height; y++)
        {
            int src = (_height - 1 - y) * _width * 4;
            for (int x = 0; x < _width; x++, src += 4)
                _pixels[y * _width + x] = new Color32(rgba[src], rgba[src + 1], rgba[src + 2], rgba[src + 3]);
        }
        updateCount++;
    }

    /// <summary>The pixel at (<paramref name="x"/>, <paramref name="y"/>) from the bottom-left; coordinates outside follow <see cref="Texture.wrapMode"/>.</summary>
    public Color GetPixel(int x, int y) => _pixels[Index(x, y)];

    /// <summary>Sets one pixel (seen by a drawing host after <see cref="Apply"/>); coordinates outside follow <see cref="Texture.wrapMode"/>.</summary>
    public void SetPixel(int x, int y, Color color) => _pixels[Index(x, y)] = color;

    /// <summary>All pixels, bottom row first, as colours.</summary>
    public Color[] GetPixels() => Array.ConvertAll(_pixels, c => (Color)c);

    /// <summary>All pixels, bottom row first.</summary>
    public Color32[] GetPixels32() => (Color32[])_pixels.Clone();

    /// <summary>The pixels without a copy, bottom row first (for uploads and encoders).</summary>
    public ReadOnlySpan<Color32> GetPixelData() => _pixels;

    /// <summary>Replaces every pixel.</summary>
    /// <exception cref="ArgumentException">The array does not hold width × height colours.</exception>
    public void SetPixels(Color[] colors)
    {
        CheckLength(colors.Length);
        for (int i = 0; i < colors.Length; i++) _pixels[i] = colors[i];
    }

    /// <summary>Replaces every pixel.</summary>
    /// <exception cref="ArgumentException">The array does not hold width × height colours.</exception>
    public void SetPixels32(Color32[] colors)
    {
        CheckLength(colors.Length);
        colors.CopyTo(_pixels, 0);
    }

    /// <summary>Replaces every pixel from raw RGBA bytes, bottom row first, without allocating; call <see cref="Apply"/> to upload.</summary>
    /// <exception cref="ArgumentException">The bytes are not width × height × 4.</exception>
    public void LoadRawTextureData(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != _pixels.Length * 4)
            throw new ArgumentException($"Expected {_pixels.Length * 4} bytes of RGBA for {_width} x {_height}, got {rgba.Length}.", nameof(rgba));
        rgba.CopyTo(System.Runtime.InteropServices.MemoryMarshal.AsBytes(_pixels.AsSpan()));
    }

    /// <summary>
    /// Samples at normalised coordinates (0..1 from the bottom-left) between the four nearest pixel
    /// centres; coordinates outside follow <see cref="Texture.wrapMode"/>.
    /// </summary>
    public Color GetPixelBilinear(float u, float v)
    {
        float fx = u * _width - 0.5f, fy = v * _height - 0.5f;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        Color c00 = GetPixel(x0, y0), c10 = GetPixel(x0 + 1, y0), c01 = GetPixel(x0, y0 + 1), c11 = GetPixel(x0 + 1, y0 + 1);
        return Color.LerpUnclamped(Color.LerpUnclamped(c00, c10, tx), Color.LerpUnclamped(c01, c11, tx), ty);
    }

    /// <summary>Marks the pixels changed so that a drawing host uploads them again.</summary>
    public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false)
    {
        _ = updateMipmaps;
        _ = makeNoLongerReadable;
        updateCount++;
    }

    /// <summary>Gives the texture a new size with all pixels transparent black.</summary>
    public bool Reinitialize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        _width = width;
        _height = height;
        _pixels = new Color32[width * height];
        updateCount++;
        return true;
    }

    /// <summary>Resamples the picture to a new size (bilinear), keeping what it shows.</summary>
    public void Resize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        var old = wrapMode;
        wrapMode = TextureWrapMode.Clamp;
        var next = new Color32[width * height];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                next[y * width + x] = GetPixelBilinear((x + 0.5f) / width, (y + 0.5f) / height);
        wrapMode = old;
        _width = width;
        _height = height;
        _pixels = next;
        updateCount++;
    }

    /// <summary>The pixels as a PNG file.</summary>
    public byte[] EncodeToPNG()
    {
        var ms = new MemoryStream();
        new ImageWriter().WritePng(TopDownBytes(), _width, _height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    /// <summary>The pixels as a JPEG file of the given quality (1..100; alpha is dropped).</summary>
    public byte[] EncodeToJPG(int quality = 75)
    {
        var ms = new MemoryStream();
        new ImageWriter().WriteJpg(TopDownBytes(), _width, _height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms, Math.Clamp(quality, 1, 100));
        return ms.ToArray();
    }

    /// <summary>A copy owns its own pixels: pixels are written in place, so sharing them would couple the two.</summary>
    protected internal override Object CloneObject()
    {
        var copy = (Texture2D)base.CloneObject();
        copy._pixels = (Color32[])_pixels.Clone();
        return copy;
    }

    private byte[] TopDownBytes()
    {
        var bytes = new byte[_width * _height * 4];
        for (int y = 0; y < _height; y++)
        {
            int dst = (_height - 1 - y) * _width * 4;
            for (int x = 0; x < _width; x++, dst += 4)
            {
                var c = _pixels[y * _width + x];
                bytes[dst] = c.r; bytes[dst + 1] = c.g; bytes[dst + 2] = c.b; bytes[dst + 3] = c.a;
            }
        }
        return bytes;
    }

    private int Index(int x, int y) => Wrap(y, _height) * _width + Wrap(x, _width);

    private int Wrap(int i, int size)
    {
        if ((uint)i < (uint)size) return i;
        switch (wrapMode)
        {
            case TextureWrapMode.Clamp: return Math.Clamp(i, 0, size - 1);
            case TextureWrapMode.Mirror:
                int period = size * 2, m = ((i % period) + period) % period;
                return m < size ? m : period - 1 - m;
            default: return ((i % size) + size) % size;
        }
    }

    private void CheckLength(int length)
    {
        if (length != _pixels.Length) throw new ArgumentException($"Expected {_pixels.Length} colours for a {_width}x{_height} texture, got {length}.");
    }
}
