using Engine.Desktop.UI;
using Engine.Rendering;
using Engine.UI;
using Raylib_cs;

namespace Engine.Desktop.Rendering;

// 3D objects that are part of the interface: mesh renderers on the "UI" layer under a screen-space overlay
// canvas. They live in the canvas' pixel space, so no scene camera sees them; they are drawn over the overlay
// UI in screen pixels, depth-tested among themselves, honouring their materials' stencil integers "_ID" and
// "_StencilComp" (Always 8 writes the id, Equal 3 draws only where the id was written): that is how a rect
// mask's quad cuts the 3D objects shown in it.
public sealed partial class SceneDrawer
{
    private const int UiLayer = 5;
    // Half the depth range, in pixels in front of and behind the canvas plane.
    private const float OverlayDepth = 2000f;
    private readonly List<DrawItem> _overlay = new();

    private static readonly Comparison<DrawItem> s_overlayOrder = static (a, b) =>
    {
        // Stencil writers first, so that every masked object finds its mask already written.
        int ta = IsStencilTest(a.Material) ? 1 : 0, tb = IsStencilTest(b.Material) ? 1 : 0;
        return ta != tb ? ta.CompareTo(tb) : a.Queue != b.Queue ? a.Queue.CompareTo(b.Queue) : a.Sequence.CompareTo(b.Sequence);
    };

    /// <summary>True for a renderer that belongs to an overlay canvas' interface rather than to the 3D world.</summary>
    internal static bool IsOverlayMesh(Renderer r)
    {
        if (r.gameObject.layer != UiLayer) return false;
        Canvas? canvas = r.GetComponentInParent<Canvas>();
        return canvas is not null && canvas.renderMode == RenderMode.ScreenSpaceOverlay;
    }

    private static bool IsStencilTest(Material m) =>
        m.HasProperty(GlStencil.MaterialId) && m.HasProperty(GlStencil.MaterialCompare) && m.GetInt(GlStencil.MaterialCompare) == GlStencil.CompareEqual;

    /// <summary>Draws the interface's 3D objects over the overlay UI.</summary>
    internal void DrawOverlayMeshes(DrawContext context)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _overlay.Clear();
        Renderer.GetActiveRenderers(_renderers);
        int sequence = 0;
        foreach (Renderer r in _renderers)
        {
            if (r is not MeshRenderer mr || mr.sharedMesh is not { } mesh || !mesh || !IsOverlayMesh(r)) continue;
            GpuMesh[] subMeshes = _meshes.Get(mesh, mesh, dynamic: false);
            for (int s = 0; s < subMeshes.Length; s++)
            {
                if (subMeshes[s].IsEmpty || r.GetSharedMaterialAt(s) is not { } material || !material) continue;
                _overlay.Add(new DrawItem
                {
                    Renderer = r, Mesh = subMeshes[s], Material = material, Model = r.transform.localToWorldMatrix,
                    Queue = material.renderQueue, Sequence = sequence++,
                });
            }
        }
        if (_overlay.Count == 0) return;
        EnsureResources();
        GatherLights();
        _overlay.Sort(s_overlayOrder);

        // Screen pixels (origin bottom left, as the overlay canvas places its objects) to clip space; nearer
        // is smaller z, as for a camera looking down +Z.
        Matrix4x4 pixels = Matrix4x4.identity;
        pixels.m00 = 2f / context.Width;
        pixels.m11 = 2f / context.Height;
        pixels.m22 = 1f / OverlayDepth;
        pixels.m03 = -1f;
        pixels.m13 = -1f;
        bool stencil = GlStencil.Available;
        try
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.Viewport(0, 0, context.Width, context.Height);
            Rlgl.DisableScissorTest(); // the UI's last clip rectangle would cut these objects (and the clears)
            ClearDepth();
            if (stencil) GlStencil.Clear();
            Rlgl.EnableDepthTest();
            Rlgl.DisableBackfaceCulling();
            _shader!.SetLights(_lightDirection, _lightColour, RenderSettings.ambientLight, _points.AsSpan(0, _pointCount));
            foreach (DrawItem item in _overlay)
            {
                bool blended = ShaderLibrary.IsTransparent(item.Material);
                if (blended)
                {
                    Rlgl.DisableDepthMask();
                    Rlgl.EnableColorBlend();
                    Rlgl.SetBlendMode(BlendMode.Alpha);
                }
                else
                {
                    Rlgl.EnableDepthMask();
                    Rlgl.DisableColorBlend();
                }
                if (stencil) GlStencil.ApplyMaterial(item.Material);
                DrawOne(item, pixels);
            }
        }
        finally
        {
            if (stencil) GlStencil.Restore();
            Rlgl.EnableColorBlend();
            Rlgl.EnableDepthMask();
            Rlgl.DisableDepthTest();
            Rlgl.EnableBackfaceCulling();
        }
    }
}

/// <summary>Draws the interface's 3D objects over the overlay UI (see <see cref="SceneDrawer.DrawOverlayMeshes"/>).</summary>
internal sealed class OverlayMeshDrawer(SceneDrawer scene) : IFrameDrawer
{
    /// <inheritdoc/>
    public int Order => 150; // over the overlay UI (100)

    /// <inheritdoc/>
    public void Draw(DrawContext context) => scene.DrawOverlayMeshes(context);
}
