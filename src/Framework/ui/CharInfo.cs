/// <summary>One measured element of a bubble text: a character, a line feed or a whole mark-up tag.</summary>
public class CharInfo
{
    public CharType type;
    /// <summary>A character's advance, or a tag's width.</summary>
    public float width;
    /// <summary>A tag's height.</summary>
    public float height;
    /// <summary>The character, or the whole tag text.</summary>
    public string info = string.Empty;
    /// <summary>Position in the text; −1 marks the placeholder of an empty tag list.</summary>
    public int index;
}
