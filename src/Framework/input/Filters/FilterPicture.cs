using Engine;
using Engine.Rendering;
using V4 = System.Numerics.Vector4;

namespace Tovrell;

/// <summary>
/// The pixels of one texture as the image-filter passes read them: colours 0..1 as 4-vectors, fetched at a pixel
/// (clamped to the edges) or between pixels (bilinear, in pixel units from the bottom-left pixel's centre).
/// A texture without CPU pixels reads as transparent black.
/// </summary>
internal readonly struct FilterPicture
{
    private const float ToUnit = 1f / 255f;

    public readonly ReadOnlyMemory<Color32> Pixels;
    public readonly int Width, Height;

    public FilterPicture(Texture? texture)
    {
        if (TextureSampler.TryGetPixels(texture, out Pixels) && Pixels.Length == texture!.width * texture.height)
        {
            Width = texture.width;
            Height = texture.height;
        }
        else
        {
            Pixels = new Color32[1];
            Width = Height = 1;
        }
    }

    /// <summary>Whether a destination pixel's centre falls on a pixel centre of this picture (the same size).</summary>
    public bool Matches(RenderTexture dest) => dest.width == Width && dest.height == Height;

    public static V4 Unit(Color32 c) => new V4(c.r, c.g, c.b, c.a) * ToUnit;

    public static Color32 Pack(V4 v)
    {
        v = V4.Clamp(v, V4.Zero, V4.One) * 255f + new V4(0.5f);
        return new Color32((byte)v.X, (byte)v.Y, (byte)v.Z, (byte)v.W);
    }

    /// <summary>The pixel at (x, y), clamped to the edges.</summary>
    public static V4 At(ReadOnlySpan<Color32> pixels, int width, int height, int x, int y) =>
        Unit(pixels[Math.Clamp(y, 0, height - 1) * width + Math.Clamp(x, 0, width - 1)]);

    /// <summary>Bilinear between the four pixel centres around (fx, fy), in pixel units.</summary>
    public static V4 Between(ReadOnlySpan<Color32> pixels, int width, int height, float fx, float fy)
    {
        float floorX = MathF.Floor(fx), floorY = MathF.Floor(fy);
        int x0 = (int)floorX, y0 = (int)floorY;
        float tx = fx - floorX, ty = fy - floorY;
        if (tx == 0f && ty == 0f) return At(pixels, width, height, x0, y0);
        V4 bottom = V4.Lerp(At(pixels, width, height, x0, y0), At(pixels, width, height, x0 + 1, y0), tx);
        V4 top = V4.Lerp(At(pixels, width, height, x0, y0 + 1), At(pixels, width, height, x0 + 1, y0 + 1), tx);
        return V4.Lerp(bottom, top, ty);
    }

    /// <summary>The colour at texture coordinates (u, v), 0..1 from the bottom-left.</summary>
    public static V4 AtUv(ReadOnlySpan<Color32> pixels, int width, int height, float u, float v) =>
        Between(pixels, width, height, u * width - 0.5f, v * height - 0.5f);

    /// <summary>Texture coordinates of the centre of a destination pixel.</summary>
    public static float Centre(int index, int size) => (index + 0.5f) / size;
}
