using Engine;

namespace Tovrell;

// The engine mode: the engine's mesh combine keeps one sub-mesh per part sub-mesh; the combiner then sets the
// weights and bind poses it gathered itself. A part of several sub-meshes contributes its vertices, weights,
// bind poses and bone paths once per sub-mesh entry, so the bone list always lines up with the bind poses.
public static partial class SkinnedMeshCombiner
{
    private static bool CombineInternalSingleRendererEngineImpl(GameObject target, SkinnedMeshData[] meshDataArray, out SkinnedMeshManifest? manifest)
    {
        manifest = null;
        var weights = new List<BoneWeight>();
        var bindposes = new List<Matrix4x4>();
        var entries = new List<CombineInstance>();
        var bonePaths = new List<string>();
        var materials = new List<Material>();
        long indexTotal = 0;
        foreach (SkinnedMeshData part in meshDataArray)
        {
            Mesh mesh = part.mesh!;
            materials.AddRange(part.materials);
            ReadOnlySpan<BoneWeight> partWeights = mesh.GetBoneWeightData();
            ReadOnlySpan<Matrix4x4> partPoses = mesh.GetBindposeData();
            for (int s = 0; s < mesh.subMeshCount; s++)
            {
                entries.Add(new CombineInstance { mesh = mesh, subMeshIndex = s });
                bonePaths.AddRange(part.bonePaths);
                int shift = bindposes.Count;
                foreach (BoneWeight source in partWeights)
                {
                    BoneWeight w = source;
                    w.boneIndex0 += shift; w.boneIndex1 += shift; w.boneIndex2 += shift; w.boneIndex3 += shift;
                    weights.Add(w);
                }
                if (partWeights.Length == 0) for (int k = 0; k < mesh.vertexCount; k++) weights.Add(default);
                foreach (Matrix4x4 pose in partPoses) bindposes.Add(pose);
                indexTotal += mesh.GetIndexCount(s);
            }
        }
        var combined = new Mesh { name = CombinedName };
        combined.CombineMeshes(entries.ToArray(), mergeSubMeshes: false, useMatrices: false);
        combined.SetBoneWeights(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(weights));
        combined.SetBindposes(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(bindposes));
        SkinnedMeshRenderer renderer = ApplyCombinedMesh(target, combined, bonePaths, materials, (int)(indexTotal / 3), out SkinnedMeshManifest made);
        manifest = made;
        return renderer is not null;
    }
}
