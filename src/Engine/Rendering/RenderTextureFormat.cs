namespace Engine;

/// <summary>Colour format of a render texture. Pixels are held as 8-bit RGBA whatever the format; it keys the pool of temporaries.</summary>
public enum RenderTextureFormat
{
    /// <summary>8-bit alpha, red, green, blue.</summary>
    ARGB32 = 0,
    /// <summary>Only depth.</summary>
    Depth = 1,
    /// <summary>Half floats per channel.</summary>
    ARGBHalf = 2,
    /// <summary>The platform's default colour format (ARGB32 here).</summary>
    Default = 7,
    /// <summary>Same as <see cref="ARGB32"/>.</summary>
    RGB565 = 4,
    /// <summary>One 8-bit red channel.</summary>
    R8 = 16,
}
