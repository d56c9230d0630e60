using Engine;
using Tovrell;

/// <summary>
/// A colour look-up through a 2D table: a strip of square slices, width size², height size, blue picking the
/// slice; <see cref="Blend"/> mixes the looked-up colour over the picture.
/// </summary>
public sealed class LutifyFilter
{
    private static LutifyFilter? s_instance;

    private readonly FilterMaterial m_material = new(ImageFilterShaders.MaterialPath(nameof(LutifyFilter)));

    /// <summary>The table; it must be set before <see cref="ProcessImage"/>.</summary>
    public Texture2D? LookupTexture;

    /// <summary>How much of the looked-up colour replaces the original (0 … 1).</summary>
    public float Blend = 1f;

    /// <summary>The shared instance, made with the defaults on first use.</summary>
    public static LutifyFilter GetInstance() => s_instance ??= new LutifyFilter();

    /// <summary>Writes <paramref name="src"/> looked up through <see cref="LookupTexture"/> into <paramref name="dest"/>.</summary>
    /// <exception cref="ArgumentNullException">The source or destination is missing.</exception>
    /// <exception cref="InvalidOperationException">No look-up texture is set.</exception>
    public void ProcessImage(Texture src, RenderTexture dest)
    {
        FilterMaterial.Require(src, dest);
        Texture2D table = LookupTexture ? LookupTexture! : throw new InvalidOperationException("LutifyFilter needs a LookupTexture before it can run.");
        if (!m_material.TryGet(out Material material)) return;
        table.filterMode = FilterMode.Bilinear;
        material.SetTexture("_LookupTex2D", table);
        material.SetVector("_Params", new Vector4(1f / table.width, 1f / table.height, MathF.Sqrt(table.width) - 1f, Blend));
        Graphics.Blit(src, dest, material, 0);
    }

    internal static void ResetState() => s_instance = null;
}
