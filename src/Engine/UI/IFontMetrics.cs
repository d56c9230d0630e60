namespace Engine.UI;

/// <summary>
/// What the text generator needs of a font: per-character metrics at a pixel size and the vertical
/// metrics of a line. The asset font adapts to it; tests use a fixed-advance font.
/// </summary>
public interface IFontMetrics
{
    /// <summary>Metrics of <paramref name="codePoint"/> at <paramref name="pixelSize"/>; false when the font lacks it.</summary>
    bool TryGetGlyph(int codePoint, int pixelSize, FontStyle style, out GlyphMetrics glyph);

    /// <summary>
    /// Advance of <paramref name="codePoint"/> at <paramref name="pixelSize"/> (0 when missing), for measuring
    /// only; a font with a glyph cache answers it without drawing the glyph.
    /// </summary>
    float GetAdvance(int codePoint, int pixelSize, FontStyle style) =>
        TryGetGlyph(codePoint, pixelSize, style, out GlyphMetrics g) ? g.advance : 0f;

    /// <summary>Adjustment of the pen between two characters (negative pulls them together); 0 by default.</summary>
    float GetKerning(int first, int second, int pixelSize) => 0f;

    /// <summary>Distance from the top of a line to its baseline.</summary>
    float GetAscent(int pixelSize);

    /// <summary>Distance from one baseline to the next at line spacing 1.</summary>
    float GetLineHeight(int pixelSize);
}
