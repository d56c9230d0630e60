using Engine;
using Tovrell;

/// <summary>
/// The beauty filter: the picture smoothed outside its edges, then brightened and saturated, then (when asked)
/// looked up through a colour table. It drives the five shared filters; their settings carry over to later uses.
/// </summary>
public sealed class BeautifyFilter
{
    // The chain smooths with a softer colour distance than the bilateral filter's own default.
    private const float ChainDistanceNormalization = 4f;

    private static BeautifyFilter? s_instance;

    /// <summary>Brightness factor of the colour matrix.</summary>
    public float Brightness = 1f;

    /// <summary>Saturation of the colour matrix (1 unchanged, 0 grey).</summary>
    public float Saturation = 1f;

    /// <summary>The shared instance, made with the defaults on first use.</summary>
    public static BeautifyFilter GetInstance() => s_instance ??= new BeautifyFilter();

    /// <summary>
    /// Runs the chain from <paramref name="src"/> into <paramref name="dest"/>, with the look-up pass when
    /// <paramref name="needLut"/>; <paramref name="bRot"/> goes to the bilateral and edge passes. Nothing at all
    /// happens when the source or destination is missing.
    /// </summary>
    public void ProcessImage(Texture src, RenderTexture dest, bool bRot, bool needLut)
    {
        if (!src || !dest) return;
        RenderTexture a = FilterMaterial.Temporary(dest), b = FilterMaterial.Temporary(dest), c = FilterMaterial.Temporary(dest);
        FaceSmoothing(src, a, bRot);
        EdgeDetection(src, b, bRot);
        CombinationBilateralCanny.GetInstance().ProcessImage(src, a, b, c);
        RenderTexture.ReleaseTemporary(a);
        RenderTexture.ReleaseTemporary(b);
        AdjustHsb(c, dest);
        RenderTexture.ReleaseTemporary(c);
        if (needLut) AdjustLutify(dest);
    }

    private static void FaceSmoothing(Texture src, RenderTexture dest, bool bRot)
    {
        BilateralFilter bilateral = BilateralFilter.GetInstance();
        bilateral.DistanceNormalizationFactor = ChainDistanceNormalization;
        bilateral.ProcessImage(src, dest, bRot);
    }

    private static void EdgeDetection(Texture src, RenderTexture dest, bool bRot) => CannyEdgeDetectionFilter.GetInstance().ProcessImage(src, dest, bRot);

    private void AdjustHsb(RenderTexture src, RenderTexture dest)
    {
        AdjustHSB hsb = AdjustHSB.GetInstance();
        hsb.Reset();
        hsb.AdjustBrightness(Brightness);
        hsb.AdjustSaturation(Saturation);
        hsb.ProcessImage(src, dest);
    }

    // The look-up pass writes the destination, so it reads a copy of the colour-adjusted picture.
    private static void AdjustLutify(RenderTexture dest)
    {
        RenderTexture t = FilterMaterial.Temporary(dest);
        Graphics.Blit(dest, t);
        LutifyFilter.GetInstance().ProcessImage(t, dest);
        RenderTexture.ReleaseTemporary(t);
    }

    internal static void ResetState() => s_instance = null;
}
