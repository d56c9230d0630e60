namespace Engine;

/// <summary>
/// A rectangle of a texture drawn as a 2D picture: the UI's images and the atlases' entries.
/// </summary>
public sealed class Sprite : Object
{
    private Sprite(Texture2D texture, Rect rect, Vector2 pivotPixels, float pixelsPerUnit, Vector4 border)
    {
        this.texture = texture;
        this.rect = rect;
        pivot = pivotPixels;
        this.pixelsPerUnit = pixelsPerUnit;
        this.border = border;
    }

    /// <summary>
    /// Makes a sprite of <paramref name="rect"/> (pixels from the texture's bottom-left) with its pivot given
    /// as a fraction of the rectangle ((0.5, 0.5) is the centre).
    /// </summary>
    /// <exception cref="ArgumentNullException"><paramref name="texture"/> is null.</exception>
    /// <exception cref="ArgumentException">The rectangle is empty or lies outside the texture.</exception>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.width <= 0 || rect.height <= 0 || rect.xMin < 0 || rect.yMin < 0 || rect.xMax > texture.width || rect.yMax > texture.height)
            throw new ArgumentException($"The rectangle {rect} does not lie inside the {texture.width}x{texture.height} texture '{texture.name}'.", nameof(rect));
        if (pixelsPerUnit <= 0) pixelsPerUnit = 100f;
        return new Sprite(texture, rect, new Vector2(pivot.x * rect.width, pivot.y * rect.height), pixelsPerUnit, border);
    }

    /// <summary>The texture the sprite is cut from.</summary>
    public Texture2D texture { get; }

    /// <summary>The sprite's rectangle on the texture, in pixels from the bottom-left.</summary>
    public Rect rect { get; }

    /// <summary>Same as <see cref="rect"/> (sprites are not trimmed or packed further).</summary>
    public Rect textureRect => rect;

    /// <summary>The pivot in pixels from the rectangle's bottom-left.</summary>
    public Vector2 pivot { get; }

    /// <summary>Pixels per world unit.</summary>
    public float pixelsPerUnit { get; }

    /// <summary>Nine-slice borders in pixels: left, bottom, right, top.</summary>
    public Vector4 border { get; }

    /// <summary>Texture coordinates of the corners: bottom-left, bottom-right, top-left, top-right.</summary>
    public Vector2[] uv
    {
        get
        {
            float u0 = rect.xMin / texture.width, u1 = rect.xMax / texture.width;
            float v0 = rect.yMin / texture.height, v1 = rect.yMax / texture.height;
            return new[] { new Vector2(u0, v0), new Vector2(u1, v0), new Vector2(u0, v1), new Vector2(u1, v1) };
        }
    }

    /// <summary>The sprite's extent in world units around its pivot.</summary>
    public Bounds bounds
    {
        get
        {
            var size = new Vector3(rect.width / pixelsPerUnit, rect.height / pixelsPerUnit, 0f);
            var center = new Vector3((rect.width * 0.5f - pivot.x) / pixelsPerUnit, (rect.height * 0.5f - pivot.y) / pixelsPerUnit, 0f);
            return new Bounds(center, size);
        }
    }
}
