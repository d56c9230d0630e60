/*
 * Draws the mesh renderers a camera sees into a render texture on the CPU. Render clears the
 * viewport's depth and, depending on the clear flags, its colour, then has Gather fill and sort
 * the draw list, and passes each entry to DrawSubMesh, which projects triangles for Triangle to
 * fill pixel by pixel. The static lists and the depth buffer are shared by these steps and
 * overwritten by the next draw, so two renders must not overlap. Sorting has to come before
 * drawing because blended pixels mix with whatever is already in the target.
 */
namespace Engine.Rendering;

/// <summary>
/// Draws a camera into its target texture on the CPU when no drawing host is there (headless): the mesh
/// renderers it sees, unlit (main texture × colour × vertex colour), opaque ones by queue with a depth test,
/// then blended ones far to near. It exists so that off-screen work such as baking atlases through a camera
/// gives the same picture without a window; the window host's drawer is the real one.
/// </summary>
internal static class SoftwareRasterizer
{
    // Scratch of one drawing at a time, cleared before use.
    [ProcessCache]
    private static readonly List<Renderer> s_renderers = new();
    /// <summary>
    /// Order is the list's length when the item was added, so it is unique and rises in gathering
    /// order.
    /// </summary>
    [ProcessCache]
    private static readonly List<(MeshRenderer Renderer, Mesh Mesh, int SubMesh, Material Material, float Distance, int Order)> s_items = new();
    [ProcessCache]
    private static readonly List<int> s_indices = new();
    [ProcessCache]
    private static readonly List<Vector3> s_positions = new();
    [ProcessCache]
    private static readonly List<Vector2> s_uvs = new();
    [ProcessCache]
    private static readonly List<Color> s_colours = new();
    /// <summary>
    /// Only grows, so it may be longer than the target needs; rows are packed by the current
    /// target's width, not by the array's length.
    /// </summary>
    [ProcessCache]
    private static float[] s_depth = Array.Empty<float>();

    public static void Render(Camera camera, RenderTexture target)
    {
        int w = target.width, h = target.height;
        Rect pr = camera.pixelRect;
        // The viewport is rounded to whole pixels and cut to the target; x1 and y1 are exclusive.
        // On a target 100 wide, a rect from 50.4 to 120 gives x0 = 50 and x1 = 100.
        int x0 = Math.Clamp((int)MathF.Round(pr.x), 0, w), y0 = Math.Clamp((int)MathF.Round(pr.y), 0, h);
        int x1 = Math.Clamp((int)MathF.Round(pr.xMax), 0, w), y1 = Math.Clamp((int)MathF.Round(pr.yMax), 0, h);
        if (s_depth.Length < w * h) s_depth = new float[w * h];
        for (int y = y0; y < y1; y++) s_depth.AsSpan(y * w + x0, x1 - x0).Fill(float.PositiveInfinity);
        // With other clear flags the target's earlier colours stay, though depth was still reset
        // above.
        if (camera.clearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox) target.Fill(camera.backgroundColor, new Rect(x0, y0, x1 - x0, y1 - y0));

        Gather(camera);
        Matrix4x4 viewProjection = camera.projectionMatrix * camera.worldToCameraMatrix;
        Span<Color32> pixels = target.GetPixelData();
        foreach (var item in s_items)
            DrawSubMesh(item.Renderer, item.Mesh, item.SubMesh, item.Material, viewProjection, pixels, w, x0, y0, x1, y1, pr);
        target.MarkChanged();
    }

    private static void Gather(Camera camera)
    {
        s_items.Clear();
        Renderer.GetActiveRenderers(s_renderers);
        Vector3 eye = camera.transform.position;
        foreach (Renderer r in s_renderers)
        {
            if (r is not MeshRenderer mr || !camera.DrawsLayer(r.gameObject.layer) || mr.sharedMesh is not { } mesh || !mesh) continue;
            // Squared distance is enough for ordering. It is measured to the centre of the bounds,
            // so all submeshes of a renderer share it.
            float distance = (r.bounds.center - eye).sqrMagnitude;
            // A submesh without a material slot, or whose slot is empty, is not drawn.
            for (int s = 0; s < mesh.subMeshCount && s < r.materialCount; s++)
                if (r.GetSharedMaterialAt(s) is { } m && m) s_items.Add((mr, mesh, s, m, distance, s_items.Count));
        }
        // Opaque first by queue, then blended ones far to near; gathering order breaks ties.
        s_items.Sort(static (a, b) =>
        {
            bool ta = ShaderLibrary.IsTransparent(a.Material), tb = ShaderLibrary.IsTransparent(b.Material);
            if (ta != tb) return ta ? 1 : -1;
            int q = a.Material.renderQueue.CompareTo(b.Material.renderQueue);
            if (q != 0) return q;
            // Distance decides only within one queue: at queue 3000, squared distance 25 draws
            // before 9, but an item at queue 3100 follows both.
            if (ta && a.Distance != b.Distance) return b.Distance.CompareTo(a.Distance);
            // List.Sort is not stable, so equal items need this explicit tie-break to keep the
            // same order in every render.
            return a.Order.CompareTo(b.Order);
        });
    }

    private static void DrawSubMesh(MeshRenderer renderer, Mesh mesh, int subMesh, Material material, in Matrix4x4 viewProjection,
        Span<Color32> pixels, int width, int x0, int y0, int x1, int y1, Rect viewport)
    {
        if (mesh.GetTopology(subMesh) != MeshTopology.Triangles) return;
        mesh.GetIndices(s_indices, subMesh);
        mesh.GetVertices(s_positions);
        mesh.GetUVs(0, s_uvs);
        // Triangle reads the UV and colour lists directly, so they must keep this mesh's data
        // until the loop ends.
        mesh.GetColors(s_colours);
        Matrix4x4 mvp = viewProjection * renderer.transform.localToWorldMatrix;
        bool blend = ShaderLibrary.IsTransparent(material);
        Color tint = material.HasProperty("_Color") ? material.color : Color.white;
        Texture? texture = material.mainTexture;
        Vector2 scale = material.GetTextureScale("_MainTex"), offset = material.GetTextureOffset("_MainTex");
        Span<Vector4> clip = stackalloc Vector4[3];
        Span<int> v = stackalloc int[3];
        // Indices left over after the last full triple are ignored.
        for (int t = 0; t + 2 < s_indices.Count; t += 3)
        {
            bool behind = false;
            for (int k = 0; k < 3; k++)
            {
                v[k] = s_indices[t + k];
                Vector3 p = s_positions[v[k]];
                clip[k] = mvp * new Vector4(p.x, p.y, p.z, 1f);
                // Triangles reaching behind the camera are left out rather than clipped.
                if (clip[k].w <= 1e-6f) behind = true;
            }
            if (behind) continue;
            Triangle(clip, v, texture, tint, scale, offset, blend, pixels, width, x0, y0, x1, y1, viewport);
        }
    }

    private static void Triangle(ReadOnlySpan<Vector4> clip, ReadOnlySpan<int> v, Texture? texture, Color tint, Vector2 scale, Vector2 offset,
        bool blend, Span<Color32> pixels, int width, int x0, int y0, int x1, int y1, Rect viewport)
    {
        Span<float> sx = stackalloc float[3], sy = stackalloc float[3], sz = stackalloc float[3], iw = stackalloc float[3];
        for (int k = 0; k < 3; k++)
        {
            iw[k] = 1f / clip[k].w;
            // Maps -1..1 onto the unrounded viewport, so a viewport reaching past the target is
            // cropped, not squeezed.
            sx[k] = viewport.x + (clip[k].x * iw[k] + 1f) * 0.5f * viewport.width;
            sy[k] = viewport.y + (clip[k].y * iw[k] + 1f) * 0.5f * viewport.height;
            sz[k] = clip[k].z * iw[k];
        }
        // Twice the signed area; its sign depends on the winding. Near-zero triangles are dropped,
        // as the weights divide by it.
        float area = (sx[1] - sx[0]) * (sy[2] - sy[0]) - (sx[2] - sx[0]) * (sy[1] - sy[0]);
        if (MathF.Abs(area) < 1e-12f) return;
        int minX = Math.Max(x0, (int)MathF.Floor(MathF.Min(sx[0], MathF.Min(sx[1], sx[2])))), maxX = Math.Min(x1 - 1, (int)MathF.Ceiling(MathF.Max(sx[0], MathF.Max(sx[1], sx[2]))));
        int minY = Math.Max(y0, (int)MathF.Floor(MathF.Min(sy[0], MathF.Min(sy[1], sy[2])))), maxY = Math.Min(y1 - 1, (int)MathF.Ceiling(MathF.Max(sy[0], MathF.Max(sy[1], sy[2]))));
        bool hasUv = s_uvs.Count > 0, hasColour = s_colours.Count > 0;
        for (int y = minY; y <= maxY; y++)
        {
            float py = y + 0.5f;
            for (int x = minX; x <= maxX; x++)
            {
                float px = x + 0.5f;
                // Both windings draw: the weights keep their sign relative to the triangle's own area.
                float b0 = ((sx[1] - px) * (sy[2] - py) - (sx[2] - px) * (sy[1] - py)) / area;
                // For corners (0,0), (4,0), (0,4) the area is 16, and the pixel centre (0.5,0.5)
                // gets weights 0.75, 0.125 and 0.125.
                float b1 = ((sx[2] - px) * (sy[0] - py) - (sx[0] - px) * (sy[2] - py)) / area;
                float b2 = 1f - b0 - b1;
                if (b0 < 0f || b1 < 0f || b2 < 0f) continue;
                // Depth after the divide by w is linear on screen, so the plain weights are right
                // here.
                float z = b0 * sz[0] + b1 * sz[1] + b2 * sz[2];
                if (z < -1f || z > 1f) continue;
                int at = y * width + x;
                // At equal depth the pixel drawn earlier stays.
                if (z >= s_depth[at]) continue;
                // Perspective-correct weights for the attributes.
                float p0 = b0 * iw[0], p1 = b1 * iw[1], p2 = b2 * iw[2], sum = p0 + p1 + p2;
                // Halfway between corners with w 1 and 3, the weights become 0.75 and 0.25,
                // favouring the nearer corner.
                p0 /= sum; p1 /= sum; p2 /= sum;
                Color c = tint;
                if (hasUv)
                {
                    Vector2 uv = s_uvs[v[0]] * p0 + s_uvs[v[1]] * p1 + s_uvs[v[2]] * p2;
                    if (texture is not null) c *= TextureSampler.Sample(texture, new Vector2(uv.x * scale.x + offset.x, uv.y * scale.y + offset.y));
                }
                else if (texture is not null) c *= TextureSampler.Sample(texture, Vector2.zero);
                if (hasColour) c *= s_colours[v[0]] * p0 + s_colours[v[1]] * p1 + s_colours[v[2]] * p2;
                if (blend)
                {
                    // Blended pixels are tested against depth but do not write it, so they never
                    // hide later ones.
                    Color under = pixels[at];
                    float a = Mathf.Clamp01(c.a);
                    pixels[at] = new Color(c.r * a + under.r * (1f - a), c.g * a + under.g * (1f - a), c.b * a + under.b * (1f - a), a + under.a * (1f - a));
                }
                else
                {
                    pixels[at] = c;
                    s_depth[at] = z;
                }
            }
        }
    }
}
