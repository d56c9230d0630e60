using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// A font with round numbers: Latin units advance half the size, ideographs the whole size; glyph boxes
/// span 0.2 × size below the baseline to 0.8 × size above it; a line is one size tall. Spaces have no box.
/// U+E000 is missing.
/// </summary>
internal sealed class FixedAdvanceFont : IFontMetrics
{
    public static readonly FixedAdvanceFont Instance = new();

    public bool TryGetGlyph(int codePoint, int pixelSize, FontStyle style, out GlyphMetrics glyph)
    {
        glyph = default;
        if (codePoint == 0xE000) return false;
        float advance = codePoint >= 0x2E80 ? pixelSize : pixelSize / 2f;
        glyph.advance = advance;
        if (codePoint is ' ' or '\u00A0' or '\t') return true;
        glyph.maxX = advance;
        glyph.minY = -0.2f * pixelSize;
        glyph.maxY = 0.8f * pixelSize;
        glyph.uvTopRight = new Vector2(1f, 1f);
        return true;
    }

    public float GetAscent(int pixelSize) => 0.8f * pixelSize;

    public float GetLineHeight(int pixelSize) => pixelSize;
}
