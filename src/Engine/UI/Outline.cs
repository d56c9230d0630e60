namespace Engine.UI;

/// <summary>Draws four shadow copies of the graphic's quads (diagonally offset both ways) under them.</summary>
public class Outline : Shadow
{
    public override void ModifyMesh(List<UIVertex> verts)
    {
        int count = verts.Count;
        verts.Capacity = Math.Max(verts.Capacity, count * 5);
        float x = effectDistance.x, y = effectDistance.y;
        // Four offset copies first, then the originals on top.
        for (int sx = -1; sx <= 1; sx += 2)
        {
            for (int sy = -1; sy <= 1; sy += 2)
            {
                for (int i = 0; i < count; i++) verts.Add(Shifted(verts[i], sx * x, sy * y));
            }
        }
        for (int i = 0; i < count; i++) verts.Add(verts[i]);
        verts.RemoveRange(0, count);
    }
}
