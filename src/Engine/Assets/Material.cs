namespace Engine;

/// <summary>
/// What a renderer draws with: a shader by name, keywords, and named colours, floats, vectors and
/// textures. Pure data here; the drawing host interprets it.
/// </summary>
public sealed partial class Material : Object
{
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (Vector2 Offset, Vector2 Scale)> _textureTransforms = new(StringComparer.Ordinal);
    private readonly SortedSet<string> _keywords = new(StringComparer.Ordinal);
    private int _renderQueue = -1;

    /// <summary>A material using <paramref name="shader"/>.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="shader"/> is null.</exception>
    public Material(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        this.shader = shader;
        name = shader.name;
    }

    /// <summary>A copy of <paramref name="source"/>: same shader, keywords and properties.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        shader = source.shader;
        name = source.name;
        CopyPropertiesFromMaterial(source);
        _keywords.UnionWith(source._keywords);
        _renderQueue = source._renderQueue;
        enableInstancing = source.enableInstancing;
    }

    /// <summary>The shader.</summary>
    public Shader shader { get; set; }

    /// <summary>The render queue; -1 (the default) means the shader's.</summary>
    public int renderQueue
    {
        get => _renderQueue < 0 ? shader.renderQueue : _renderQueue;
        set => _renderQueue = value;
    }

    /// <summary>Whether renderers using this material draw instanced, so per-renderer values go in property blocks.</summary>
    public bool enableInstancing { get; set; }

    /// <summary>The render queue as set, -1 when the shader's is used.</summary>
    public int rawRenderQueue => _renderQueue;

    /// <summary>The keywords that are on, in sorted order.</summary>
    public string[] shaderKeywords
    {
        get => _keywords.ToArray();
        set { _keywords.Clear(); _keywords.UnionWith(value ?? Array.Empty<string>()); }
    }

    /// <summary>Turns a keyword on.</summary>
    public void EnableKeyword(string keyword) => _keywords.Add(keyword);

    /// <summary>Turns a keyword off.</summary>
    public void DisableKeyword(string keyword) => _keywords.Remove(keyword);

    /// <summary>Whether a keyword is on.</summary>
    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    /// <summary>The main colour ("_Color").</summary>
    public Color color { get => GetColor("_Color"); set => SetColor("_Color", value); }

    /// <summary>The main texture ("_MainTex").</summary>
    public Texture? mainTexture { get => GetTexture("_MainTex"); set => SetTexture("_MainTex", value); }

    /// <summary>Whether a property of that name is set (of any kind).</summary>
    public bool HasProperty(string name) =>
        _colors.ContainsKey(name) || _floats.ContainsKey(name) || _vectors.ContainsKey(name) || _textures.ContainsKey(name) || _matrices.ContainsKey(name) || _floatArrays.ContainsKey(name);

    /// <summary>Whether a property of that id is set.</summary>
    public bool HasProperty(int nameID) => Shader.PropertyName(nameID) is { } n && HasProperty(n);

    public void SetColor(string name, Color value) => _colors[name] = value;
    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : (_vectors.TryGetValue(name, out var v) ? v : default);
    public void SetFloat(string name, float value) => _floats[name] = value;
    public float GetFloat(string name) => _floats.TryGetValue(name, out var f) ? f : 0f;
    public void SetInt(string name, int value) => _floats[name] = value;
    public int GetInt(string name) => (int)GetFloat(name);
    /// <summary>Sets a vector; "&lt;texture&gt;_ST" sets that texture's scale (x, y) and offset (z, w).</summary>
    public void SetVector(string name, Vector4 value)
    {
        if (TextureOfScaleOffset(name) is { } texture) _textureTransforms[texture] = (new Vector2(value.z, value.w), new Vector2(value.x, value.y));
        else _vectors[name] = value;
    }

    /// <summary>A vector; "&lt;texture&gt;_ST" reads that texture's scale (x, y) and offset (z, w).</summary>
    public Vector4 GetVector(string name)
    {
        if (TextureOfScaleOffset(name) is { } texture)
        {
            Vector2 scale = GetTextureScale(texture), offset = GetTextureOffset(texture);
            return new Vector4(scale.x, scale.y, offset.x, offset.y);
        }
        return _vectors.TryGetValue(name, out var v) ? v : (_colors.TryGetValue(name, out var c) ? c : default);
    }

    /// <summary>The texture a "&lt;texture&gt;_ST" property name stands for, or null for any other name.</summary>
    public static string? TextureOfScaleOffset(string name) =>
        name.Length > ScaleOffsetSuffix.Length && name.EndsWith(ScaleOffsetSuffix, StringComparison.Ordinal) ? name[..^ScaleOffsetSuffix.Length] : null;

    /// <summary>The suffix of the vector property holding a texture's scale and offset.</summary>
    public const string ScaleOffsetSuffix = "_ST";
    public void SetTexture(string name, Texture? value) => _textures[name] = value;
    public Texture? GetTexture(string name) => _textures.TryGetValue(name, out var t) && t ? t : null;

    public void SetColor(int nameID, Color value) => SetColor(NameOf(nameID), value);
    public Color GetColor(int nameID) => GetColor(NameOf(nameID));
    public void SetFloat(int nameID, float value) => SetFloat(NameOf(nameID), value);
    public float GetFloat(int nameID) => GetFloat(NameOf(nameID));
    public void SetVector(int nameID, Vector4 value) => SetVector(NameOf(nameID), value);
    public Vector4 GetVector(int nameID) => GetVector(NameOf(nameID));
    public void SetTexture(int nameID, Texture? value) => SetTexture(NameOf(nameID), value);
    public Texture? GetTexture(int nameID) => GetTexture(NameOf(nameID));

    /// <summary>Offset of a texture's coordinates (default zero).</summary>
    public Vector2 GetTextureOffset(string name) => _textureTransforms.TryGetValue(name, out var t) ? t.Offset : Vector2.zero;

    /// <summary>Scale of a texture's coordinates (default one).</summary>
    public Vector2 GetTextureScale(string name) => _textureTransforms.TryGetValue(name, out var t) ? t.Scale : Vector2.one;

    public void SetTextureOffset(string name, Vector2 value) => _textureTransforms[name] = (value, GetTextureScale(name));
    public void SetTextureScale(string name, Vector2 value) => _textureTransforms[name] = (GetTextureOffset(name), value);

    /// <summary>Names of the set properties of each kind, sorted (for hosts and serialisation).</summary>
    public IReadOnlyList<string> GetColorNames() => _colors.Keys.Order(StringComparer.Ordinal).ToList();
    public IReadOnlyList<string> GetFloatNames() => _floats.Keys.Order(StringComparer.Ordinal).ToList();
    public IReadOnlyList<string> GetVectorNames() => _vectors.Keys.Order(StringComparer.Ordinal).ToList();
    public IReadOnlyList<string> GetTextureNames() => _textures.Keys.Order(StringComparer.Ordinal).ToList();

    /// <summary>Copies every property (not the shader or keywords) from <paramref name="source"/>.</summary>
    public void CopyPropertiesFromMaterial(Material source)
    {
        foreach (var (k, v) in source._colors) _colors[k] = v;
        foreach (var (k, v) in source._floats) _floats[k] = v;
        foreach (var (k, v) in source._vectors) _vectors[k] = v;
        foreach (var (k, v) in source._textures) _textures[k] = v;
        foreach (var (k, v) in source._textureTransforms) _textureTransforms[k] = v;
        foreach (var (k, v) in source._matrices) _matrices[k] = v;
        CopyFloatArraysFrom(source);
    }

    /// <summary>A copy owns its own properties and keywords, so changing it never changes the original.</summary>
    protected internal override Object CloneObject() => new Material(this);

    private static string NameOf(int id) => Shader.PropertyName(id) ?? $"#{id}";
}
