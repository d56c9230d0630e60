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
            case WebCamTexture cam when cam:
                return cam.filterMode == FilterMode.Point
                    ? cam.GetPixel((int)MathF.Floor(uv.x * cam.width), (int)MathF.Floor(uv.y * cam.height))
                    : Bilinear(cam.PixelArray, cam.width, cam.height, uv);
            default:
                return Color.clear;
        }
    }

    /// <summary>
    /// The CPU pixels of a texture (8-bit RGBA, bottom row first, width × height) without a copy, for image passes
    /// that read whole pictures; false for a destroyed texture or one without CPU pixels.
    /// </summary>
    public static bool TryGetPixels(Texture? texture, out ReadOnlyMemory<Color32> pixels)
    {
        switch (texture)
        {
            case Texture2D t2 when t2:
                pixels = t2.PixelArray;
                return true;
            case RenderTexture rt when rt:
                pixels = rt.PixelArray;
                return true;
            case WebCamTexture cam when cam:
                pixels = cam.PixelArray;
                return true;
            default:
                pixels = default;
                return false;
        }
    }

    private static Color Bilinear(Color32[] pixels, int w, int h, Vector2 uv)
    {
        float fx = uv.x * w - 0.5f, fy = uv.y * h - 0.5f;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        Color At(int x, int y) => pixels[Math.Clamp(y, 0, h - 1) * w + Math.Clamp(x, 0, w - 1)];
        return Color.LerpUnclamped(Color.LerpUnclamped(At(x0, y0), At(x0 + 1, y0), tx), Color.LerpUnclamped(At(x0, y0 + 1), At(x0 + 1, y0 + 1), tx), ty);
    }
}
