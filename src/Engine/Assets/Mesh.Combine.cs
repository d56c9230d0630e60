namespace Engine;

public sealed partial class Mesh
{
    /// <summary>
    /// Replaces this mesh by the combination of <paramref name="combine"/>: every entry adds all vertices of its mesh
    /// (placed by its transform when <paramref name="useMatrices"/>) and the indices of its sub-mesh, shifted to
    /// the added vertices. With <paramref name="mergeSubMeshes"/> all indices form one sub-mesh, else each entry
    /// is one sub-mesh in order. A stream that only some meshes have is filled with defaults for the others;
    /// an entry whose mesh has bone weights appends its mesh's bind poses to the result's, and its bone indices
    /// are shifted by the bind poses appended before it, so every entry keeps its own bones.
    /// </summary>
    /// <exception cref="ArgumentNullException"><paramref name="combine"/> is null.</exception>
    /// <exception cref="ArgumentException">An entry has no mesh or names a sub-mesh its mesh lacks.</exception>
    public void CombineMeshes(CombineInstance[] combine, bool mergeSubMeshes = true, bool useMatrices = true)
    {
        ArgumentNullException.ThrowIfNull(combine);
        int total = 0;
        bool normals = false, tangents = false, colors = false, uv = false, uv2 = false, weights = false;
        for (int e = 0; e < combine.Length; e++)
        {
            Mesh? m = combine[e].mesh;
            if (m is null || !m) throw new ArgumentException($"Combine entry {e} has no mesh.", nameof(combine));
            if (combine[e].subMeshIndex < 0 || combine[e].subMeshIndex >= m.subMeshCount)
                throw new ArgumentException($"Combine entry {e} names sub-mesh {combine[e].subMeshIndex} of a mesh with {m.subMeshCount}.", nameof(combine));
            total += m.vertexCount;
            normals |= m._normals.Length > 0; tangents |= m._tangents.Length > 0; colors |= m._colors.Length > 0;
            uv |= m._uv.Length > 0; uv2 |= m._uv2.Length > 0; weights |= m._boneWeights.Length > 0;
        }
        var v = new Vector3[total];
        var n = normals ? new Vector3[total] : Array.Empty<Vector3>();
        var t = tangents ? new Vector4[total] : Array.Empty<Vector4>();
        var c = colors ? new Color[total] : Array.Empty<Color>();
        var u = uv ? new Vector2[total] : Array.Empty<Vector2>();
        var u2 = uv2 ? new Vector2[total] : Array.Empty<Vector2>();
        var w = weights ? new BoneWeight[total] : Array.Empty<BoneWeight>();
        var subMeshes = new List<SubMesh>();
        var merged = new List<int>();
        var bindposes = new List<Matrix4x4>();
        int at = 0;
        foreach (CombineInstance entry in combine)
        {
            Mesh m = entry.mesh!;
            int count = m.vertexCount;
            Matrix4x4 place = useMatrices ? entry.transform : Matrix4x4.identity;
            bool skinned = m._boneWeights.Length > 0;
            int boneShift = bindposes.Count;
            if (skinned) bindposes.AddRange(m._bindposes);
            for (int i = 0; i < count; i++)
            {
                v[at + i] = useMatrices ? place.MultiplyPoint3x4(m._vertices[i]) : m._vertices[i];
                if (normals) n[at + i] = m._normals.Length == 0 ? Vector3.up : useMatrices ? place.MultiplyVector(m._normals[i]).normalized : m._normals[i];
                if (tangents) t[at + i] = m._tangents.Length == 0 ? new Vector4(1, 0, 0, 1) : m._tangents[i];
                if (colors) c[at + i] = m._colors.Length == 0 ? Color.white : m._colors[i];
                if (uv && m._uv.Length > 0) u[at + i] = m._uv[i];
                if (uv2 && m._uv2.Length > 0) u2[at + i] = m._uv2[i];
                if (skinned) w[at + i] = Shift(m._boneWeights[i], boneShift);
            }
            SubMesh s = m._subMeshes[entry.subMeshIndex];
            var indices = new int[s.Indices.Length];
            for (int i = 0; i < indices.Length; i++) indices[i] = s.Indices[i] + s.BaseVertex + at;
            if (mergeSubMeshes) merged.AddRange(indices);
            else subMeshes.Add(new SubMesh(indices, s.Topology, 0));
            at += count;
        }
        if (mergeSubMeshes) subMeshes.Add(new SubMesh(merged.ToArray(), MeshTopology.Triangles, 0));
        if (subMeshes.Count == 0) subMeshes.Add(new SubMesh(Array.Empty<int>(), MeshTopology.Triangles, 0));
        _vertices = v; _normals = n; _tangents = t; _colors = c; _uv = u; _uv2 = u2; _boneWeights = w;
        _bindposes = bindposes.ToArray();
        _subMeshes.Clear();
        _subMeshes.AddRange(subMeshes);
        RecalculateBounds();
        updateCount++;
    }

    private static BoneWeight Shift(BoneWeight w, int by)
    {
        w.boneIndex0 += by; w.boneIndex1 += by; w.boneIndex2 += by; w.boneIndex3 += by;
        return w;
    }
}
