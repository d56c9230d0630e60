namespace Engine.UI;

/// <summary>
/// What the text generator needs of a font: per-character metrics at a pixel size and the vertical
/// metrics of a line. The asset font adapts to it; tests use a fixed-advance font.
/// </summary>
public interface IFontMetrics
{
    /// <summary>Metrics of <paramref name="codePoint"/> at <paramref name="pixelSize"/>; false when the font lacks it.</summary>
    bool TryGetGlyph(int codePoint, int pixelSize, FontStyle style, out GlyphMetrics glyph);

    /// <summary>Distance from the top of a line to its baseline.</summary>
    float GetAscent(int pixelSize);

    /// <summary>Distance from one baseline to the next at line spacing 1.</summary>
    float GetLineHeight(int pixelSize);
}
