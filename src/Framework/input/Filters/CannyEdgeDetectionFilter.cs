using Engine;
using Tovrell;

/// <summary>
/// Canny edge detection in five passes: grey, a Gaussian blur of the filter's radius, the Sobel gradient,
/// suppression of all but the ridge with two thresholds, and weak edges kept beside strong ones. White marks an edge.
/// </summary>
public sealed class CannyEdgeDetectionFilter
{
    private const int MAX_NUM = 14;
    private const int Entries = MAX_NUM + 1;

    private static CannyEdgeDetectionFilter? s_instance;

    private int m_Radius = 4;
    private int m_Sigma = 2;
    private float m_TexelSizeMultiplier = 1f;
    private float m_UpperThreshold = 0.5f;
    private float m_LowerThreshold = 0.1f;
    private readonly FilterMaterial m_material = new(ImageFilterShaders.MaterialPath(nameof(CannyEdgeDetectionFilter)));
    private readonly float[] _weights = new float[Entries], _u = new float[Entries], _v = new float[Entries], _offsets = new float[MAX_NUM / 2];

    /// <summary>The shared instance, made with the defaults on first use.</summary>
    public static CannyEdgeDetectionFilter GetInstance() => s_instance ??= new CannyEdgeDetectionFilter();

    /// <summary>Taps on each side of the blur's centre; at most 14.</summary>
    public int Radius
    {
        get => m_Radius;
        set => m_Radius = Math.Min(value, MAX_NUM);
    }

    /// <summary>The blur's standard deviation in texels; setting it sets the radius to fit (0 or less: no blur).</summary>
    public int Sigma
    {
        get => m_Sigma;
        set
        {
            m_Sigma = value;
            m_Radius = RadiusFor(value);
        }
    }

    /// <summary>Spacing of the gradient's and the weak-edge test's neighbours, in texels.</summary>
    public float TexelSizeMultiplier { get => m_TexelSizeMultiplier; set => m_TexelSizeMultiplier = value; }

    /// <summary>Gradient from which an edge is strong.</summary>
    public float UpperThreshold { get => m_UpperThreshold; set => m_UpperThreshold = value; }

    /// <summary>Gradient from which an edge is weak.</summary>
    public float LowerThreshold { get => m_LowerThreshold; set => m_LowerThreshold = value; }

    /// <summary>
    /// The radius that covers a Gaussian of sigma <paramref name="s"/> down to 1/256 of its peak, rounded up to
    /// even, at most 14; 0 for a sigma of 0 or less.
    /// </summary>
    public static int RadiusFor(int s)
    {
        if (s <= 0) return 0;
        double s2 = (double)s * s;
        int r = (int)Math.Floor(Math.Sqrt(-2 * s2 * Math.Log(0.00390625 * Math.Sqrt(2 * Math.PI * s2))));
        r += r % 2;
        return Math.Min(r, MAX_NUM);
    }

    /// <summary>Writes the edges of <paramref name="src"/> into <paramref name="dest"/>; <paramref name="bRot"/> swaps the axes of the texel steps.</summary>
    /// <exception cref="ArgumentNullException">The source or destination is missing.</exception>
    public void ProcessImage(Texture src, RenderTexture dest, bool bRot)
    {
        FilterMaterial.Require(src, dest);
        if (!m_material.TryGet(out Material material)) return;
        RenderTexture a = FilterMaterial.Temporary(dest), b = FilterMaterial.Temporary(dest);
        Graphics.Blit(src, a, material, 0);
        Blur(material, a, b, bRot);
        SetTexel(material, b, bRot, m_TexelSizeMultiplier);
        Graphics.Blit(b, a, material, 2);
        SetTexel(material, a, bRot, 1f);
        material.SetFloat("_UpperThreshold", m_UpperThreshold);
        material.SetFloat("_LowerThreshold", m_LowerThreshold);
        Graphics.Blit(a, b, material, 3);
        SetTexel(material, b, bRot, m_TexelSizeMultiplier);
        Graphics.Blit(b, dest, material, 4);
        RenderTexture.ReleaseTemporary(a);
        RenderTexture.ReleaseTemporary(b);
    }

    private static void SetTexel(Material material, Texture source, bool bRot, float k)
    {
        float w = bRot ? source.height : source.width, h = bRot ? source.width : source.height;
        material.SetFloat("_TexelWidth", k / w);
        material.SetFloat("_TexelHeight", k / h);
    }

    private void Blur(Material material, RenderTexture src, RenderTexture dest, bool bRot)
    {
        if (m_Radius < 1 || m_Sigma <= 0)
        {
            Graphics.Blit(src, dest);
            return;
        }
        RenderTexture t = FilterMaterial.Temporary(dest);
        BlurDirection(material, src, t, FilterMaterial.Step(src, true, bRot, 1f));
        BlurDirection(material, t, dest, FilterMaterial.Step(t, false, bRot, 1f));
        RenderTexture.ReleaseTemporary(t);
    }

    private void BlurDirection(Material material, Texture src, RenderTexture dest, Vector2 step)
    {
        int r = m_Radius, n = Math.Min(r / 2 + r % 2, MAX_NUM / 2);
        FillWeights(r, m_Sigma);
        Array.Clear(_u);
        Array.Clear(_v);
        for (int i = 0; i < n; i++)
        {
            float w1 = _weights[2 * i + 1], w2 = _weights[2 * i + 2];
            _offsets[i] = ((2 * i + 1) * w1 + (2 * i + 2) * w2) / (w1 + w2);
            _u[2 * i + 1] = step.x * _offsets[i];
            _u[2 * i + 2] = -step.x * _offsets[i];
            _v[2 * i + 1] = step.y * _offsets[i];
            _v[2 * i + 2] = -step.y * _offsets[i];
        }
        material.SetFloatArray("_BlurCoordinatesU", _u);
        material.SetFloatArray("_BlurCoordinatesV", _v);
        material.SetFloatArray("_StandardGaussianWeights", _weights);
        RenderTexture p = FilterMaterial.Temporary(dest), q = FilterMaterial.Temporary(dest);
        RenderTexture buffer = q;
        for (int j = 0; j < n; j++)
        {
            RenderTexture to = j == n - 1 ? dest : ReferenceEquals(buffer, p) ? q : p;
            material.SetInt("_Index", j);
            material.SetTexture("_MainTex", src);
            material.SetTexture("_BufferTex", buffer);
            Graphics.Blit(src, to, material, 1);
            buffer = to;
        }
        RenderTexture.ReleaseTemporary(p);
        RenderTexture.ReleaseTemporary(q);
    }

    // Normalised weights of taps 0 … r (the two sides count once each), zero above r.
    private void FillWeights(int r, int sigma)
    {
        Array.Clear(_weights);
        double s2 = (double)sigma * sigma, sum = 0;
        for (int i = 0; i <= r; i++)
        {
            double w = 1.0 / Math.Sqrt(2 * Math.PI * s2) * Math.Exp(-(double)i * i / (2 * s2));
            _weights[i] = (float)w;
            sum += i == 0 ? w : 2 * w;
        }
        for (int i = 0; i <= r; i++) _weights[i] = (float)(_weights[i] / sum);
    }

    internal static void ResetState() => s_instance = null;
}
