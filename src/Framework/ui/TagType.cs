/// <summary>The effect kinds a rich-text range can carry.</summary>
public enum TagType
{
    None = 0,
    Shadow = 1,
    Outline = 2,
    Gradient = 3,
    Underline = 4,
}
