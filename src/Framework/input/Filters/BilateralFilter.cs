using Engine;
using Tovrell;

/// <summary>
/// Edge-preserving smoothing: a horizontal then a vertical pass of nine taps, each weighted by its place and by
/// how close its colour is to the centre's (<see cref="DistanceNormalizationFactor"/> sharpens that closeness).
/// </summary>
public sealed class BilateralFilter
{
    private const int Taps = 9;

    private static BilateralFilter? s_instance;

    private readonly FilterMaterial m_material = new(ImageFilterShaders.MaterialPath(nameof(BilateralFilter)));
    private readonly float[] _u = new float[Taps], _v = new float[Taps];

    /// <summary>Spacing of the taps in texels.</summary>
    public float TexelSpacingMultiplier = 4f;

    /// <summary>How fast a tap's weight falls with its colour distance from the centre.</summary>
    public float DistanceNormalizationFactor = 8f;

    /// <summary>The shared instance, made with the defaults on first use.</summary>
    public static BilateralFilter GetInstance() => s_instance ??= new BilateralFilter();

    /// <summary>Smooths <paramref name="src"/> into <paramref name="dest"/>; <paramref name="bRot"/> swaps the axes of the texel steps.</summary>
    /// <exception cref="ArgumentNullException">The source or destination is missing.</exception>
    public void ProcessImage(Texture src, RenderTexture dest, bool bRot)
    {
        FilterMaterial.Require(src, dest);
        if (!m_material.TryGet(out Material material)) return;
        RenderTexture t = FilterMaterial.Temporary(dest);
        Pass(material, src, t, FilterMaterial.Step(src, true, bRot, TexelSpacingMultiplier));
        Pass(material, t, dest, FilterMaterial.Step(t, false, bRot, TexelSpacingMultiplier));
        RenderTexture.ReleaseTemporary(t);
    }

    private void Pass(Material material, Texture from, RenderTexture to, Vector2 step)
    {
        for (int i = 0; i < Taps; i++)
        {
            _u[i] = step.x * (i - 4);
            _v[i] = step.y * (i - 4);
        }
        material.SetFloatArray("_BlurCoordinatesU", _u);
        material.SetFloatArray("_BlurCoordinatesV", _v);
        material.SetFloat("_DistanceNormalizationFactor", DistanceNormalizationFactor);
        Graphics.Blit(from, to, material, 0);
    }

    internal static void ResetState() => s_instance = null;
}
