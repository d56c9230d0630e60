using Engine;
using Engine.Animation;

namespace Tovrell;

// Global quality keywords, spring bones, part animators and the static helpers.
public partial class DressupSystem
{
    private const string SpecularKeyword = "_SPE_ON";
    private const string NormalSpecularKeyword = "_NORSPE_ON";
    private const string AlphaBlendKeyword = "_ALPHABLEND_ON";

    /// <summary>Switches the specular keyword; turning it on turns the normal-and-specular keyword off.</summary>
    public void UseSpecular(bool b) => SwitchExclusive(ref _isUseSpecular, b, SpecularKeyword, NormalSpecularKeyword);

    /// <summary>Switches the normal-and-specular keyword; turning it on turns the specular keyword off.</summary>
    public void UseNormalSpec(bool b) => SwitchExclusive(ref _isUseNormalSpecular, b, NormalSpecularKeyword, SpecularKeyword);

    // The two lighting keywords exclude each other, but each flag only records its own switch.
    private static void SwitchExclusive(ref bool flag, bool b, string keyword, string other)
    {
        if (b == flag) return;
        flag = b;
        if (!b) { Shader.DisableKeyword(keyword); return; }
        Shader.DisableKeyword(other);
        Shader.EnableKeyword(keyword);
    }

    /// <summary>Switches the alpha-blend keyword; no state is kept.</summary>
    public void UseAlphaBlend(bool b)
    {
        if (b) Shader.EnableKeyword(AlphaBlendKeyword);
        else Shader.DisableKeyword(AlphaBlendKeyword);
    }

    /// <summary>Switches the current role's spring bones on or off.</summary>
    public void UsePhysics(bool b)
    {
        if (b == _isUsePhysics) return;
        _isUsePhysics = b;
        _currentRole?.UsePhysics(b);
    }

    /// <summary>Adds a spring bone rooted at the first transform named <paramref name="boneName"/> under the current skeleton, and a collider beside it.</summary>
    public void AddPhysicOnBone(string? boneName)
    {
        if (string.IsNullOrEmpty(boneName) || !_currentSkeleton) return;
        Transform? bone = Array.Find(_currentSkeleton!.GetComponentsInChildren<Transform>(), t => t.name == boneName);
        if (bone is null) return;
        SpringBone spring = bone.gameObject.AddComponent<SpringBone>();
        spring.root = bone;
        _springBones[boneName] = spring;
        _springBoneColliders[boneName] = bone.gameObject.AddComponent<SpringBoneCollider>();
    }

    /// <summary>Puts a controller of the animation-controller table on the root bone of a part mesh.</summary>
    /// <exception cref="KeyNotFoundException">The table holds no controller of that name for the mesh.</exception>
    public void SetAnimation(string partName, string meshName, string animName)
    {
        SkinnedMeshRenderer smr = EnsureMesh(partName, meshName).Smr
            ?? throw new InvalidOperationException($"Part {partName} has no mesh {meshName}: no mesh row names the pair.");
        string? rootName = smr.rootBone?.name;
        GameObject? hips = _currentRole?.Hips;
        if (!hips) return;
        Transform? bone = Array.Find(hips!.GetComponentsInChildren<Transform>(), t => t.name == rootName);
        if (bone is null) return;
        Animator target = bone.GetComponent<Animator>() ?? bone.gameObject.AddComponent<Animator>();
        if (!_animCtrlData.TryGetValue(meshName, out var controllers) || !controllers.TryGetValue(animName, out var controller))
            throw new KeyNotFoundException($"No animator controller {animName} for mesh {meshName}: the animation-controller table has none.");
        target.runtimeAnimatorController = controller;
        target.avatar = hips.GetComponent<Animator>()?.avatar;
    }

    /// <summary>
    /// Rebinds <paramref name="dst"/> as a copy of <paramref name="src"/> onto the bones of the object tagged
    /// "Player", by name: those under "weapon_point" for the part "weaponTrans", else those under "Root".
    /// </summary>
    /// <exception cref="KeyNotFoundException">A bone of <paramref name="src"/> has no transform of its name.</exception>
    public static void ReplaceSkinnedMeshNonOptimized(SkinnedMeshRenderer src, SkinnedMeshRenderer dst, string part)
    {
        ArgumentNullException.ThrowIfNull(src);
        ArgumentNullException.ThrowIfNull(dst);
        GameObject player = GameObject.FindWithTag("Player") ?? throw new InvalidOperationException("No object is tagged Player.");
        string top = part == "weaponTrans" ? "weapon_point" : "Root";
        Transform start = player.transform.Find(top) ?? throw new InvalidOperationException($"The player has no child {top}.");
        var byName = new Dictionary<string, Transform>();
        foreach (Transform t in start.gameObject.GetComponentsInChildren<Transform>()) byName[t.name] = t;
        dst.sharedMaterials = src.sharedMaterials;
        dst.sharedMesh = src.sharedMesh;
        Transform?[] bones = src.bones;
        var mapped = new Transform?[bones.Length];
        for (int i = 0; i < bones.Length; i++) mapped[i] = byName[bones[i]!.name];
        dst.bones = mapped;
        dst.rootBone = src.rootBone is { } root ? byName[root.name] : null;
        dst.localBounds = src.localBounds;
    }

    /// <summary>
    /// Writes <paramref name="data"/> as UTF-8 text (no byte-order mark) to <paramref name="path"/>, taken relative
    /// to the persistent data folder; the file is written whole or not at all.
    /// </summary>
    /// <exception cref="ArgumentException">The path is empty, absolute, or leads out of the persistent data folder.</exception>
    public static void SaveToText(string path, string data)
    {
        // Scripts may come from downloaded archives: they write only below the app's own data folder.
        if (!PathRule.TryResolve(Application.persistentDataPath, path, out string? full))
            throw new ArgumentException($"Cannot save to {path}: give a path relative to the persistent data folder that stays inside it.", nameof(path));
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        AtomicFile.WriteAllText(full, data ?? "");
    }
}
