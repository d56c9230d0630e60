namespace Engine.UI;

/// <summary>What a line does when it is wider than the rectangle.</summary>
public enum HorizontalWrapMode
{
    /// <summary>Break the line at a space, or per character for an unbroken run.</summary>
    Wrap = 0,
    /// <summary>Let the line run past the rectangle.</summary>
    Overflow = 1,
}
