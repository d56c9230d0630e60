namespace Engine.UI;

/// <summary>
/// Glyph metrics and a texture atlas of rasterised glyphs for one font: the text generator reads
/// metrics through <see cref="IFontMetrics"/>; the drawer samples <see cref="texture"/>.
/// </summary>
/// <remarks>
/// Glyphs are rasterised on first use and packed in shelves. When the atlas is full it is cleared and
/// refilled at the next request; <see cref="textureRebuilt"/> then tells texts to regenerate, since their
/// texture coordinates are stale.
/// </remarks>
public sealed class FontAtlas : IFontMetrics
{
    private const int Padding = 1;
    private const int MaxSize = 4096;
    private static readonly Dictionary<Font, FontAtlas> s_atlases = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(int cp, int size, FontStyle style), (bool found, GlyphMetrics metrics)> _glyphs = new();
    private readonly Font _font;
    private int _shelfX, _shelfY, _shelfHeight;

    /// <summary>The atlas for <paramref name="font"/> (one per font).</summary>
    public static FontAtlas For(Font font)
    {
        ArgumentNullException.ThrowIfNull(font);
        if (!s_atlases.TryGetValue(font, out FontAtlas? a))
        {
            PruneDestroyedFonts();
            s_atlases[font] = a = new FontAtlas(font, 512);
        }
        return a;
    }

    [ProcessCache] // scratch of one call at a time, cleared after use
    private static readonly List<Font> s_dead = new();

    // Atlases of destroyed fonts go when a new font first needs one.
    private static void PruneDestroyedFonts()
    {
        foreach (Font f in s_atlases.Keys) if (!Object.IsAlive(f)) s_dead.Add(f);
        foreach (Font f in s_dead) s_atlases.Remove(f);
        s_dead.Clear();
    }

    /// <summary>Drops every atlas and the texts listening for rebuilds (they went with their objects).</summary>
    internal static void ResetState()
    {
        s_atlases.Clear();
        s_rebuiltListeners.Clear();
    }

    // Texts join as they are enabled and leave as they are disabled, many times a frame in a recycling list: a list
    // keeps that free of allocation, where a multicast delegate would be rebuilt at every change.
    private static readonly List<Action<Font>> s_rebuiltListeners = new();

    /// <summary>Raised after the atlas was cleared or grown: every text using the font must regenerate.</summary>
    public static event Action<Font>? textureRebuilt
    {
        add
        {
            if (value is not null) s_rebuiltListeners.Add(value);
        }
        remove
        {
            // As a multicast delegate does: the last subscription of the same handler leaves.
            int i = value is null ? -1 : s_rebuiltListeners.LastIndexOf(value);
            if (i >= 0) s_rebuiltListeners.RemoveAt(i);
        }
    }

    // On a snapshot: a listener may join or leave while it hears of the rebuild.
    private static void RaiseTextureRebuilt(Font font)
    {
        Action<Font>[] listeners = PooledSnapshot.Rent(s_rebuiltListeners, out int count);
        try
        {
            for (int i = 0; i < count; i++) listeners[i](font);
        }
        finally
        {
            PooledSnapshot.Return(listeners, count);
        }
    }

    private FontAtlas(Font font, int size)
    {
        _font = font;
        texture = new Texture2D(size, size) { name = font.name + " glyphs" };
    }

    public Font font => _font;

    /// <summary>White glyph coverage in the alpha channel.</summary>
    public Texture2D texture { get; private set; }

    /// <summary>Increases whenever pixels of the atlas change (the drawer re-uploads).</summary>
    public int version { get; private set; }

    /// <summary>Increases whenever the atlas is cleared: texture coordinates handed out before are stale.</summary>
    public int rebuildCount { get; private set; }

    /// <summary>Measures without rasterising: best fit and preferred sizes try many sizes.</summary>
    public float GetAdvance(int codePoint, int pixelSize, FontStyle style)
    {
        if (_glyphs.TryGetValue((codePoint, pixelSize, style), out var cached)) return cached.found ? cached.metrics.advance : 0f;
        if (!_font.HasCharacter(codePoint)) return 0f;
        return _font.GetAdvance(codePoint, pixelSize) + ((style & FontStyle.Bold) != 0 ? 1f : 0f);
    }

    private readonly Dictionary<(int first, int second, int size), float> _kerning = new();

    /// <summary>The font's kerning between two characters, remembered per size.</summary>
    public float GetKerning(int first, int second, int pixelSize)
    {
        if (_kerning.TryGetValue((first, second, pixelSize), out float k)) return k;
        k = _font.GetKerning(first, second, pixelSize);
        _kerning[(first, second, pixelSize)] = k;
        return k;
    }

    public float GetAscent(int pixelSize) => _font.GetMetrics(pixelSize).Ascent;

    public float GetLineHeight(int pixelSize) => _font.GetMetrics(pixelSize).LineHeight;

    public bool TryGetGlyph(int codePoint, int pixelSize, FontStyle style, out GlyphMetrics glyph)
    {
        if (_glyphs.TryGetValue((codePoint, pixelSize, style), out var cached))
        {
            glyph = cached.metrics;
            return cached.found;
        }
        if (!_font.HasCharacter(codePoint))
        {
            glyph = default;
            _glyphs[(codePoint, pixelSize, style)] = (false, glyph);
            return false;
        }
        GlyphBitmap bmp = _font.RasterizeGlyph(codePoint, pixelSize);
        glyph = new GlyphMetrics { advance = bmp.Advance };
        bool bold = (style & FontStyle.Bold) != 0;
        if (bold) glyph.advance += 1f;
        if (bmp.Width > 0 && bmp.Height > 0)
        {
            int w = bmp.Width + (bold ? 1 : 0);
            if (!Reserve(w, bmp.Height, out int px, out int py))
            {
                Grow();
                return TryGetGlyph(codePoint, pixelSize, style, out glyph);
            }
            Blit(bmp, px, py, bold);
            float tw = texture.width, th = texture.height;
            glyph.minX = bmp.OffsetX;
            glyph.maxX = bmp.OffsetX + w;
            glyph.maxY = bmp.OffsetY;
            glyph.minY = bmp.OffsetY - bmp.Height;
            glyph.uvBottomLeft = new Vector2(px / tw, py / th);
            glyph.uvTopRight = new Vector2((px + w) / tw, (py + bmp.Height) / th);
        }
        _glyphs[(codePoint, pixelSize, style)] = (true, glyph);
        return true;
    }

    private bool Reserve(int w, int h, out int x, out int y)
    {
        int size = texture.width;
        if (_shelfX + w + Padding > size)
        {
            _shelfY += _shelfHeight + Padding;
            _shelfX = 0;
            _shelfHeight = 0;
        }
        if (_shelfY + h + Padding > size || w + Padding > size) { x = y = 0; return false; }
        x = _shelfX;
        y = _shelfY;
        _shelfX += w + Padding;
        _shelfHeight = Math.Max(_shelfHeight, h);
        return true;
    }

    // Texture rows count upwards; the bitmap's rows run top-down from the glyph's top.
    private void Blit(GlyphBitmap bmp, int px, int py, bool bold)
    {
        for (int row = 0; row < bmp.Height; row++)
        {
            int ty = py + bmp.Height - 1 - row;
            for (int col = 0; col < bmp.Width; col++)
            {
                byte a = bmp.Alpha[row * bmp.Width + col];
                if (bold && col > 0) a = Math.Max(a, bmp.Alpha[row * bmp.Width + col - 1]);
                texture.SetPixel(px + col, ty, new Color32(255, 255, 255, a));
            }
            if (bold) texture.SetPixel(px + bmp.Width, ty, new Color32(255, 255, 255, bmp.Alpha[row * bmp.Width + bmp.Width - 1]));
        }
        texture.Apply(false);
        version++;
    }

    private void Grow()
    {
        int size = Math.Min(MaxSize, texture.width * 2);
        texture = new Texture2D(size, size) { name = texture.name };
        _glyphs.Clear();
        _shelfX = _shelfY = _shelfHeight = 0;
        version++;
        rebuildCount++;
        RaiseTextureRebuilt(_font);
    }
}
