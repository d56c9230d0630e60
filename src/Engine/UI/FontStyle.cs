namespace Engine.UI;

/// <summary>Style a text is drawn in; rich-text bold and italic tags add to it.</summary>
public enum FontStyle
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
    BoldAndItalic = 3,
}
