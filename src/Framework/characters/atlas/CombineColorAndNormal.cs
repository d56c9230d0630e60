using Engine;

namespace Tovrell;

/// <summary>
/// Draws each renderer's main texture, and hands its normal and specular maps to the drawing material as
/// "_NormalMap" and "_Specular". The panel holds two quads: the first (moved by -0.5 in x and y) lands on the
/// pixels the remapped UVs read; the second, half a target to the right in its own sub-mesh, is left to
/// drawing materials that place it themselves.
/// </summary>
public class CombineColorAndNormal : CombineTexture
{
    /// <summary>The source materials' normal-map property ("" leaves the drawing material's alone).</summary>
    public string normalMapName = "";

    /// <summary>The source materials' specular-map property ("" leaves the drawing material's alone).</summary>
    public string specularName = "";

    protected override void FillPanel(MeshFilter filter, Rect rect, int resolution)
    {
        float r = resolution;
        Vector3 a = new(rect.x / r, rect.y / r, 0f), b = new(rect.x / r, (rect.y + rect.height) / r, 0f);
        Vector3 c = new((rect.x + rect.width) / r, (rect.y + rect.height) / r, 0f), d = new((rect.x + rect.width) / r, rect.y / r, 0f);
        Vector3 first = new(-0.5f, -0.5f, 0f), second = new(0f, -0.5f, 0f);
        Mesh mesh = CombineColor.PanelMesh(filter);
        mesh.vertices = [a + first, b + first, c + first, d + first, a + second, b + second, c + second, d + second];
        mesh.uv =
        [
            new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(1f, 0f),
            new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(1f, 0f),
        ];
        // The second quad is a sub-mesh of its own: the one drawing material draws only the first, so the
        // second never paints the main texture over a neighbour's pixels.
        mesh.subMeshCount = 2;
        mesh.SetTriangles([0, 1, 2, 0, 2, 3], 0);
        mesh.SetTriangles([4, 5, 6, 4, 6, 7], 1);
    }

    protected override void SetTexture(Material scr)
    {
        material!.mainTexture = scr.mainTexture;
        if (normalMapName != "") material.SetTexture("_NormalMap", scr.GetTexture(normalMapName));
        if (specularName != "") material.SetTexture("_Specular", scr.GetTexture(specularName));
    }

    protected override void Clear()
    {
        material!.mainTexture = null;
        material.SetTexture("_NormalMap", null);
        material.SetTexture("_Specular", null);
    }
}
