/*
 * Populates the engine's scene for the render benchmarks and supplies the motion for skinning.
 * Build creates the camera, the light and a grid of renderers sharing one mesh and one material,
 * then returns the skinned character. Callers keep that renderer's bones array and hand it to
 * Animate with a rising frame number before the next skinning update.
 */
using Engine;
using Engine.Rendering;

namespace Bench;

/// <summary>
/// The scene the render benchmarks draw: 2,000 mesh renderers sharing one 500-triangle strip, one skinned mesh of
/// 20,000 vertices on 60 bones, a camera and a directional light.
/// </summary>
internal static class RenderScene
{
    public const int Renderers = 2_000;
    /// <summary>
    /// Has to be a multiple of 100, because Skinned lays the vertices out in rows of 100 (200 rows
    /// here).
    /// </summary>
    public const int SkinnedVertices = 20_000;
    public const int Bones = 60;

    public static SkinnedMeshRenderer Build()
    {
        var camGo = new GameObject("camera") { tag = "MainCamera" };
        camGo.transform.position = new Vector3(0f, 20f, -60f);
        camGo.transform.eulerAngles = new Vector3(20f, 0f, 0f);
        camGo.AddComponent<Camera>().farClipPlane = 500f;
        var lightGo = new GameObject("sun");
        lightGo.transform.eulerAngles = new Vector3(50f, 30f, 0f);
        lightGo.AddComponent<Light>().type = LightType.Directional;

        Mesh strip = Strip(250);
        var material = new Material(Shader.Find(ShaderLibrary.SimpleLit)!) { color = new Color(0.8f, 0.6f, 0.4f, 1f) };
        for (int i = 0; i < Renderers; i++)
        {
            var go = new GameObject("r" + i);
            // Fifty per row: x runs from -25 to 24 and z from 0 to 39.
            go.transform.position = new Vector3(i % 50 - 25f, 0f, i / 50);
            go.AddComponent<MeshFilter>().sharedMesh = strip;
            go.AddComponent<MeshRenderer>().sharedMaterial = material;
        }
        return Skinned(material);
    }

    /// <summary>Turns every bone a little, as an animation would each frame.</summary>
    public static void Animate(Transform?[] bones, int frame)
    {
        // The rotation is set outright, not added, so a given frame number gives the same pose
        // again. The bone index shifts the phase, and the angle stays within 5 degrees either way.
        // Since the bones are chained, a turn also moves the bones further up. No element may be
        // null.
        for (int b = 0; b < bones.Length; b++) bones[b]!.localRotation = Quaternion.Euler(0f, 0f, MathF.Sin(frame * 0.05f + b) * 5f);
    }

    // A strip of quads along x: two triangles each.
    private static Mesh Strip(int quads)
    {
        var v = new Vector3[(quads + 1) * 2];
        var n = new Vector3[v.Length];
        for (int i = 0; i <= quads; i++)
        {
            v[i * 2] = new Vector3(i * 0.004f, 0f, 0f);
            v[i * 2 + 1] = new Vector3(i * 0.004f, 0.5f, 0f);
            n[i * 2] = n[i * 2 + 1] = Vector3.back;
        }
        var t = new int[quads * 6];
        for (int q = 0; q < quads; q++)
        {
            // Even indices are the bottom edge and odd ones the top, so quad 1 has a = 2 and gives
            // triangles 2-3-4 and 4-3-5.
            int a = q * 2;
            t[q * 6] = a; t[q * 6 + 1] = a + 1; t[q * 6 + 2] = a + 2;
            t[q * 6 + 3] = a + 2; t[q * 6 + 4] = a + 1; t[q * 6 + 5] = a + 3;
        }
        var mesh = new Mesh { name = "strip" };
        mesh.vertices = v;
        mesh.normals = n;
        mesh.triangles = t;
        return mesh;
    }

    // A column of vertices climbing a chain of bones; each vertex leans on the two nearest bones.
    private static SkinnedMeshRenderer Skinned(Material material)
    {
        var root = new GameObject("character");
        root.transform.position = new Vector3(0f, 0f, 10f);
        var bones = new Transform?[Bones];
        var bind = new Matrix4x4[Bones];
        Transform parent = root.transform;
        for (int b = 0; b < Bones; b++)
        {
            var bone = new GameObject("bone" + b).transform;
            bone.SetParent(parent, false);
            bone.localPosition = b == 0 ? Vector3.zero : new Vector3(0f, 0.25f, 0f);
            bones[b] = bone;
            // Undoes the bone's rest height in root space: bone 59 rests at 14.75 and gets a shift
            // of -14.75, so the unrotated chain leaves vertices where they were.
            bind[b] = Matrix4x4.Translate(new Vector3(0f, -0.25f * b, 0f));
            parent = bone;
        }
        int rows = SkinnedVertices / 100;
        var v = new Vector3[SkinnedVertices];
        var n = new Vector3[SkinnedVertices];
        var w = new BoneWeight[SkinnedVertices];
        for (int i = 0; i < SkinnedVertices; i++)
        {
            int row = i / 100, col = i % 100;
            float height = row * (0.25f * (Bones - 1)) / rows;
            float angle = col * MathF.Tau / 100f;
            v[i] = new Vector3(MathF.Cos(angle), height, MathF.Sin(angle));
            n[i] = new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle));
            // Row 100 has height 7.375, or 29.5 bone steps, so bones 29 and 30 get half the weight
            // each; the two weights add up to 1. The top row lies at about 58.7 steps, just below
            // the last bone.
            int b0 = Math.Min((int)(height / 0.25f), Bones - 1), b1 = Math.Min(b0 + 1, Bones - 1);
            float f = height / 0.25f - b0;
            w[i] = new BoneWeight { boneIndex0 = b0, weight0 = 1f - f, boneIndex1 = b1, weight1 = f };
        }
        var t = new int[(rows - 1) * 99 * 6];
        int k = 0;
        for (int r = 0; r < rows - 1; r++)
            for (int c = 0; c < 99; c++)
            {
                // Column c stops at 98 and row r at 198, so a + 101 stays within the next row and
                // reaches at most 19,999, the last vertex.
                int a = r * 100 + c;
                t[k++] = a; t[k++] = a + 100; t[k++] = a + 1;
                t[k++] = a + 1; t[k++] = a + 100; t[k++] = a + 101;
            }
        var mesh = new Mesh { name = "body" };
        mesh.vertices = v;
        mesh.normals = n;
        mesh.boneWeights = w;
        mesh.bindposes = bind;
        mesh.triangles = t;
        var smr = root.AddComponent<SkinnedMeshRenderer>();
        smr.sharedMesh = mesh;
        // The order must match bindposes and the boneIndex values, which count from the root up.
        smr.bones = bones;
        smr.rootBone = root.transform;
        smr.sharedMaterial = material;
        return smr;
    }
}
