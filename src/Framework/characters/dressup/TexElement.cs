using Engine;

namespace Tovrell;

/// <summary>One texture that can be put on a part mesh, with the name of its twin at another resolution.</summary>
public class TexElement
{
    public const string DIFFUSE = "diffuse";
    public const string NORMAL = "normal";
    public const string SPECULAR = "specular";

    private Texture2D? _tex2d;
    private int _size;

    /// <summary>An empty element, cached for a (mesh, texture) pair that no texture row names.</summary>
    public TexElement() { }

    /// <summary>Loads the texture at <paramref name="path"/>; <paramref name="partName"/> is not kept.</summary>
    /// <exception cref="NullReferenceException">The path loads no 2D texture.</exception>
    public TexElement(string path, string partName, string texType, string? twinName, string meshName)
    {
        _ = partName;
        Path = path;
        _tex2d = ResourceManager.LoadAsset(path, typeof(Texture2D)) as Texture2D;
        ResourceManager.UnloadSyncLoadedBundle(path);
        if (_tex2d is null || !_tex2d) throw new NullReferenceException($"Mesh {meshName}: no texture at {path}.");
        _size = _tex2d.width;
        TexType = texType;
        Name = _tex2d.name;
        TwinName = twinName;
        WhichMesh = meshName;
    }

    /// <summary>Part name; the loading constructor leaves it unset.</summary>
    public string? Part { get; set; }

    /// <summary>The loaded texture's own name.</summary>
    public string? Name { get; set; }

    /// <summary>Texture type word of the row ("diffuse", "normal" or "specular").</summary>
    public string? TexType { get; set; }

    /// <summary>Name of the same picture at another resolution, or null.</summary>
    public string? TwinName { get; set; }

    /// <summary>Asset path of the texture.</summary>
    public string? Path { get; set; }

    /// <summary>Mesh name the texture belongs to.</summary>
    public string? WhichMesh { get; set; }

    /// <summary>The loaded texture, or none for an empty element.</summary>
    public Texture2D? Tex2d => _tex2d;

    /// <summary>The texture's width in pixels (0 for an empty element).</summary>
    public int TexSize => _size;
}
