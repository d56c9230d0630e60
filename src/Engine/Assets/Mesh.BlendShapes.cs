namespace Engine;

public sealed partial class Mesh
{
    private readonly List<BlendShape> _blendShapes = new();

    // One named shape with its frames in ascending weight (0..100 by convention).
    private sealed record BlendShape(string Name, List<BlendShapeFrame> Frames);

    private sealed record BlendShapeFrame(float Weight, Vector3[] DeltaVertices, Vector3[] DeltaNormals);

    /// <summary>Number of blend shapes.</summary>
    public int blendShapeCount => _blendShapes.Count;

    /// <summary>Adds a frame to the named blend shape (made when new): offsets of every vertex at <paramref name="frameWeight"/>.</summary>
    /// <exception cref="ArgumentException">An offset array does not hold one entry per vertex, or the weight is not above the shape's last frame.</exception>
    public void AddBlendShapeFrame(string shapeName, float frameWeight, Vector3[] deltaVertices, Vector3[]? deltaNormals, Vector3[]? deltaTangents)
    {
        ArgumentException.ThrowIfNullOrEmpty(shapeName);
        ArgumentNullException.ThrowIfNull(deltaVertices);
        _ = deltaTangents;
        if (deltaVertices.Length != _vertices.Length || (deltaNormals is not null && deltaNormals.Length != 0 && deltaNormals.Length != _vertices.Length))
            throw new ArgumentException($"Blend shape \"{shapeName}\" needs one offset per vertex ({_vertices.Length}).", nameof(deltaVertices));
        int index = GetBlendShapeIndex(shapeName);
        if (index < 0)
        {
            _blendShapes.Add(new BlendShape(shapeName, new List<BlendShapeFrame>()));
            index = _blendShapes.Count - 1;
        }
        var frames = _blendShapes[index].Frames;
        if (frames.Count > 0 && frameWeight <= frames[^1].Weight)
            throw new ArgumentException($"Frames of blend shape \"{shapeName}\" must come in rising weight.", nameof(frameWeight));
        frames.Add(new BlendShapeFrame(frameWeight, (Vector3[])deltaVertices.Clone(),
            deltaNormals is { Length: > 0 } ? (Vector3[])deltaNormals.Clone() : Array.Empty<Vector3>()));
        updateCount++;
    }

    /// <summary>The index of the named blend shape, or -1.</summary>
    public int GetBlendShapeIndex(string blendShapeName)
    {
        for (int i = 0; i < _blendShapes.Count; i++) if (_blendShapes[i].Name == blendShapeName) return i;
        return -1;
    }

    /// <summary>The name of a blend shape.</summary>
    public string GetBlendShapeName(int shapeIndex) => _blendShapes[shapeIndex].Name;

    /// <summary>Number of frames of a blend shape.</summary>
    public int GetBlendShapeFrameCount(int shapeIndex) => _blendShapes[shapeIndex].Frames.Count;

    /// <summary>The weight of a frame of a blend shape.</summary>
    public float GetBlendShapeFrameWeight(int shapeIndex, int frameIndex) => _blendShapes[shapeIndex].Frames[frameIndex].Weight;

    /// <summary>Copies the offsets of a frame into the given arrays (each may be null; normals are zero when the frame has none).</summary>
    /// <exception cref="ArgumentException">A given array does not hold one entry per vertex.</exception>
    public void GetBlendShapeFrameVertices(int shapeIndex, int frameIndex, Vector3[]? deltaVertices, Vector3[]? deltaNormals, Vector3[]? deltaTangents)
    {
        var frame = _blendShapes[shapeIndex].Frames[frameIndex];
        foreach (var a in new[] { deltaVertices, deltaNormals, deltaTangents })
            if (a is not null && a.Length != _vertices.Length)
                throw new ArgumentException($"Blend shape frames hold one offset per vertex ({_vertices.Length}).", nameof(deltaVertices));
        frame.DeltaVertices.CopyTo(deltaVertices ?? Array.Empty<Vector3>(), 0);
        if (deltaNormals is not null)
        {
            if (frame.DeltaNormals.Length == deltaNormals.Length) frame.DeltaNormals.CopyTo(deltaNormals, 0);
            else Array.Clear(deltaNormals);
        }
        if (deltaTangents is not null) Array.Clear(deltaTangents);
    }

    /// <summary>Removes every blend shape.</summary>
    public void ClearBlendShapes()
    {
        _blendShapes.Clear();
        updateCount++;
    }

    /// <summary>
    /// Adds the offsets of a shape at <paramref name="weight"/> to positions and normals: between two frames the
    /// offsets are interpolated, below the first frame they scale from zero, above the last they extrapolate.
    /// </summary>
    internal void ApplyBlendShape(int shapeIndex, float weight, Span<Vector3> positions, Span<Vector3> normals)
    {
        var frames = _blendShapes[shapeIndex].Frames;
        if (frames.Count == 0 || weight == 0f) return;
        int upper = 0;
        while (upper < frames.Count - 1 && frames[upper].Weight < weight) upper++;
        BlendShapeFrame hi = frames[upper];
        BlendShapeFrame? lo = upper > 0 ? frames[upper - 1] : null;
        float loWeight = lo?.Weight ?? 0f;
        float t = hi.Weight == loWeight ? 1f : (weight - loWeight) / (hi.Weight - loWeight);
        for (int v = 0; v < positions.Length && v < hi.DeltaVertices.Length; v++)
        {
            Vector3 from = lo is null ? Vector3.zero : lo.DeltaVertices[v];
            positions[v] += from + (hi.DeltaVertices[v] - from) * t;
            if (hi.DeltaNormals.Length == 0 || normals.Length == 0) continue;
            Vector3 nFrom = lo is null || lo.DeltaNormals.Length == 0 ? Vector3.zero : lo.DeltaNormals[v];
            normals[v] += nFrom + (hi.DeltaNormals[v] - nFrom) * t;
        }
    }
}
