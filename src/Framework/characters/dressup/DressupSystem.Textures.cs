using Engine;

namespace Tovrell;

// Texture swaps and the quality switch between twin textures.
public partial class DressupSystem
{
    /// <summary>
    /// Puts the texture <paramref name="textureName"/> on the worn mesh <paramref name="meshName"/>; true when a
    /// material was changed. The materials changed are the part assets' own, so later builds keep the texture.
    /// </summary>
    public bool ReplaceTexture(string meshName, string textureName)
    {
        if (!_currentParts.ContainsValue(meshName)) return false;
        string? shown = _currentTexes[meshName];
        if (shown == textureName) return false;
        if (_isCombine) return ReplaceCombinedTexture(meshName, textureName, shown);

        bool result = false;
        if (!_currentSkeleton) return false;
        foreach (SkinnedMeshRenderer smr in _currentSkeleton!.GetComponentsInChildren<SkinnedMeshRenderer>())
        {
            foreach (Material? material in smr.sharedMaterials)
            {
                // After the first swap the entry names the new texture, so later renderers compare with that.
                if (material is null || material.mainTexture?.name != _currentTexes[meshName]) continue;
                TexElement element = EnsureTex(meshName, textureName);
                if (element.Tex2d is null) return false;
                material.mainTexture = element.Tex2d;
                _currentTexes[meshName] = textureName;
                result = true;
                break;
            }
        }
        return result;
    }

    private bool ReplaceCombinedTexture(string meshName, string textureName, string? shown)
    {
        var renderers = new List<SkinnedMeshRenderer>();
        var materials = new List<Material?>();
        foreach ((string part, string mesh) in _currentParts)
        {
            SkinnedMeshRenderer smr = EnsureMesh(part, mesh).Smr
                ?? throw new InvalidOperationException($"Part {part} has no mesh {mesh}: no mesh row names the pair.");
            renderers.Add(smr);
            materials.Add(smr.sharedMaterial);
        }
        bool result = false;
        Material? showing = materials.Find(m => m is not null && m.mainTexture?.name == shown);
        if (showing is not null)
        {
            TexElement element = EnsureTex(meshName, textureName);
            if (element.Tex2d is null) return false; // nothing re-merged
            showing.mainTexture = element.Tex2d;
            _currentTexes[meshName] = textureName;
            result = true;
        }
        if (_currentSkeleton && _currentSkeleton!.GetComponent<SkinnedMeshRenderer>() is { } target)
        {
            target.sharedMaterials = [MergeMaterials(materials.ToArray(), renderers.ToArray(), out Vector2[] uv)];
            target.sharedMesh!.uv = uv;
        }
        return result;
    }

    /// <summary>
    /// Switches every worn texture to the larger (<paramref name="b"/>) or smaller of its twin pair; a twin of
    /// equal size counts as not smaller. Acts only when the request differs from the current state.
    /// </summary>
    public void UseHighQualityTexture(bool b)
    {
        if (b == _isUsedHigherTex) return;
        foreach (string mesh in _currentTexes.Keys.ToArray())
        {
            string? texture = _currentTexes[mesh];
            if (texture is null) continue;
            TexElement worn = EnsureTex(mesh, texture);
            if (worn.TwinName is not { } twinName)
            {
                Debug.Log(mesh + " twin_name is null");
                continue;
            }
            TexElement twin = EnsureTex(mesh, twinName);
            bool twinSmaller = twin.TexSize < worn.TexSize;
            string? pick = b == twinSmaller ? worn.Name : worn.TwinName;
            if (pick is not null) ReplaceTexture(mesh, pick);
        }
        _isUsedHigherTex = b;
    }
}
