namespace Engine;

/// <summary>How texture coordinates outside 0..1 are treated.</summary>
public enum TextureWrapMode
{
    /// <summary>Tile the texture.</summary>
    Repeat = 0,
    /// <summary>Clamp to the edge pixels.</summary>
    Clamp = 1,
    /// <summary>Tile, mirroring every other tile.</summary>
    Mirror = 2,
}

/// <summary>How a texture is sampled between pixels.</summary>
public enum FilterMode
{
    /// <summary>Nearest pixel.</summary>
    Point = 0,
    /// <summary>Linear between the four nearest pixels.</summary>
    Bilinear = 1,
    /// <summary>Linear, also between mipmap levels.</summary>
    Trilinear = 2,
}

/// <summary>CPU pixel layout of a texture. Pixels are always held as 8-bit RGBA in memory; the format records what the source had.</summary>
public enum TextureFormat
{
    /// <summary>One 8-bit alpha channel.</summary>
    Alpha8 = 1,
    /// <summary>8-bit red, green, blue.</summary>
    RGB24 = 3,
    /// <summary>8-bit red, green, blue, alpha.</summary>
    RGBA32 = 4,
    /// <summary>8-bit alpha, red, green, blue (held as RGBA in memory like the others).</summary>
    ARGB32 = 5,
}
