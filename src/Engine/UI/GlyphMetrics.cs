namespace Engine.UI;

/// <summary>
/// Size and placement of one glyph at a pixel size, in pixels relative to the pen on the baseline (Y up),
/// plus where it sits in the font's glyph atlas.
/// </summary>
public struct GlyphMetrics
{
    /// <summary>How far the pen moves after the glyph.</summary>
    public float advance;
    public float minX;
    public float maxX;
    public float minY;
    public float maxY;
    /// <summary>Atlas coordinates of the glyph's bottom-left corner.</summary>
    public Vector2 uvBottomLeft;
    /// <summary>Atlas coordinates of the glyph's top-right corner.</summary>
    public Vector2 uvTopRight;
}
