using Engine.UI;

namespace Bench;

/// <summary>Fixed advances (half the size), so that text benchmarks need no font file.</summary>
internal sealed class BenchFont : IFontMetrics
{
    public bool TryGetGlyph(int codePoint, int pixelSize, FontStyle style, out GlyphMetrics glyph)
    {
        glyph = new GlyphMetrics { advance = pixelSize * 0.5f, maxX = pixelSize * 0.5f, minY = -0.2f * pixelSize, maxY = 0.8f * pixelSize };
        return true;
    }

    public float GetAscent(int pixelSize) => 0.8f * pixelSize;
    public float GetLineHeight(int pixelSize) => pixelSize;
}
