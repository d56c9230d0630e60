using Engine;
using Tovrell;

/// <summary>Blends a picture toward its smoothed copy by <see cref="SmoothDegree"/>, except where its edge map marks an edge.</summary>
public sealed class CombinationBilateralCanny
{
    private static CombinationBilateralCanny? s_instance;

    private readonly FilterMaterial m_material = new(ImageFilterShaders.MaterialPath(nameof(CombinationBilateralCanny)));

    /// <summary>How far the picture moves toward its smoothed copy away from edges (0 … 1).</summary>
    public float SmoothDegree = 0.5f;

    /// <summary>The shared instance, made with the defaults on first use.</summary>
    public static CombinationBilateralCanny GetInstance() => s_instance ??= new CombinationBilateralCanny();

    /// <summary>Writes <paramref name="src"/> blended with its smoothed copy <paramref name="buffer0"/> outside the edges of <paramref name="buffer1"/> into <paramref name="dest"/>.</summary>
    /// <exception cref="ArgumentNullException">The source or destination is missing.</exception>
    public void ProcessImage(Texture src, RenderTexture buffer0, RenderTexture buffer1, RenderTexture dest)
    {
        FilterMaterial.Require(src, dest);
        if (!m_material.TryGet(out Material material)) return;
        material.SetFloat("_SmoothDegree", SmoothDegree);
        material.SetTexture("_MainTex", src);
        material.SetTexture("_BilateralTex", buffer0);
        material.SetTexture("_CannyTex", buffer1);
        Graphics.Blit(src, dest, material, 0);
    }

    internal static void ResetState() => s_instance = null;
}
