namespace Engine;

public sealed partial class Material
{
    private readonly Dictionary<string, float[]> _floatArrays = new(StringComparer.Ordinal);

    /// <summary>
    /// Sets a float-array property (the tap offsets and weights of image passes). The values are copied; setting the
    /// same length again reuses the stored array, so passes that set their arrays every frame allocate nothing.
    /// </summary>
    /// <exception cref="ArgumentNullException"><paramref name="values"/> is null.</exception>
    public void SetFloatArray(string name, float[] values)
    {
        ArgumentNullException.ThrowIfNull(values);
        SetFloatArray(name, (ReadOnlySpan<float>)values);
    }

    /// <inheritdoc cref="SetFloatArray(string, float[])"/>
    public void SetFloatArray(string name, List<float> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        SetFloatArray(name, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(values));
    }

    /// <summary>Sets a float-array property from a span of values (copied).</summary>
    public void SetFloatArray(string name, ReadOnlySpan<float> values)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!_floatArrays.TryGetValue(name, out float[]? stored) || stored.Length != values.Length)
            _floatArrays[name] = stored = new float[values.Length];
        values.CopyTo(stored);
    }

    /// <summary>A copy of a float-array property; null when unset.</summary>
    public float[]? GetFloatArray(string name) => _floatArrays.TryGetValue(name, out float[]? a) ? (float[])a.Clone() : null;

    /// <summary>The stored values of a float-array property without a copy (empty when unset), for image passes.</summary>
    public ReadOnlySpan<float> GetFloatArrayData(string name) => _floatArrays.TryGetValue(name, out float[]? a) ? a : ReadOnlySpan<float>.Empty;

    public void SetFloatArray(int nameID, float[] values) => SetFloatArray(NameOf(nameID), values);
    public float[]? GetFloatArray(int nameID) => GetFloatArray(NameOf(nameID));

    private void CopyFloatArraysFrom(Material source)
    {
        foreach (var (k, v) in source._floatArrays) _floatArrays[k] = (float[])v.Clone();
    }
}
