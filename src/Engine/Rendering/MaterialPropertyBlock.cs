/*
 * Holds typed override values in five dictionaries, one per value type, all keyed by integer
 * property id. The string overloads turn the name into an id through Shader.PropertyToID and end
 * in the same dictionary as the id overloads. Renderer copies a caller's block into its own with
 * CopyFrom, so later edits to the caller's block reach that renderer only after another
 * SetPropertyBlock. An empty block passed there drops the renderer's overrides altogether.
 */
namespace Engine;

/// <summary>
/// Per-renderer overrides of material properties: a renderer draws with its materials' values except those
/// set here, without making material instances. Keys are property ids (<see cref="Shader.PropertyToID"/>).
/// </summary>
public sealed class MaterialPropertyBlock
{
    /// <summary>
    /// The dictionaries are independent: one id may hold a colour and a vector at once, and
    /// GetVector does not see a value stored by SetColor.
    /// </summary>
    private readonly Dictionary<int, Color> _colors = new();
    private readonly Dictionary<int, float> _floats = new();
    private readonly Dictionary<int, Vector4> _vectors = new();
    private readonly Dictionary<int, Matrix4x4> _matrices = new();
    /// <summary>
    /// A null value is still an entry, so it makes isEmpty false and HasTexture true.
    /// </summary>
    private readonly Dictionary<int, Texture?> _textures = new();

    /// <summary>Whether nothing is set.</summary>
    public bool isEmpty => _colors.Count + _floats.Count + _vectors.Count + _matrices.Count + _textures.Count == 0;

    /// <summary>Removes every value.</summary>
    public void Clear()
    {
        // Dictionary.Clear keeps the allocated capacity, so a block refilled every frame need not
        // grow its tables again.
        _colors.Clear(); _floats.Clear(); _vectors.Clear(); _matrices.Clear(); _textures.Clear();
    }

    /// <summary>
    /// The indexer overwrites, so setting the same id twice keeps the last value, where Add would
    /// throw.
    /// </summary>
    public void SetColor(string name, Color value) => _colors[Shader.PropertyToID(name)] = value;
    public void SetColor(int nameID, Color value) => _colors[nameID] = value;
    public void SetFloat(string name, float value) => _floats[Shader.PropertyToID(name)] = value;
    public void SetFloat(int nameID, float value) => _floats[nameID] = value;
    /// <summary>
    /// Stored as a float, so GetFloat and HasFloat find it. Integers beyond 16777216 can be
    /// rounded: 16777217 is kept as 16777216.
    /// </summary>
    public void SetInt(string name, int value) => SetFloat(name, value);
    public void SetVector(string name, Vector4 value) => _vectors[Shader.PropertyToID(name)] = value;
    public void SetVector(int nameID, Vector4 value) => _vectors[nameID] = value;
    public void SetMatrix(string name, Matrix4x4 value) => _matrices[Shader.PropertyToID(name)] = value;
    public void SetMatrix(int nameID, Matrix4x4 value) => _matrices[nameID] = value;
    public void SetTexture(string name, Texture? value) => _textures[Shader.PropertyToID(name)] = value;
    public void SetTexture(int nameID, Texture? value) => _textures[nameID] = value;

    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));
    public Color GetColor(int nameID) => _colors.TryGetValue(nameID, out var c) ? c : default;
    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));
    public float GetFloat(int nameID) => _floats.TryGetValue(nameID, out var f) ? f : 0f;
    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToID(name));
    public Vector4 GetVector(int nameID) => _vectors.TryGetValue(nameID, out var v) ? v : default;
    public Matrix4x4 GetMatrix(string name) => GetMatrix(Shader.PropertyToID(name));
    /// <summary>
    /// An unset id gives the all-zero matrix, not the identity.
    /// </summary>
    public Matrix4x4 GetMatrix(int nameID) => _matrices.TryGetValue(nameID, out var m) ? m : default;
    public Texture? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));
    /// <summary>
    /// The second test uses the texture's own truth value, so a stored texture that tests false
    /// comes back as null while HasTexture still reports its key.
    /// </summary>
    public Texture? GetTexture(int nameID) => _textures.TryGetValue(nameID, out var t) && t ? t : null;

    /// <summary>Whether a colour is set under the id.</summary>
    public bool HasColor(int nameID) => _colors.ContainsKey(nameID);

    /// <summary>Whether a texture is set under the id.</summary>
    public bool HasTexture(int nameID) => _textures.ContainsKey(nameID);

    /// <summary>Whether a float is set under the id.</summary>
    public bool HasFloat(int nameID) => _floats.ContainsKey(nameID);

    /// <summary>Whether a vector is set under the id.</summary>
    public bool HasVector(int nameID) => _vectors.ContainsKey(nameID);

    internal void CopyFrom(MaterialPropertyBlock other)
    {
        // Clearing first makes this a replacement, not a merge: a float set here but absent from
        // the other block is gone afterwards.
        Clear();
        foreach (var (k, v) in other._colors) _colors[k] = v;
        foreach (var (k, v) in other._floats) _floats[k] = v;
        foreach (var (k, v) in other._vectors) _vectors[k] = v;
        foreach (var (k, v) in other._matrices) _matrices[k] = v;
        // Only the reference is copied, so both blocks point to the same texture object.
        foreach (var (k, v) in other._textures) _textures[k] = v;
    }
}
