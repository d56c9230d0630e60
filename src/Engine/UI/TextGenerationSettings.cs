namespace Engine.UI;

/// <summary>
/// Everything a <see cref="TextGenerator"/> lays text out with. Sizes are in the graphic's local units;
/// <see cref="scaleFactor"/> turns them into pixels, in which the generator works and answers.
/// </summary>
public struct TextGenerationSettings : IEquatable<TextGenerationSettings>
{
    public IFontMetrics? font;
    public Color color;
    public int fontSize;
    public float lineSpacing;
    public bool richText;
    public float scaleFactor;
    public FontStyle fontStyle;
    public TextAnchor textAnchor;
    public bool alignByGeometry;
    public bool resizeTextForBestFit;
    public int resizeTextMinSize;
    public int resizeTextMaxSize;
    public bool updateBounds;
    public VerticalWrapMode verticalOverflow;
    public HorizontalWrapMode horizontalOverflow;
    /// <summary>Size of the rectangle the text is laid out in.</summary>
    public Vector2 generationExtents;
    /// <summary>Pivot of that rectangle: vertices are relative to it.</summary>
    public Vector2 pivot;
    public bool generateOutOfBounds;

    public readonly bool Equals(TextGenerationSettings o) =>
        ReferenceEquals(font, o.font) && color == o.color && fontSize == o.fontSize &&
        lineSpacing == o.lineSpacing && richText == o.richText && scaleFactor == o.scaleFactor &&
        fontStyle == o.fontStyle && textAnchor == o.textAnchor && alignByGeometry == o.alignByGeometry &&
        resizeTextForBestFit == o.resizeTextForBestFit && resizeTextMinSize == o.resizeTextMinSize &&
        resizeTextMaxSize == o.resizeTextMaxSize && updateBounds == o.updateBounds &&
        verticalOverflow == o.verticalOverflow && horizontalOverflow == o.horizontalOverflow &&
        generationExtents.x == o.generationExtents.x && generationExtents.y == o.generationExtents.y &&
        pivot.x == o.pivot.x && pivot.y == o.pivot.y && generateOutOfBounds == o.generateOutOfBounds;

    public override readonly bool Equals(object? obj) => obj is TextGenerationSettings s && Equals(s);
    public override readonly int GetHashCode() => HashCode.Combine(font, fontSize, textAnchor, generationExtents.x, generationExtents.y);
}
