namespace Engine.UI;

/// <summary>A component that changes its graphic's mesh after population (shadows, outlines, layouts of glyphs).</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper verts);
}
