namespace Engine.Rendering;

/// <summary>Reads colours from the CPU pixels of any texture of the engine, for blits and the CPU image passes.</summary>
public static class TextureSampler
{
    /// <summary>
    /// The colour at normalised coordinates (0..1 from the bottom-left): bilinear between the four nearest pixel
    /// centres, or the nearest pixel for point filtering; render textures clamp at their edges. Unknown textures read as clear.
    /// </summary>
    public static Color Sample(Texture? texture, Vector2 uv)
    {
        switch (texture)
        {
            case Texture2D t2:
                if (t2.filterMode == FilterMode.Point) return t2.GetPixel((int)MathF.Floor(uv.x * t2.width), (int)MathF.Floor(uv.y * t2.height));
                return t2.GetPixelBilinear(uv.x, uv.y);
            case RenderTexture rt when rt:
                if (rt.filterMode == FilterMode.Point) return rt.GetPixel((int)MathF.Floor(uv.x * rt.width), (int)MathF.Floor(uv.y * rt.height));
                float fx = uv.x * rt.width - 0.5f, fy = uv.y * rt.height - 0.5f;
                int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
                float tx = fx - x0, ty = fy - y0;
                Color c00 = rt.GetPixel(x0, y0), c10 = rt.GetPixel(x0 + 1, y0), c01 = rt.GetPixel(x0, y0 + 1), c11 = rt.GetPixel(x0 + 1, y0 + 1);
                return Color.LerpUnclamped(Color.LerpUnclamped(c00, c10, tx), Color.LerpUnclamped(c01, c11, tx), ty);
            default:
                return Color.clear;
        }
    }
}
