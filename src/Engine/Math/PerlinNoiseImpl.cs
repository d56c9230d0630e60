/*
 * Turns a 2D position into a repeatable value in 0..1: Sample hashes the four surrounding grid
 * corners through the table, takes Grad at each and blends them with Fade weights.
 */
namespace Engine;

/// <summary>Classic gradient noise over a fixed permutation, so results are the same in every run.</summary>
internal static class PerlinNoiseImpl
{
    [ProcessCache] // fixed permutation table
    private static readonly byte[] s_perm = BuildPermutation();

    private static byte[] BuildPermutation()
    {
        var p = new byte[512];
        var basePerm = new byte[256];
        for (int i = 0; i < 256; i++) basePerm[i] = (byte)i;
        // Fixed-seed shuffle: noise must not vary between runs.
        var rng = new System.Random(1337);
        for (int i = 255; i > 0; i--)
        {
            int j = rng.Next(i + 1);
            (basePerm[i], basePerm[j]) = (basePerm[j], basePerm[i]);
        }
        // The second copy lets Sample add without wrapping: its largest index is 255 + 255 + 1 =
        // 511.
        for (int i = 0; i < 512; i++) p[i] = basePerm[i & 255];
        return p;
    }

    private static float Fade(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);

    private static float Grad(int hash, float x, float y)
    {
        // Low bits pick the signs and the order of the offsets: hash 1 gives -x + y.
        int h = hash & 7;
        float u = h < 4 ? x : y;
        float v = h < 4 ? y : x;
        return ((h & 1) == 0 ? u : -u) + ((h & 2) == 0 ? v : -v);
    }

    public static float Sample(float x, float y)
    {
        // The mask also wraps negative cells, -1 to 255, so the pattern repeats every 256 units.
        // On whole coordinates the result is 0.5, since the offsets there are 0.
        int xi = (int)MathF.Floor(x) & 255, yi = (int)MathF.Floor(y) & 255;
        float xf = x - MathF.Floor(x), yf = y - MathF.Floor(y);
        float u = Fade(xf), v = Fade(yf);
        int aa = s_perm[s_perm[xi] + yi], ab = s_perm[s_perm[xi] + yi + 1];
        int ba = s_perm[s_perm[xi + 1] + yi], bb = s_perm[s_perm[xi + 1] + yi + 1];
        float x1 = Mathf.LerpUnclamped(Grad(aa, xf, yf), Grad(ba, xf - 1, yf), u);
        float x2 = Mathf.LerpUnclamped(Grad(ab, xf, yf - 1), Grad(bb, xf - 1, yf - 1), u);
        float n = Mathf.LerpUnclamped(x1, x2, v); // about [-1, 1]
        return Mathf.Clamp01((n + 1f) * 0.5f);
    }
}
