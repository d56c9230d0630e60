using Engine;

namespace Tovrell;

/// <summary>Draws each renderer's main texture into its rectangle.</summary>
public class CombineColor : CombineTexture
{
    // The panel spans 0..1 of the target; the camera's square starts at -0.5.
    protected override Vector3 panelOrigin => new(-0.5f, -0.5f, 0f);

    protected override void FillPanel(MeshFilter filter, Rect rect, int resolution)
    {
        float r = resolution;
        Mesh mesh = PanelMesh(filter);
        mesh.vertices =
        [
            new Vector3(rect.x / r, rect.y / r, 0f), new Vector3(rect.x / r, (rect.y + rect.height) / r, 0f),
            new Vector3((rect.x + rect.width) / r, (rect.y + rect.height) / r, 0f), new Vector3((rect.x + rect.width) / r, rect.y / r, 0f),
        ];
        mesh.triangles = [0, 1, 2, 0, 2, 3];
        mesh.uv = [new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(1f, 0f)];
    }

    protected override void SetTexture(Material scr) => material!.mainTexture = scr.mainTexture;

    protected override void Clear() => material!.mainTexture = null;

    /// <summary>The filter's own mesh, made when it has none.</summary>
    internal static Mesh PanelMesh(MeshFilter filter)
    {
        if (filter.sharedMesh is not { } mesh || !mesh) filter.sharedMesh = mesh = new Mesh { name = "Atlas panel" };
        return mesh;
    }
}
