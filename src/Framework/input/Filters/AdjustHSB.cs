using Engine;
using Tovrell;

/// <summary>
/// Brightness and saturation through a colour matrix (applied to the colour as a column vector), blended over the
/// picture by <see cref="Intensity"/>.
/// </summary>
public sealed class AdjustHSB
{
    private static AdjustHSB? s_instance;

    private float m_intensity = 0.1f;
    private Matrix4x4 m_colorMatrix = Matrix4x4.identity;
    private readonly FilterMaterial m_material = new(ImageFilterShaders.MaterialPath(nameof(AdjustHSB)));

    /// <summary>The shared instance, made with the defaults on first use.</summary>
    public static AdjustHSB GetInstance() => s_instance ??= new AdjustHSB();

    /// <summary>How much of the adjusted colour replaces the original, clamped to 0 … 1.</summary>
    public float Intensity
    {
        get => m_intensity;
        set => m_intensity = Mathf.Clamp01(value);
    }

    /// <summary>The colour matrix the pass applies.</summary>
    public Matrix4x4 ColorMatrix => m_colorMatrix;

    /// <summary>Intensity back to 0.1 and the matrix back to the identity.</summary>
    public void Reset()
    {
        m_intensity = 0.1f;
        m_colorMatrix = Matrix4x4.identity;
    }

    /// <summary>Multiplies the matrix by <paramref name="b"/> × identity (on the right).</summary>
    public void AdjustBrightness(float b)
    {
        Matrix4x4 brightness = Matrix4x4.identity;
        for (int i = 0; i < 16; i++) brightness[i] *= b;
        m_colorMatrix *= brightness;
    }

    /// <summary>Puts a saturation matrix on the left of the matrix: 0 makes grey by luminance, 1 changes nothing.</summary>
    public void AdjustSaturation(float sat)
    {
        float t = 1f - sat;
        var m = Matrix4x4.identity;
        m.SetRow(0, new Vector4(0.3f * t + sat, 0.59f * t, 0.11f * t, 0f));
        m.SetRow(1, new Vector4(0.3f * t, 0.59f * t + sat, 0.11f * t, 0f));
        m.SetRow(2, new Vector4(0.3f * t, 0.59f * t, 0.11f * t + sat, 0f));
        m.SetRow(3, new Vector4(0f, 0f, 0f, 1f));
        m_colorMatrix = m * m_colorMatrix;
    }

    /// <summary>Writes <paramref name="src"/> through the colour matrix into <paramref name="dest"/>.</summary>
    /// <exception cref="ArgumentNullException">The source or destination is missing.</exception>
    public void ProcessImage(Texture src, RenderTexture dest)
    {
        FilterMaterial.Require(src, dest);
        if (!m_material.TryGet(out Material material)) return;
        material.SetFloat("_Intensity", m_intensity);
        material.SetMatrix("_ColorMatrix", m_colorMatrix);
        material.SetTexture("_MainTex", src);
        Graphics.Blit(src, dest, material, 0);
    }

    internal static void ResetState() => s_instance = null;
}
