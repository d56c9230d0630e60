using Engine;
using Engine.Animation;
using Engine.Rendering;

namespace Tovrell;

// Building a role's renderer from the worn parts, and the material merge of combine mode.
public partial class DressupSystem
{
    // The texture properties that combine mode merges into atlases, main texture first.
    private const string MainTexProperty = "_MainTex", BumpTexProperty = "_BumpTex", SpecularTexProperty = "_SpecularTex";

    /// <summary>What one build gathers from the worn parts, in part order.</summary>
    private sealed class Outfit
    {
        public readonly Dictionary<string, string?> Textures = new();
        public readonly List<SpringBone> SpringBones = new();
        public readonly List<CombineInstance> Entries = new();
        public readonly List<Material?> Materials = new();
        public readonly List<Transform?> Bones = new();
        public readonly List<SkinnedMeshRenderer> Renderers = new();
    }

    /// <summary>Builds <paramref name="role"/> from its default outfit rows ([0] part, [1] mesh).</summary>
    /// <exception cref="ArgumentException">A part is named twice, or a mesh is worn by two parts.</exception>
    public void InitializeRole(Role role, List<List<string>> defaultPartsList, bool combine)
    {
        ArgumentNullException.ThrowIfNull(role);
        ArgumentNullException.ThrowIfNull(defaultPartsList);
        _isCombine = combine;
        role.DefaultParts = defaultPartsList;
        // The new outfit is installed only once every row is read, so a bad row leaves the worn one in place.
        var parts = new Dictionary<string, string>();
        for (int i = 0; i < defaultPartsList.Count; i++)
        {
            List<string> row = RequireRow(defaultPartsList, i, 2, "Outfit", "part, mesh");
            parts.Add(row[0], row[1]);
        }
        _currentParts = parts;
        Outfit outfit = Gather(role);
        role.DefaultTex = outfit.Textures;
        _currentTexes = outfit.Textures;
        Dress(role, outfit, combine);
        role.AttachPhysics(outfit.SpringBones.ToArray());
        foreach ((string mesh, string? texture) in _currentTexes)
        {
            if (texture is null) break;
            TexElement worn = EnsureTex(mesh, texture);
            if (worn.TwinName is { } twin) _isUsedHigherTex = worn.TexSize >= EnsureTex(mesh, twin).TexSize;
            break; // the first worn mesh stands for the whole outfit
        }
    }

    /// <summary>Puts <paramref name="meshName"/> on the worn part <paramref name="partName"/> and rebuilds the role.</summary>
    /// <exception cref="KeyNotFoundException">The part is not worn (the camera's field of view is set by then).</exception>
    public void ReplaceMesh(Role role, string partName, string meshName, bool combine)
    {
        ArgumentNullException.ThrowIfNull(role);
        _isCombine = combine;
        if (camera)
        {
            float fov = whichPartNear is not null && whichPartNear.Contains(partName) ? fov2 : fov1;
            if (fov > 1e-8f) camera!.fieldOfView = fov;
        }
        if (_currentParts[partName] == meshName) return;
        _currentParts[partName] = meshName;
        Outfit outfit = Gather(role);
        _currentTexes = outfit.Textures;
        role.AttachPhysics(outfit.SpringBones.ToArray());
        Dress(role, outfit, combine);
    }

    /// <summary>Rebuilds the default outfit uncombined, then puts the current role's default textures back.</summary>
    public void RevertRole(Role role, List<List<string>> defaultParts)
    {
        InitializeRole(role, defaultParts, false);
        if (_currentRole is null) return;
        foreach ((string mesh, string? texture) in _currentRole.DefaultTex.ToArray())
            if (texture is not null) ReplaceTexture(mesh, texture);
    }

    /// <summary>
    /// Merges <paramref name="materials"/> into one material whose "_MainTex", "_BumpTex" and "_SpecularTex" are
    /// atlases of the sources' textures, and gives in <paramref name="uv"/> every first-channel UV of the
    /// renderers' meshes, renderer after renderer, moved into the renderer's rectangle of the main atlas (renderer
    /// i takes the i-th main texture packed; coordinates outside 0..1 land on the rectangle's edge).
    /// </summary>
    public Material MergeMaterials(Material?[] materials, SkinnedMeshRenderer[] smrs, out Vector2[] uv)
    {
        ArgumentNullException.ThrowIfNull(materials);
        ArgumentNullException.ThrowIfNull(smrs);
        if (materials.Length == 0 || materials[0] is null) throw new ArgumentException("Merging needs a first material.", nameof(materials));
        string[] properties = [MainTexProperty, BumpTexProperty, SpecularTexProperty];
        var copies = new List<Texture2D>[properties.Length];
        for (int p = 0; p < copies.Length; p++) copies[p] = new List<Texture2D>();
        foreach (Material? material in materials)
        {
            if (material is null) continue;
            for (int p = 0; p < properties.Length; p++)
                if (material.GetTexture(properties[p]) is Texture2D source) copies[p].Add(CopyPixels(source));
        }
        var merged = new Material(materials[0]!);
        Rect[] mainRects = Array.Empty<Rect>();
        for (int p = 0; p < properties.Length; p++)
        {
            // The packer sizes the atlas itself; starting it at one pixel spares a huge first allocation.
            var atlas = new Texture2D(1, 1, TextureFormat.ARGB32, mipChain: true) { name = properties[p] + " atlas" };
            Rect[] rects = atlas.PackTextures(copies[p].ToArray(), 6, 1024);
            merged.SetTexture(properties[p], atlas);
            if (p == 0) mainRects = rects;
        }
        int total = 0;
        foreach (SkinnedMeshRenderer smr in smrs) total += smr.sharedMesh is { } m && m ? m.GetUVData(0).Length : 0;
        uv = new Vector2[total];
        int at = 0;
        for (int i = 0; i < smrs.Length; i++)
        {
            if (smrs[i].sharedMesh is not { } mesh || !mesh) continue;
            ReadOnlySpan<Vector2> source = mesh.GetUVData(0);
            if (source.Length == 0) continue;
            Rect r = mainRects[i];
            foreach (Vector2 t in source)
                uv[at++] = new Vector2(Mathf.Lerp(r.xMin, r.xMax, t.x), Mathf.Lerp(r.yMin, r.yMax, t.y));
        }
        return merged;
    }

    private Outfit Gather(Role role)
    {
        GameObject hips = role.Hips ? role.Hips! : throw new InvalidOperationException($"Role {role.Name} has no skeleton object.");
        var outfit = new Outfit();
        Transform[] skeleton = hips.GetComponentsInChildren<Transform>();
        foreach ((string part, string mesh) in _currentParts)
        {
            MeshElement element = EnsureMesh(part, mesh);
            outfit.SpringBones.AddRange(element.SpringBoneList);
            SkinnedMeshRenderer smr = element.Smr
                ?? throw new InvalidOperationException($"Part {part} has no mesh {mesh}: no mesh row names the pair, or its template has no skinned mesh renderer.");
            outfit.Renderers.Add(smr);
            Material?[] materials = smr.sharedMaterials;
            outfit.Materials.AddRange(materials);
            Mesh shared = smr.sharedMesh ?? throw new InvalidOperationException($"Part {part} mesh {mesh}: its renderer has no mesh.");
            for (int s = 0; s < shared.subMeshCount; s++) outfit.Entries.Add(new CombineInstance { mesh = shared, subMeshIndex = s });
            foreach (Transform? bone in smr.bones)
            {
                if (bone is null) continue;
                Transform? same = Array.Find(skeleton, t => t.name == bone.name);
                if (same is not null) outfit.Bones.Add(same); // a bone the skeleton lacks is left out
            }
            outfit.Textures.Add(mesh, materials.Length > 0 ? materials[0]?.mainTexture?.name : null);
        }
        return outfit;
    }

    private void Dress(Role role, Outfit outfit, bool combine)
    {
        SkinnedMeshRenderer smr = role.Hips!.GetComponent<SkinnedMeshRenderer>()
            ?? throw new InvalidOperationException($"Role {role.Name} has lost its renderer.");
        smr.receiveShadows = false;
        var mesh = new Mesh { name = role.Name + " (dressed)" };
        mesh.CombineMeshes(outfit.Entries.ToArray(), mergeSubMeshes: combine, useMatrices: false);
        smr.sharedMesh = mesh;
        smr.bones = outfit.Bones.ToArray();
        smr.shadowCastingMode = ShadowCastingMode.On;
        if (!combine)
        {
            smr.sharedMaterials = outfit.Materials.ToArray();
            return;
        }
        smr.sharedMaterials = [MergeMaterials(outfit.Materials.ToArray(), outfit.Renderers.ToArray(), out Vector2[] uv)];
        mesh.uv = uv;
    }

    private static Texture2D CopyPixels(Texture2D source)
    {
        var copy = new Texture2D(source.width, source.height, TextureFormat.ARGB32, mipChain: false) { name = source.name };
        copy.SetPixels32(source.GetPixels32());
        copy.Apply();
        return copy;
    }
}
