namespace Engine;

/// <summary>One baked lightmap of the scene: its colour texture (and optional direction texture).</summary>
public sealed class LightmapData
{
    /// <summary>The colour lightmap.</summary>
    public Texture2D? lightmapColor { get; set; }

    /// <summary>The direction lightmap, unused by the built-in shaders.</summary>
    public Texture2D? lightmapDir { get; set; }
}
