using Engine;
using Engine.Animation;
using Engine.Rendering;

namespace Framework.Tests.Dressup;

/// <summary>
/// A small dress-up set in the built-in store: a skeleton template (Hips → Spine → Head, Hips → Legs) and part
/// templates of one triangle each, skinned to named bones, with textures of chosen names, sizes and colours.
/// </summary>
internal static class DressupFixture
{
    public const string Skeleton = "assets/role/skeleton.prefab";

    public static Shader Unlit => Shader.Find(ShaderLibrary.UnlitTexture)!;

    public static void RegisterSkeleton(string path = Skeleton, Action<GameObject>? extra = null) =>
        Resources.Register<GameObject>(path, () => GameObject.CreateTemplate("Hips", root =>
        {
            var spine = Child(root, "Spine");
            Child(spine, "Head");
            Child(root, "Legs");
            extra?.Invoke(root);
        }));

    /// <summary>A texture of one colour, named as the rows name it.</summary>
    public static Texture2D Texture(string name, int size, Color32 colour)
    {
        var t = new Texture2D(size, size) { name = name };
        var pixels = new Color32[size * size];
        Array.Fill(pixels, colour);
        t.SetPixels32(pixels);
        t.Apply();
        return t;
    }

    public static Texture2D RegisterTexture(string path, string name, int size, Color32 colour)
    {
        Texture2D t = Texture(name, size, colour);
        Resources.Register<Texture2D>(path, () => t);
        return t;
    }

    /// <summary>
    /// Registers a part template: a root named <paramref name="name"/> with a child "mesh" whose renderer draws
    /// one triangle per sub-mesh, skinned to template bones of the given names (vertex k to bone k mod n).
    /// </summary>
    public static void RegisterPart(string path, string name, string[] bones, Texture2D texture, int subMeshes = 1,
        Vector2[]? uv = null, Action<GameObject>? extra = null)
    {
        var material = new Material(Unlit) { name = name + " material", mainTexture = texture };
        Resources.Register<GameObject>(path, () => GameObject.CreateTemplate(name, root =>
        {
            var holder = Child(root, "mesh");
            var boneTransforms = new Transform[bones.Length];
            for (int i = 0; i < bones.Length; i++) boneTransforms[i] = Child(root, bones[i]).transform;
            var smr = holder.AddComponent<SkinnedMeshRenderer>();
            smr.sharedMesh = Triangles(name, bones.Length, subMeshes, uv);
            smr.bones = boneTransforms;
            smr.rootBone = boneTransforms.Length > 0 ? boneTransforms[0] : null;
            var materials = new Material[subMeshes];
            Array.Fill(materials, material);
            smr.sharedMaterials = materials;
            extra?.Invoke(root);
        }));
    }

    public static Mesh Triangles(string name, int bones, int subMeshes = 1, Vector2[]? uv = null)
    {
        int n = 3 * subMeshes;
        var m = new Mesh { name = name };
        var v = new Vector3[n];
        var w = new BoneWeight[n];
        for (int k = 0; k < n; k++)
        {
            v[k] = new Vector3(k, k % 3, 0.5f * k);
            w[k] = new BoneWeight { boneIndex0 = bones == 0 ? 0 : k % bones, weight0 = 1f };
        }
        m.vertices = v;
        m.uv = uv ?? Array.ConvertAll(v, p => new Vector2(p.y * 0.5f, 0.25f));
        if (bones > 0)
        {
            m.boneWeights = w;
            var poses = new Matrix4x4[bones];
            Array.Fill(poses, Matrix4x4.identity);
            m.bindposes = poses;
        }
        m.subMeshCount = subMeshes;
        for (int s = 0; s < subMeshes; s++) m.SetTriangles(new[] { 3 * s, 3 * s + 1, 3 * s + 2 }, s);
        return m;
    }

    public static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        return go;
    }

    public static List<List<string>> Rows(params string[][] rows) => rows.Select(r => r.ToList()).ToList();
}
