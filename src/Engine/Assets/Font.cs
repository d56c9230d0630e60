using System.Runtime.InteropServices;
using StbTrueTypeSharp;

namespace Engine;

/// <summary>
/// A TrueType or OpenType font (or one face of a collection): metrics, advances, kerning and glyph
/// rasterisation at any pixel size, for the UI's text layout and glyph atlases. Headless.
/// </summary>
/// <remarks>
/// The rasteriser keeps a pointer into the font data, so the bytes are copied once into unmanaged
/// memory that lives as long as the font (released when it is destroyed or collected).
/// </remarks>
public sealed unsafe class Font : Object
{
    private readonly StbTrueType.stbtt_fontinfo _info = new();
    private byte* _data;
    private readonly int _length;
    private readonly object _gate = new();

    /// <summary>Default pixel size for <see cref="lineHeight"/> and <see cref="ascent"/>.</summary>
    public int fontSize { get; set; } = 16;

    /// <summary>Loads face <paramref name="faceIndex"/> of the font file <paramref name="data"/>.</summary>
    /// <exception cref="InvalidDataException">The data is not a font, or the collection has no such face.</exception>
    public Font(ReadOnlySpan<byte> data, int faceIndex = 0, string name = "")
    {
        this.name = name;
        _length = data.Length;
        _data = (byte*)NativeMemory.Alloc((nuint)Math.Max(1, data.Length));
        data.CopyTo(new Span<byte>(_data, data.Length));
        int offset = data.Length >= 4 ? StbTrueType.stbtt_GetFontOffsetForIndex(_data, faceIndex) : -1;
        if (offset < 0 || StbTrueType.stbtt_InitFont(_info, _data, offset) == 0)
        {
            Release();
            throw new InvalidDataException($"'{name}' is not a TrueType/OpenType font or has no face {faceIndex}");
        }
    }

    ~Font() => Release();

    /// <summary>Number of bytes of the font file.</summary>
    public int dataSize => _length;

    /// <summary>Number of faces in a font file (1 for a plain font; more for a collection).</summary>
    public static int GetFaceCount(ReadOnlySpan<byte> data)
    {
        fixed (byte* p = data) return data.Length < 4 ? 0 : StbTrueType.stbtt_GetNumberOfFonts(p);
    }

    /// <summary>Line height at <see cref="fontSize"/>, in pixels.</summary>
    public float lineHeight => GetMetrics(fontSize).LineHeight;

    /// <summary>Ascent at <see cref="fontSize"/>, in pixels.</summary>
    public float ascent => GetMetrics(fontSize).Ascent;

    /// <summary>Whether the font has a glyph for <paramref name="codepoint"/>.</summary>
    public bool HasCharacter(int codepoint)
    {
        lock (_gate) return Alive() && StbTrueType.stbtt_FindGlyphIndex(_info, codepoint) != 0;
    }

    /// <summary>Whether the font has a glyph for <paramref name="c"/>.</summary>
    public bool HasCharacter(char c) => HasCharacter((int)c);

    /// <summary>Ascent, descent and line gap at a size where ascent − descent equals <paramref name="pixelSize"/>.</summary>
    public FontMetrics GetMetrics(float pixelSize)
    {
        lock (_gate)
        {
            if (!Alive()) return default;
            int a, d, g;
            StbTrueType.stbtt_GetFontVMetrics(_info, &a, &d, &g);
            float s = StbTrueType.stbtt_ScaleForPixelHeight(_info, pixelSize);
            return new FontMetrics(a * s, d * s, g * s);
        }
    }

    /// <summary>How far the pen moves after <paramref name="codepoint"/> at <paramref name="pixelSize"/>, in pixels.</summary>
    public float GetAdvance(int codepoint, float pixelSize)
    {
        lock (_gate)
        {
            if (!Alive()) return 0f;
            int adv, lsb;
            StbTrueType.stbtt_GetCodepointHMetrics(_info, codepoint, &adv, &lsb);
            return adv * StbTrueType.stbtt_ScaleForPixelHeight(_info, pixelSize);
        }
    }

    /// <summary>Kerning adjustment between two characters at <paramref name="pixelSize"/>, in pixels (usually negative or 0).</summary>
    public float GetKerning(int first, int second, float pixelSize)
    {
        lock (_gate)
        {
            if (!Alive()) return 0f;
            return StbTrueType.stbtt_GetCodepointKernAdvance(_info, first, second) * StbTrueType.stbtt_ScaleForPixelHeight(_info, pixelSize);
        }
    }

    /// <summary>Rasterises <paramref name="codepoint"/> at <paramref name="pixelSize"/> into a coverage bitmap.</summary>
    public GlyphBitmap RasterizeGlyph(int codepoint, float pixelSize)
    {
        lock (_gate)
        {
            if (!Alive()) return new GlyphBitmap(0, 0, 0, 0, 0f, Array.Empty<byte>());
            float s = StbTrueType.stbtt_ScaleForPixelHeight(_info, pixelSize);
            int adv, lsb, x0, y0, x1, y1;
            StbTrueType.stbtt_GetCodepointHMetrics(_info, codepoint, &adv, &lsb);
            StbTrueType.stbtt_GetCodepointBitmapBox(_info, codepoint, s, s, &x0, &y0, &x1, &y1);
            int w = Math.Max(0, x1 - x0), h = Math.Max(0, y1 - y0);
            var alpha = new byte[w * h];
            if (w > 0 && h > 0)
                fixed (byte* p = alpha) StbTrueType.stbtt_MakeCodepointBitmap(_info, p, w, h, w, s, s, codepoint);
            // The rasteriser's y runs downwards from the baseline; the engine's offsets count upwards.
            return new GlyphBitmap(w, h, x0, -y0, adv * s, alpha);
        }
    }

    /// <inheritdoc/>
    protected override void OnObjectDestroyed()
    {
        lock (_gate) Release();
    }

    private bool Alive() => _data != null;

    private void Release()
    {
        if (_data == null) return;
        NativeMemory.Free(_data);
        _data = null;
        GC.SuppressFinalize(this);
    }
}
