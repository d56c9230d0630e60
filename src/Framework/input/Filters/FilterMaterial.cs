using Engine;

namespace Tovrell;

/// <summary>
/// The material of one image filter, loaded from the built-in resources on the filter's first run and kept. A
/// missing material is reported once, naming its path; a pass then writes nothing, as for a shader the device
/// cannot run.
/// </summary>
internal sealed class FilterMaterial(string path)
{
    private bool _reported;

    public string Path { get; } = path;

    public Material? Material { get; private set; }

    /// <summary>The material when it can run: loaded, and its shader supported here.</summary>
    public bool TryGet(out Material material)
    {
        if (!Material) Material = Resources.Load<Material>(Path);
        material = Material!;
        if (!Material)
        {
            if (!_reported) Debug.LogError($"Image filter: the material \"{Path}\" is not among the built-in resources; the filter writes nothing.");
            _reported = true;
            return false;
        }
        return Material!.shader.isSupported;
    }

    /// <summary>Temporary of the destination's size and colour format without depth, as every intermediate picture is.</summary>
    public static RenderTexture Temporary(RenderTexture like) => RenderTexture.GetTemporary(like.width, like.height, 0, like.format);

    /// <summary>The texel step of one direction of a pass over <paramref name="source"/>: horizontal (k / W, 0), vertical (0, k / H), axes swapped when turned.</summary>
    public static Vector2 Step(Texture source, bool horizontal, bool turned, float k) =>
        (horizontal, turned) switch
        {
            (true, false) => new Vector2(k / source.width, 0f),
            (false, false) => new Vector2(0f, k / source.height),
            (true, true) => new Vector2(0f, k / source.width),
            (false, true) => new Vector2(k / source.height, 0f),
        };

    /// <summary>Throws the argument-null error a single filter gives for a missing source or destination.</summary>
    public static void Require(Texture? src, RenderTexture? dest)
    {
        if (!src) throw new ArgumentNullException(nameof(src), "An image filter needs a source texture.");
        if (!dest) throw new ArgumentNullException(nameof(dest), "An image filter needs a destination render texture.");
    }
}
