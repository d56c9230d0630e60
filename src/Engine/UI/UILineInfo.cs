namespace Engine.UI;

/// <summary>One generated line of text.</summary>
public struct UILineInfo
{
    /// <summary>Index of the line's first UTF-16 unit in the generated string.</summary>
    public int startCharIdx;
    /// <summary>Height of the line in pixels, line spacing included.</summary>
    public int height;
    /// <summary>Y of the line's top in pixels.</summary>
    public float topY;
    /// <summary>Space between this line and the one above it.</summary>
    public float leading;
}
