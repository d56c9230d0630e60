using Engine.UI;

/// <summary>One text that <see cref="TextReplace"/> fills: the text and the key of its localised string.</summary>
[Serializable]
public class TextData
{
    public Text? component;
    public string key = string.Empty;
    /// <summary>The authored text, for the editor only.</summary>
    public string value = string.Empty;
}
