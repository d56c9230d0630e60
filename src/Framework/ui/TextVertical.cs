using Engine;
using Engine.UI;

namespace Tovrell;

/// <summary>
/// Lays a text out in vertical columns: one column per generated line, from the right edge leftwards, and
/// characters from the top down, each centred on its grid point.
/// </summary>
public class TextVertical : BaseMeshEffect
{
    /// <summary>Distance between the characters of a column, in font sizes.</summary>
    public float spacing = 1f;
    public float lineSpacing = 1f;
    public float textSpacing = 1f;
    public float xOffset;
    public float yOffset;

    public override void ModifyMesh(List<UIVertex> verts)
    {
        if (!IsActive() || GetComponent<Text>() is not { } text) return;
        lineSpacing = text.fontSize * text.lineSpacing;
        textSpacing = text.fontSize * spacing;
        Vector2 size = text.rectTransform.sizeDelta;
        xOffset = size.x * 0.5f - text.fontSize / 2;
        yOffset = size.y * 0.5f - text.fontSize / 2;

        TextGenerator generator = text.cachedTextGenerator;
        IList<UILineInfo> lines = generator.lines;
        for (int l = 0; l < lines.Count; l++)
        {
            int s = lines[l].startCharIdx;
            // The last unit before the next line (its break) stays where it is.
            int end = l + 1 < lines.Count ? lines[l + 1].startCharIdx - 1 : generator.characterCountVisible;
            for (int j = 0; s + j < end; j++) ModifyText(verts, s + j, j, l);
        }
    }

    /// <summary>Centres character <paramref name="i"/> on column <paramref name="charXPos"/>, row <paramref name="charYPos"/>.</summary>
    public void ModifyText(List<UIVertex> verts, int i, int charYPos, int charXPos)
    {
        if (4 * i + 3 >= verts.Count) return;
        Vector3 centre = (verts[4 * i].position + verts[4 * i + 2].position) * 0.5f;
        var target = new Vector3(-charXPos * lineSpacing + xOffset, -charYPos * textSpacing + yOffset, 0f);
        for (int k = 0; k < 4; k++)
        {
            UIVertex v = verts[4 * i + k];
            v.position = v.position - centre + target;
            verts[4 * i + k] = v;
        }
    }
}
