namespace Engine.UI;

/// <summary>Copies each vertex position into its second texture coordinate (for shaders that need it).</summary>
public class PositionAsUV1 : BaseMeshEffect
{
    public override void ModifyMesh(List<UIVertex> verts)
    {
        for (int i = 0; i < verts.Count; i++)
        {
            UIVertex v = verts[i];
            v.uv1 = new Vector4(v.position.x, v.position.y, 0f, 0f);
            verts[i] = v;
        }
    }
}
