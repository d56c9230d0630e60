/*
 * Rebuilds the whole mesh on each Build call, which RigModel makes in its late frame before it
 * restarts the parameters, so the blended values are still there to read. Build sorts the parts,
 * asks Evaluate for each one's look and writes its quad. Evaluate picks the parameters, Apply
 * fetches their values and Interpolate mixes the keyforms into the running look. Mesh and material
 * are kept between builds; RigModel destroys the mesh.
 */
using Engine;
using Engine.Rendering;

namespace Rig2D;

/// <summary>
/// Turns a rig's parts, at the model's current parameter values, into one mesh on the model's object: a quad
/// per part in sort order (later parts a little nearer the camera, so blending layers them), UVs from the
/// atlas, opacity in the vertex alpha, drawn with the unlit transparent shader.
/// </summary>
internal sealed class RigMeshBuilder
{
    /// <summary>
    /// Depth between neighbouring parts, towards negative z: the part at index 5 lies at z =
    /// -0.005.
    /// </summary>
    private const float LayerStep = 0.001f;
    private readonly RigModel _model;
    private readonly List<RigPartInfo> _order = new();
    private Material? _material;

    public RigMeshBuilder(RigModel model) => _model = model;

    public Mesh? Mesh { get; private set; }

    public void Build(RigAsset rig)
    {
        _order.Clear();
        _order.AddRange(rig.parts);
        // stable: parts of one sort order keep the rig's order
        var indexed = _order.Select((p, i) => (p, i)).OrderBy(t => t.p.sortOrder).ThenBy(t => t.i).Select(t => t.p).ToArray();

        var vertices = new Vector3[indexed.Length * 4];
        var uvs = new Vector2[vertices.Length];
        var colours = new Color[vertices.Length];
        var triangles = new int[indexed.Length * 6];
        for (int i = 0; i < indexed.Length; i++)
        {
            RigPartInfo part = indexed[i];
            Evaluate(part, out Vector2 offset, out float rotation, out Vector2 scale, out float opacity);
            // Corners are taken about the part's centre, scaled first, then turned, then moved.
            // With size (2, 1), scale 1 and rotation 90, corner (1, 0.5) becomes (-0.5, 1) before
            // the offset is added.
            Vector2 half = part.size * scale * 0.5f;
            float rad = rotation * MathF.PI / 180f, cos = MathF.Cos(rad), sin = MathF.Sin(rad);
            float z = -LayerStep * i;
            Vector2[] corners = [new(-half.x, -half.y), new(-half.x, half.y), new(half.x, half.y), new(half.x, -half.y)];
            Rect r = part.uvRect;
            Vector2[] cornerUv = [new(r.xMin, r.yMin), new(r.xMin, r.yMax), new(r.xMax, r.yMax), new(r.xMax, r.yMin)];
            for (int k = 0; k < 4; k++)
            {
                Vector2 c = corners[k];
                vertices[4 * i + k] = new Vector3(offset.x + c.x * cos - c.y * sin, offset.y + c.x * sin + c.y * cos, z);
                uvs[4 * i + k] = cornerUv[k];
                colours[4 * i + k] = new Color(1f, 1f, 1f, Math.Clamp(opacity, 0f, 1f));
            }
            // The quad is split along the diagonal from corner 0 to corner 2, both halves wound
            // the same way. Part 1 owns vertices 4 to 7 and gets the indices 4, 5, 6 and 4, 6, 7.
            int v = 4 * i;
            triangles[6 * i] = v; triangles[6 * i + 1] = v + 1; triangles[6 * i + 2] = v + 2;
            triangles[6 * i + 3] = v; triangles[6 * i + 4] = v + 2; triangles[6 * i + 5] = v + 3;
        }

        Mesh ??= new Mesh { name = _model.name + " rig" };
        Mesh.Clear();
        Mesh.vertices = vertices;
        Mesh.uv = uvs;
        Mesh.colors = colours;
        Mesh.triangles = triangles;

        var filter = _model.GetComponent<MeshFilter>() ?? _model.gameObject.AddComponent<MeshFilter>();
        filter.sharedMesh = Mesh;
        var renderer = _model.GetComponent<MeshRenderer>() ?? _model.gameObject.AddComponent<MeshRenderer>();
        // Also true when something else has put another material on the renderer; a new one then
        // takes its place.
        if (_material is null || renderer.sharedMaterial != _material)
        {
            _material = new Material(Shader.Find(ShaderLibrary.UnlitTransparent)!) { name = "Rig" };
            renderer.sharedMaterial = _material;
        }
        _material.mainTexture = rig.atlas;
    }

    /// <summary>The part's look at the current values: keyforms of up to two parameters, interpolated per parameter.</summary>
    private void Evaluate(RigPartInfo part, out Vector2 offset, out float rotation, out Vector2 scale, out float opacity)
    {
        offset = part.offset;
        rotation = part.rotation;
        scale = part.scale;
        opacity = part.opacity;
        string? first = null, second = null;
        // Parameters count in the order they first appear: keys on A, B, A, C give A and B, and
        // the keys on C have no effect.
        foreach (RigKeyform key in part.keyforms)
        {
            if (key.parameter == first || key.parameter == second) continue;
            if (first is null) first = key.parameter;
            else if (second is null) second = key.parameter;
            else break; // keyed on two parameters at most
        }
        Apply(part.keyforms, first, ref offset, ref rotation, ref scale, ref opacity);
        Apply(part.keyforms, second, ref offset, ref rotation, ref scale, ref opacity);
    }

    private void Apply(List<RigKeyform> keys, string? id, ref Vector2 offset, ref float rotation, ref Vector2 scale, ref float opacity)
    {
        if (id is null) return;
        float value = _model.model.GetParameter(id);
        // NaN means the model has no such parameter, so its keyforms leave the part's look alone.
        if (!float.IsNaN(value)) Interpolate(keys, id, value, ref offset, ref rotation, ref scale, ref opacity);
    }

    private static void Interpolate(List<RigKeyform> keys, string id, float value, ref Vector2 offset, ref float rotation, ref Vector2 scale, ref float opacity)
    {
        RigKeyform? below = null, above = null;
        foreach (RigKeyform k in keys)
        {
            if (k.parameter != id) continue;
            // The strict comparison lets the first of two keys with the same value win; a value
            // exactly on a key picks it for both sides.
            if (k.value <= value && (below is null || k.value > below.value)) below = k;
            if (k.value >= value && (above is null || k.value < above.value)) above = k;
        }
        // Past the first or last key only one side is found; using it for both gives t = 0, which
        // holds that key's look.
        below ??= above;
        above ??= below;
        if (below is null || above is null) return;
        // Keys at 0 and 1 with value 0.25 give t = 0.25, so offsets (0, 0) and (4, 0) add (1, 0).
        float t = above.value > below.value ? (value - below.value) / (above.value - below.value) : 0f;
        offset += Vector2.Lerp(below.offset, above.offset, t);
        rotation += below.rotation + (above.rotation - below.rotation) * t;
        scale *= Vector2.Lerp(below.scale, above.scale, t);
        opacity *= below.opacity + (above.opacity - below.opacity) * t;
    }
}
