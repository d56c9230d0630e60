namespace Engine.Rendering;

/// <summary>How a drawing host draws with a shader.</summary>
public enum ShaderKind
{
    /// <summary>Main texture times main colour, no light.</summary>
    Unlit,
    /// <summary>Main texture times main colour, lit by the scene's lights (one directional light, ambient, point lights).</summary>
    Lit,
    /// <summary>Main texture times main colour times the renderer's lightmap (plain colour or RGBM, by a global keyword).</summary>
    Lightmapped,
    /// <summary>Interface drawing: texture times vertex colour, blended.</summary>
    UI,
    /// <summary>Image passes run by <see cref="Graphics.Blit(Texture, RenderTexture, Material, int)"/>.</summary>
    Blit,
}
