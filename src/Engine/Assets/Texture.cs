namespace Engine;

/// <summary>Base of every texture: size and sampling settings.</summary>
public abstract class Texture : Object
{
    /// <summary>Width in pixels.</summary>
    public abstract int width { get; }

    /// <summary>Height in pixels.</summary>
    public abstract int height { get; }

    /// <summary>How coordinates outside 0..1 are treated.</summary>
    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Repeat;

    /// <summary>How the texture is sampled between pixels.</summary>
    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;

    /// <summary>
    /// Grows every time the pixels change in a way a drawing host must upload again (<c>Apply</c>,
    /// a new size); a host compares it with the value it uploaded last.
    /// </summary>
    public int updateCount { get; protected set; }

    /// <summary>Texel size: (1 / width, 1 / height).</summary>
    public Vector2 texelSize => new(1f / width, 1f / height);
}
