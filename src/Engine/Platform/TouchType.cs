namespace Engine;

/// <summary>What made a touch.</summary>
public enum TouchType
{
    /// <summary>A finger on the screen itself.</summary>
    Direct = 0,
    /// <summary>A touch not on the screen (a remote's touch pad).</summary>
    Indirect = 1,
    /// <summary>A pen.</summary>
    Stylus = 2,
}
