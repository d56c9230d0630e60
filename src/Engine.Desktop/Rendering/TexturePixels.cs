namespace Engine.Desktop.Rendering;

/// <summary>The CPU pixels of the engine's textures that a drawer uploads: bottom row first, width × height.</summary>
internal static class TexturePixels
{
    /// <summary>The pixels of <paramref name="texture"/>; empty for a kind without CPU pixels.</summary>
    public static ReadOnlySpan<Color32> Of(Texture texture) => texture switch
    {
        Engine.Texture2D t2 => t2.GetPixelData(),
        RenderTexture rt => rt.GetPixelData(),
        WebCamTexture cam => cam.GetPixelData(),
        _ => default,
    };
}
