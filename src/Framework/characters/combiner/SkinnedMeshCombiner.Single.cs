/*
 * Merges the vertices, bone weights and indices of several skinned parts into a new mesh and hands
 * it to ApplyCombinedMesh. CreateCombinerContext plans first, giving each source sub-mesh a target
 * sub-mesh and a base vertex; FillVerices then writes the vertex streams and gathers the merged
 * bones, and FillSubMeshIndices writes the triangles. The order matters, because indices refer to
 * vertices already set. Planning and filling both walk the parts in array order, so a planned base
 * vertex equals the offset at which that part's vertices land. Bone paths and bind poses grow
 * together, so one index names the same bone in both.
 */
using System.Buffers;
using Engine;

namespace Tovrell;

// The single-renderer mode: one mesh of the combiner's own making, one sub-mesh per distinct material. Every
// output stream is sized once from the plan's totals and filled from pooled scratch, so the only arrays a
// combine leaves behind are the mesh's own.
public static partial class SkinnedMeshCombiner
{
    /// <summary>The single-renderer mode's plan of one combine.</summary>
    public sealed class CombinerContext
    {
        public int totalVertexCount;
        public uint totalIndexCount;
        public int maxVertexCountPerMesh;
        /// <summary>
        /// Largest single source sub-mesh; it gives only the first size of the index scratch, which
        /// AddSubMesh enlarges when sub-meshes sharing a material add up to more.
        /// </summary>
        public int maxIndexCountPerSubMesh;
        public SkinnedMeshData.MeshAttributes meshAttributes;
        public List<SubMeshReferecne> subMeshRefs = new();
        public SkinnedMeshData[] meshDataArray = Array.Empty<SkinnedMeshData>();
        /// <summary>
        /// A material's position here is its target sub-mesh id, and the renderer receives the list
        /// in this same order.
        /// </summary>
        public List<Material> materials = new();
    }

    /// <summary>One source sub-mesh and where it goes; ordered by target sub-mesh, then part, then source sub-mesh.</summary>
    public struct SubMeshReferecne : IComparable<SubMeshReferecne>
    {
        public int currSubMeshIndex;
        public int targetSubMeshId;
        public int meshDataIndex;
        /// <summary>
        /// Vertices of the parts before this one, so all sub-meshes of one part share the value:
        /// parts of 100 and 50 vertices start at 0 and 100.
        /// </summary>
        public int baseVertexIndex;
        public int indexCount;

        /// <summary>
        /// Comparing the target first makes the references of one target sub-mesh adjacent, which
        /// FillSubMeshIndices relies on. Comparing the part next puts the lowest base vertex at the
        /// head of each run.
        /// </summary>
        public readonly int CompareTo(SubMeshReferecne other)
        {
            int c = targetSubMeshId.CompareTo(other.targetSubMeshId);
            if (c != 0) return c;
            c = meshDataIndex.CompareTo(other.meshDataIndex);
            return c != 0 ? c : currSubMeshIndex.CompareTo(other.currSubMeshIndex);
        }
    }

    private static bool CombineInternalSingleRenderer(GameObject target, SkinnedMeshData[] meshDataArray, out SkinnedMeshManifest? manifest)
    {
        manifest = null;
        CombinerContext? context = CreateCombinerContext(meshDataArray);
        // A refused plan ends here, before a mesh is created or the target is touched, and the
        // manifest stays null.
        if (context is null) return false;
        var mesh = new Mesh { name = CombinedName };
        var mergedBonePaths = new List<string>(200);
        FillVerices(mesh, context, mergedBonePaths);
        FillSubMeshIndices(mesh, context);
        mesh.RecalculateBounds();
        SkinnedMeshRenderer renderer = ApplyCombinedMesh(target, mesh, mergedBonePaths, context.materials, (int)(context.totalIndexCount / 3), out SkinnedMeshManifest made);
        manifest = made;
        return renderer is not null;
    }

    private static CombinerContext? CreateCombinerContext(SkinnedMeshData[] meshDataArray)
    {
        // The first part's attributes set the streams of the whole mesh, so the array must not be
        // empty; Combine returns earlier for an empty one.
        var context = new CombinerContext { meshDataArray = meshDataArray, meshAttributes = meshDataArray[0].attributes };
        int vertexTotal = 0;
        for (int i = 0; i < meshDataArray.Length; i++)
        {
            SkinnedMeshData part = meshDataArray[i];
            if (part.attributes != context.meshAttributes)
            {
                Debug.LogError("Skinned meshes to be combined must have same attribute");
                return null;
            }
            Mesh mesh = part.mesh!;
            context.maxVertexCountPerMesh = Math.Max(context.maxVertexCountPerMesh, mesh.vertexCount);
            for (int s = 0; s < mesh.subMeshCount; s++)
            {
                // Materials pair with sub-meshes by position, so a part needs at least as many
                // materials as its mesh has sub-meshes.
                Material material = part.materials[s];
                // Materials merge by reference only; two instances with equal settings keep
                // separate sub-meshes. Parts with materials A, B and B, C give the list A, B, C
                // and the targets 0, 1 and 1, 2.
                int target = context.materials.FindIndex(m => ReferenceEquals(m, material));
                if (target < 0) { target = context.materials.Count; context.materials.Add(material); }
                uint count = mesh.GetIndexCount(s);
                if (count > int.MaxValue)
                {
                    Debug.LogError(string.Format("Index count exceeded {0}", int.MaxValue));
                    return null;
                }
                context.subMeshRefs.Add(new SubMeshReferecne
                {
                    currSubMeshIndex = s, targetSubMeshId = target, meshDataIndex = i, baseVertexIndex = vertexTotal, indexCount = (int)count,
                });
                context.totalIndexCount += count;
                context.maxIndexCountPerSubMesh = Math.Max(context.maxIndexCountPerSubMesh, (int)count);
            }
            vertexTotal += mesh.vertexCount;
        }
        context.totalVertexCount = vertexTotal;
        context.subMeshRefs.Sort();
        return context;
    }

    private static void FillVerices(Mesh targetMesh, CombinerContext context, List<string> mergedBonePaths)
    {
        int total = context.totalVertexCount;
        SkinnedMeshData.MeshAttributes attributes = context.meshAttributes;
        bool colors = (attributes & SkinnedMeshData.MeshAttributes.Color) != 0;
        bool normals = (attributes & SkinnedMeshData.MeshAttributes.Normal) != 0;
        bool tangents = (attributes & SkinnedMeshData.MeshAttributes.Tangent) != 0;
        // Rented arrays can be longer than asked and hold old data, so each part's range is
        // written or cleared and only the first total elements go to the mesh.
        Vector3[] positions = ArrayPool<Vector3>.Shared.Rent(total);
        Vector2[] uvs = ArrayPool<Vector2>.Shared.Rent(total);
        BoneWeight[] weights = ArrayPool<BoneWeight>.Shared.Rent(total);
        Color[]? colorData = colors ? ArrayPool<Color>.Shared.Rent(total) : null;
        Vector3[]? normalData = normals ? ArrayPool<Vector3>.Shared.Rent(total) : null;
        Vector4[]? tangentData = tangents ? ArrayPool<Vector4>.Shared.Rent(total) : null;
        var bindposes = new List<Matrix4x4>(200);
        var boneIndexOf = new Dictionary<string, int>(200);
        // Maps a part's own bone index to the merged one, and is refilled for each part.
        int[] remap = ArrayPool<int>.Shared.Rent(16);
        try
        {
            int offset = 0;
            foreach (SkinnedMeshData part in context.meshDataArray)
            {
                Mesh mesh = part.mesh!;
                int count = mesh.vertexCount;
                Copy(mesh.GetVertexData(), positions, offset, count);
                Copy(mesh.GetUVData(0), uvs, offset, count);
                ReadOnlySpan<Matrix4x4> poses = mesh.GetBindposeData();
                if (remap.Length < part.bonePaths.Length)
                {
                    ArrayPool<int>.Shared.Return(remap);
                    remap = ArrayPool<int>.Shared.Rent(part.bonePaths.Length);
                }
                // A bone without a bind pose of its own passes identity, which keeps poses and
                // paths equal in number. With Hips, Spine already merged, a part listing Hips,
                // Head gets the map 0, 2.
                for (int j = 0; j < part.bonePaths.Length; j++)
                    remap[j] = RemapBoneIndex(part.bonePaths[j], j < poses.Length ? poses[j] : Matrix4x4.identity, mergedBonePaths, boneIndexOf, bindposes);
                ReadOnlySpan<BoneWeight> source = mesh.GetBoneWeightData();
                for (int k = 0; k < source.Length && k < count; k++)
                {
                    BoneWeight w = source[k];
                    // All four indices are mapped, even those of zero weight, so each must be
                    // below the part's bone path count.
                    w.boneIndex0 = remap[w.boneIndex0]; w.boneIndex1 = remap[w.boneIndex1];
                    w.boneIndex2 = remap[w.boneIndex2]; w.boneIndex3 = remap[w.boneIndex3];
                    weights[offset + k] = w;
                }
                // A part without weights gets zeroed ones in place of whatever the rented array
                // held.
                if (source.Length == 0) weights.AsSpan(offset, count).Clear();
                if (colorData is not null) Copy(mesh.GetColorData(), colorData, offset, count);
                if (normalData is not null) Copy(mesh.GetNormalData(), normalData, offset, count);
                if (tangentData is not null) Copy(mesh.GetTangentData(), tangentData, offset, count);
                offset += count;
            }
            // Positions go first because they set the vertex count that the other streams must
            // match.
            targetMesh.SetVertices(positions.AsSpan(0, total));
            targetMesh.SetUVs(0, uvs.AsSpan(0, total));
            targetMesh.SetBoneWeights(weights.AsSpan(0, total));
            targetMesh.SetBindposes(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(bindposes));
            if (colorData is not null) targetMesh.SetColors(colorData.AsSpan(0, total));
            if (normalData is not null) targetMesh.SetNormals(normalData.AsSpan(0, total));
            if (tangentData is not null) targetMesh.SetTangents(tangentData.AsSpan(0, total));
        }
        finally
        {
            ArrayPool<Vector3>.Shared.Return(positions);
            ArrayPool<Vector2>.Shared.Return(uvs);
            ArrayPool<BoneWeight>.Shared.Return(weights);
            ArrayPool<int>.Shared.Return(remap);
            if (colorData is not null) ArrayPool<Color>.Shared.Return(colorData);
            if (normalData is not null) ArrayPool<Vector3>.Shared.Return(normalData);
            if (tangentData is not null) ArrayPool<Vector4>.Shared.Return(tangentData);
        }
    }

    // A part without the stream leaves its range at the stream's default.
    private static void Copy<T>(ReadOnlySpan<T> from, T[] to, int offset, int count)
    {
        // A stream shorter than the vertex count is treated as absent: the whole range is cleared,
        // with no partial copy.
        if (from.Length >= count) from[..count].CopyTo(to.AsSpan(offset, count));
        else to.AsSpan(offset, count).Clear();
    }

    private static int RemapBoneIndex(string bonePath, Matrix4x4 bindpose, List<string> bonePaths, Dictionary<string, int> boneRemap, List<Matrix4x4> bindposes)
    {
        // The first part to name a bone gives its bind pose; later ones share that bone.
        if (boneRemap.TryGetValue(bonePath, out int index)) return index;
        index = bonePaths.Count;
        bonePaths.Add(bonePath);
        bindposes.Add(bindpose);
        boneRemap.Add(bonePath, index);
        return index;
    }

    private static void FillSubMeshIndices(Mesh targetMesh, CombinerContext context)
    {
        // AddSubMesh may swap this array for a larger one through the ref, so the finally block
        // returns whichever is current.
        int[] scratch = ArrayPool<int>.Shared.Rent(Math.Max(context.maxIndexCountPerSubMesh, 16));
        try
        {
            // The sub-meshes must exist before triangles are assigned to them; with no materials,
            // one empty sub-mesh remains.
            targetMesh.subMeshCount = Math.Max(1, context.materials.Count);
            List<SubMeshReferecne> refs = context.subMeshRefs;
            int start = 0;
            // Going one step past the last reference closes the final run: targets 0, 0, 1 give
            // the ranges 0 to 2 and 2 to 3, end exclusive.
            for (int i = 1; i <= refs.Count; i++)
            {
                if (i < refs.Count && refs[i].targetSubMeshId == refs[start].targetSubMeshId) continue;
                AddSubMesh(targetMesh, refs[start].targetSubMeshId, context.meshDataArray, refs, start, i, ref scratch);
                start = i;
            }
        }
        finally
        {
            ArrayPool<int>.Shared.Return(scratch);
        }
    }

    private static void AddSubMesh(Mesh targetMesh, int subMeshId, SkinnedMeshData[] meshDataArray, List<SubMeshReferecne> subMeshRefs,
        int startRefIndex, int endRefIndex, ref int[] tempIndexBuffer)
    {
        int n = 0;
        for (int r = startRefIndex; r < endRefIndex; r++) n += subMeshRefs[r].indexCount;
        // Growing here loses nothing, since no index of this run has been written yet.
        if (tempIndexBuffer.Length < n)
        {
            ArrayPool<int>.Shared.Return(tempIndexBuffer);
            tempIndexBuffer = ArrayPool<int>.Shared.Rent(n);
        }
        // Indices are stored relative to the run's first part; the sub-mesh's base vertex restores them.
        int baseVertex = subMeshRefs[startRefIndex].baseVertexIndex;
        int p = 0;
        for (int r = startRefIndex; r < endRefIndex; r++)
        {
            SubMeshReferecne reference = subMeshRefs[r];
            Mesh source = meshDataArray[reference.meshDataIndex].mesh!;
            int sourceBase = (int)source.GetBaseVertex(reference.currSubMeshIndex);
            // With the run starting at vertex 100, this part at 250 and a source base of 10, the
            // shift is 160: index 5 is stored as 165, and adding 100 back gives 265, which is 250
            // + 10 + 5.
            int shift = reference.baseVertexIndex + sourceBase - baseVertex;
            ReadOnlySpan<int> indices = source.GetIndexData(reference.currSubMeshIndex);
            for (int k = 0; k < indices.Length; k++) tempIndexBuffer[p + k] = indices[k] + shift;
            p += indices.Length;
        }
        // Bounds are not computed per call; CombineInternalSingleRenderer recalculates them once
        // after the last sub-mesh.
        targetMesh.SetTriangles(tempIndexBuffer.AsSpan(0, n), subMeshId, false, baseVertex);
    }
}
