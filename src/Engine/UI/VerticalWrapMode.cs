namespace Engine.UI;

/// <summary>What the text does when its lines are taller than the rectangle.</summary>
public enum VerticalWrapMode
{
    /// <summary>Drop the lines that do not fit.</summary>
    Truncate = 0,
    /// <summary>Keep every line, running past the rectangle.</summary>
    Overflow = 1,
}
