using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine.Audio;

/// <summary>
/// Magnitudes of the discrete Fourier transform of one fixed power-of-two length of real samples, in single
/// precision. The N real samples are packed as N/2 complex ones (even samples real, odd imaginary), transformed
/// by an iterative radix-2 pass over split real and imaginary arrays, then unpacked into the first N/2 bins.
/// Every table (bit reversal, stage twiddles, unpacking twiddles) is made once here, so a transform allocates
/// nothing and computes no sine or cosine.
/// </summary>
internal sealed class RealFft
{
    private readonly int _half;
    private readonly float[] _input;
    private readonly float[] _re, _im;
    private readonly int[] _reverse;
    // The twiddles of the stage joining halves of h points sit at h - 1 .. 2h - 2: exp(-iπj/h) for j < h.
    private readonly float[] _stageRe, _stageIm;
    // exp(-2πik/N) for k < N/2, which splits the packed transform into the even and odd samples' parts.
    private readonly float[] _unpackCos, _unpackSin;

    /// <param name="size">The number of real samples: a power of two of at least 8.</param>
    public RealFft(int size)
    {
        if (size < 8 || (size & (size - 1)) != 0)
            throw new ArgumentOutOfRangeException(nameof(size), size, "The transform length must be a power of two of at least 8.");
        Size = size;
        int n = _half = size / 2;
        _input = new float[size];
        _re = new float[n];
        _im = new float[n];
        _reverse = new int[n];
        int bits = BitOperations.Log2((uint)n);
        for (int m = 0; m < n; m++) _reverse[m] = (int)(ReverseBits((uint)m) >> (32 - bits));
        _stageRe = new float[n];
        _stageIm = new float[n];
        for (int h = 1; h < n; h <<= 1)
            for (int j = 0; j < h; j++)
            {
                double angle = -Math.PI * j / h;
                _stageRe[h - 1 + j] = (float)Math.Cos(angle);
                _stageIm[h - 1 + j] = (float)Math.Sin(angle);
            }
        _unpackCos = new float[n];
        _unpackSin = new float[n];
        for (int k = 0; k < n; k++)
        {
            double angle = 2 * Math.PI * k / size;
            _unpackCos[k] = (float)Math.Cos(angle);
            _unpackSin[k] = (float)Math.Sin(angle);
        }
    }

    /// <summary>The number of real samples transformed.</summary>
    public int Size { get; }

    /// <summary>The samples to transform, written by the caller before <see cref="Magnitudes"/>.</summary>
    public Span<float> Input => _input;

    /// <summary>Writes |X(k)| × <paramref name="scale"/> for k below N/2 into <paramref name="output"/>, X being the transform of <see cref="Input"/>.</summary>
    public void Magnitudes(Span<float> output, float scale)
    {
        if (output.Length != _half) throw new ArgumentException($"The output must hold {_half} bins.", nameof(output));
        Pack();
        Transform();
        Unpack(output, scale);
    }

    // Even samples to the real parts, odd ones to the imaginary parts, in bit-reversed order for the in-place passes.
    private void Pack()
    {
        ReadOnlySpan<float> x = _input;
        ReadOnlySpan<int> reverse = _reverse;
        Span<float> re = _re, im = _im;
        for (int m = 0; m < reverse.Length; m++)
        {
            int r = reverse[m];
            re[r] = x[2 * m];
            im[r] = x[2 * m + 1];
        }
    }

    private void Transform()
    {
        Span<float> re = _re, im = _im;
        int n = _half;
        // Joins of 2 and 4 points need no multiplications: their twiddles are 1 and −i.
        for (int s = 0; s < n; s += 4)
        {
            float r0 = re[s] + re[s + 1], i0 = im[s] + im[s + 1];
            float r1 = re[s] - re[s + 1], i1 = im[s] - im[s + 1];
            float r2 = re[s + 2] + re[s + 3], i2 = im[s + 2] + im[s + 3];
            float r3 = re[s + 2] - re[s + 3], i3 = im[s + 2] - im[s + 3];
            re[s] = r0 + r2; im[s] = i0 + i2;
            re[s + 2] = r0 - r2; im[s + 2] = i0 - i2;
            // (r3 + i·i3)·(−i) = i3 − i·r3
            re[s + 1] = r1 + i3; im[s + 1] = i1 - r3;
            re[s + 3] = r1 - i3; im[s + 3] = i1 + r3;
        }
        for (int h = 4; h < n; h <<= 1)
        {
            if (h >= Vector<float>.Count) JoinVectors(re, im, h);
            else JoinScalars(re, im, h);
        }
    }

    private void JoinScalars(Span<float> re, Span<float> im, int h)
    {
        ReadOnlySpan<float> wRe = _stageRe.AsSpan(h - 1, h), wIm = _stageIm.AsSpan(h - 1, h);
        for (int s = 0; s < re.Length; s += 2 * h)
            for (int j = 0; j < h; j++)
            {
                int a = s + j, b = a + h;
                float tr = re[b] * wRe[j] - im[b] * wIm[j];
                float ti = re[b] * wIm[j] + im[b] * wRe[j];
                re[b] = re[a] - tr; im[b] = im[a] - ti;
                re[a] += tr; im[a] += ti;
            }
    }

    private void JoinVectors(Span<float> re, Span<float> im, int h)
    {
        int lanes = Vector<float>.Count, count = h / lanes;
        ReadOnlySpan<Vector<float>> wRe = MemoryMarshal.Cast<float, Vector<float>>(_stageRe.AsSpan(h - 1, h));
        ReadOnlySpan<Vector<float>> wIm = MemoryMarshal.Cast<float, Vector<float>>(_stageIm.AsSpan(h - 1, h));
        for (int s = 0; s < re.Length; s += 2 * h)
        {
            Span<Vector<float>> aRe = MemoryMarshal.Cast<float, Vector<float>>(re.Slice(s, h));
            Span<Vector<float>> aIm = MemoryMarshal.Cast<float, Vector<float>>(im.Slice(s, h));
            Span<Vector<float>> bRe = MemoryMarshal.Cast<float, Vector<float>>(re.Slice(s + h, h));
            Span<Vector<float>> bIm = MemoryMarshal.Cast<float, Vector<float>>(im.Slice(s + h, h));
            for (int j = 0; j < count; j++)
            {
                Vector<float> tr = bRe[j] * wRe[j] - bIm[j] * wIm[j];
                Vector<float> ti = bRe[j] * wIm[j] + bIm[j] * wRe[j];
                bRe[j] = aRe[j] - tr; bIm[j] = aIm[j] - ti;
                aRe[j] += tr; aIm[j] += ti;
            }
        }
    }

    // With Z the packed transform and B = conj(Z(n − k)): X(k) = ((Z + B) − i·exp(−2πik/N)·(Z − B)) / 2.
    private void Unpack(Span<float> output, float scale)
    {
        ReadOnlySpan<float> re = _re, im = _im, cos = _unpackCos, sin = _unpackSin;
        int n = _half;
        float half = 0.5f * scale;
        for (int k = 0; k < n; k++)
        {
            int m = k == 0 ? 0 : n - k;
            float ar = re[k], ai = im[k], br = re[m], bi = -im[m];
            float er = ar + br, ei = ai + bi, or = ar - br, oi = ai - bi;
            float xr = er + oi * cos[k] - or * sin[k];
            float xi = ei - oi * sin[k] - or * cos[k];
            output[k] = MathF.Sqrt(xr * xr + xi * xi) * half;
        }
    }

    private static uint ReverseBits(uint v)
    {
        v = ((v >> 1) & 0x55555555u) | ((v & 0x55555555u) << 1);
        v = ((v >> 2) & 0x33333333u) | ((v & 0x33333333u) << 2);
        v = ((v >> 4) & 0x0F0F0F0Fu) | ((v & 0x0F0F0F0Fu) << 4);
        v = ((v >> 8) & 0x00FF00FFu) | ((v & 0x00FF00FFu) << 8);
        return (v >> 16) | (v << 16);
    }
}
