namespace Engine.Desktop.Rendering;

/// <summary>
/// Engine meshes on the graphics card, uploaded once per mesh and again when its <see cref="Engine.Mesh.updateCount"/>
/// changes. Entries are keyed by an owner: the mesh itself for shared static meshes, the renderer for skinned
/// meshes (whose positions differ per renderer). Entries whose owner is gone are freed.
/// </summary>
internal sealed class GpuMeshCache : IDisposable
{
    private sealed class Entry
    {
        public required Object Owner;
        public required Engine.Mesh Source;
        public int Version;
        public GpuMesh[] SubMeshes = Array.Empty<GpuMesh>();
        public int LastUsedFrame;
    }

    private readonly Dictionary<int, Entry> _entries = new();
    private readonly List<int> _dead = new();
    private readonly List<int> _indices = new();
    private readonly List<Vector3> _positions = new(), _normals = new();
    private readonly List<Vector2> _uv = new(), _uv2 = new();
    private readonly List<Color> _colours = new();
    private int _frame;

    /// <summary>The uploaded sub-meshes of <paramref name="mesh"/> owned by <paramref name="owner"/>.</summary>
    public GpuMesh[] Get(Object owner, Engine.Mesh mesh, bool dynamic)
    {
        int key = owner.GetInstanceID();
        if (!_entries.TryGetValue(key, out Entry? e) || !ReferenceEquals(e.Source, mesh))
        {
            if (e is not null) Free(e);
            e = new Entry { Owner = owner, Source = mesh, Version = int.MinValue };
            _entries[key] = e;
        }
        if (e.Version != mesh.updateCount)
        {
            Free(e);
            e.SubMeshes = new GpuMesh[mesh.subMeshCount];
            for (int s = 0; s < e.SubMeshes.Length; s++)
                e.SubMeshes[s] = GpuMesh.Upload(mesh, s, dynamic, _indices, _positions, _normals, _uv, _uv2, _colours);
            e.Version = mesh.updateCount;
        }
        e.LastUsedFrame = _frame;
        return e.SubMeshes;
    }

    /// <summary>Frees entries whose owner or mesh was destroyed, or that were not drawn for a while.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 60 != 0) return;
        _dead.Clear();
        foreach (var (key, e) in _entries)
            if (!e.Owner || !e.Source || _frame - e.LastUsedFrame > 600) _dead.Add(key);
        foreach (int key in _dead)
        {
            Free(_entries[key]);
            _entries.Remove(key);
        }
    }

    private static void Free(Entry e)
    {
        foreach (GpuMesh m in e.SubMeshes) m.Dispose();
        e.SubMeshes = Array.Empty<GpuMesh>();
    }

    public void Dispose()
    {
        foreach (Entry e in _entries.Values) Free(e);
        _entries.Clear();
    }
}
