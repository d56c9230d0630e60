/*
 * Turns the text generator's vertices into the final bubble mesh and works out where icons,
 * underlines and their click areas go. ModifyGeneratedVertices copies the vertices, locates the
 * icons, then applies each effect tag: shadows and outlines append vertices, gradients recolour
 * them, and underlines only record segments. It spawns nothing itself; it sets meshDirty, and
 * Update later places the objects from icons and underlines. The effects rely on character i
 * owning vertices 4i to 4i+3, so added vertices go at the end and none are inserted or removed.
 */
using Engine;
using Engine.UI;

public partial class RichText
{
    // The effects' working copy of the generator's vertices; the generator's own list stays as it laid out.
    private List<UIVertex> _verts = new();

    protected override IList<UIVertex> ModifyGeneratedVertices(IList<UIVertex> generated)
    {
        List<UIVertex> verts = _verts;
        verts.Clear();
        verts.AddRange(generated);
        // Must precede the Clear: the entries hold the only references used to hand the images
        // back to the pool.
        DespawnUnderlines();
        underlines.Clear();
        underlineEvents.Clear();

        // Comes before the effects because a shadow moves the original vertices, from which icon
        // positions are read.
        UpdateIcons(verts, 1f / pixelsPerUnit);
        if (tags.Count > 0)
        {
            // Room for every copy shadows and outlines append, made once (ranges are inclusive).
            int need = 0;
            foreach (Tag tag in tags)
            {
                // A shadow adds one copy of each character's 4 vertices, an outline five (four
                // offset, one on top). For characters 2..4 that is 12 or 60 vertices.
                if (tag.type == TagType.Shadow) need += 4 * (tag.end - tag.start + 1);
                else if (tag.type == TagType.Outline) need += 20 * (tag.end - tag.start + 1);
            }
            if (need > 0) verts.EnsureCapacity(verts.Count + Math.Max(need, 16));
            // Tags run in list order, so a later tag on the same characters starts from the
            // original vertices as earlier tags left them.
            foreach (Tag tag in tags)
            {
                switch (tag.type)
                {
                    case TagType.Shadow: ApplyShadow((Shadow)tag, verts); break;
                    case TagType.Outline: ApplyOutline((Outline)tag, verts); break;
                    case TagType.Gradient: ApplyGradient((GradientL)tag, verts); break;
                    case TagType.Underline: ApplyUnderline((Underline)tag, verts); break;
                }
            }
        }
        meshDirty = true;
        return verts;
    }

    private void UpdateIcons(List<UIVertex> verts, float unitsPerPixel)
    {
        for (int i = icons.Count - 1; i >= 0; i--)
        {
            IconInfo icon = icons[i];
            // An icon at character 10 has vertex 40, which a mesh of 40 vertices (0..39) does not
            // contain; PlaceIcons then scales it to zero.
            icon.isInRange = icon.vert < verts.Count;
            if (icon.isInRange)
            {
                Vector3 p = verts[icon.vert].position;
                icon.position = new Vector2(p.x * unitsPerPixel + icon.size.x * 0.5f, p.y * unitsPerPixel - 5f);
            }
            Event ev = iconEvents[i];
            // x and y hold the placement point, not a corner: ClickAt compares the distance from
            // it with the width and height.
            ev.rect = new Rect(icon.position.x, icon.position.y, icon.size.x, icon.size.y);
            iconEvents[i] = ev;
        }
    }

    // Vertices of characters start..end that exist in the mesh: [first, limit).
    private static void RangeOf(Tag tag, int count, out int first, out int limit)
    {
        // The end character is included: 2..4 gives [8, 20), cut to [8, 16) in a mesh of 16
        // vertices. A start beyond the mesh leaves first at or above limit, so the loops do
        // nothing.
        first = 4 * tag.start;
        limit = Math.Min(4 * tag.end + 4, count);
    }

    /// <summary>
    /// Multiplies the effect's alpha by the vertex's, so faded text gets an equally faded effect:
    /// 0.5 with alpha 128 gives 64.
    /// </summary>
    private static Color32 Tint(Color c, byte alpha) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a * alpha / 255f));

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);

    // The moved, recoloured vertex is the shadow; the appended copy draws the character on top.
    private static void ApplyShadow(Shadow tag, List<UIVertex> verts)
    {
        RangeOf(tag, verts.Count, out int first, out int limit);
        for (int i = first; i < limit; i++)
        {
            UIVertex v = verts[i];
            // UIVertex is a struct, so the copy added here keeps the old position and colour when
            // v changes below. It goes to the end of the list to be drawn later, and limit, fixed
            // beforehand, keeps the loop off it.
            verts.Add(v);
            v.position = new Vector3(v.position.x + tag.x, v.position.y + tag.y, v.position.z);
            v.color = Tint(tag.c, v.color.a);
            verts[i] = v;
        }
    }

    private static void ApplyOutline(Outline tag, List<UIVertex> verts)
    {
        RangeOf(tag, verts.Count, out int first, out int limit);
        for (int sx = -1; sx <= 1; sx += 2)
        {
            for (int sy = -1; sy <= 1; sy += 2)
            {
                for (int i = first; i < limit; i++)
                {
                    UIVertex v = verts[i];
                    v.position = new Vector3(v.position.x + sx * tag.x, v.position.y + sy * tag.y, v.position.z);
                    v.color = Tint(tag.c, v.color.a);
                    verts.Add(v);
                }
            }
        }
        // The originals lie beneath the four offset copies, so the characters are appended once
        // more to be drawn on top.
        for (int i = first; i < limit; i++) verts.Add(verts[i]);
    }

    private static void ApplyGradient(GradientL tag, List<UIVertex> verts)
    {
        RangeOf(tag, verts.Count, out int first, out int limit);
        if (first >= limit) return;
        float min = float.MaxValue, max = float.MinValue;
        for (int i = first; i < limit; i++)
        {
            // The lowest and highest projections cover the whole range, so the colours run across
            // it once, not once per character. With direction (1, 0) and x from 10 to 50, a vertex
            // at 30 is halfway. The direction's length cancels out in the division.
            float p = Project(verts[i].position, tag);
            min = Math.Min(min, p);
            max = Math.Max(max, p);
        }
        Color32 from = tag.from, to = tag.to;
        float span = max - min;
        for (int i = first; i < limit; i++)
        {
            UIVertex v = verts[i];
            // A zero span (every vertex on one line across the direction) has nowhere to go: all take "from".
            v.color = span > 0f ? Color32.Lerp(from, to, (Project(v.position, tag) - min) / span) : from;
            verts[i] = v;
        }
    }

    private static float Project(Vector3 p, GradientL tag) => p.x * tag.x + p.y * tag.y;

    // One segment per line the range covers: a jump of the bottom edge by more than half the font size starts a new line.
    private void ApplyUnderline(Underline tag, List<UIVertex> verts)
    {
        // Within a character, vertex 1 serves as top right, 2 as bottom right and 3 as bottom
        // left. The loop steps over the bottom right ones: characters 2..4 give a = 10, 14, 18.
        int count = verts.Count;
        int first = 4 * tag.start;
        if (first + 3 >= count) return;
        float threshold = fontSize * 0.5f;
        float m = 1f / pixelsPerUnit;
        int last = Math.Min(4 * tag.end + 4, count) - 2;
        UIVertex start = verts[first + 3];
        float bottom = start.position.y, x0 = start.position.x, reference = start.position.y;
        if (last < first + 2) return;
        for (int a = first + 2; a <= last; a += 4)
        {
            // Measured against the bottom of the segment's first character, not the previous one.
            float g = Math.Abs(verts[a].position.y - reference);
            bool broke = g > threshold;
            if (a != last && !broke)
            {
                bottom = Math.Min(bottom, verts[a].position.y);
                continue;
            }
            // On a break the segment ends at the previous character, otherwise at this one. With
            // font size 20 and bottoms 0, 0, -24, the jump of 24 exceeds 10 at the third
            // character: one segment covers the first two, and the check below closes another for
            // the third.
            CloseSegment(tag, verts, broke ? a - 4 : a, bottom, x0, m);
            UIVertex next = verts[a + 1];
            bottom = next.position.y;
            x0 = next.position.x;
            reference = next.position.y;
            // The break fell on the last character: it is a segment of its own.
            if (a == last && broke) CloseSegment(tag, verts, a, bottom, x0, m);
        }
    }

    private void CloseSegment(Underline tag, List<UIVertex> verts, int endVertex, float bottom, float x0, float m)
    {
        Vector3 end = verts[endVertex].position;
        // The last character of an unbroken segment has not been counted into bottom yet.
        float y0 = Math.Min(bottom, end.y);
        var size = new Vector2(m * (end.x - x0), tag.h);
        RectTransform rt = rectTransform;
        Vector2 pivot = rt.pivot, sizeDelta = rt.sizeDelta;
        // The bar's centre, with its top edge at y0, moved from pivot-relative to centre-relative
        // as in CentreShift. With x0 = 20, end.x = 120 and m = 0.5 the width is 50 and the centre
        // 35; a rectangle 200 wide with pivot 0 makes that -65.
        var position = new Vector2(x0 * m + size.x * 0.5f + sizeDelta.x * (pivot.x - 0.5f),
            y0 * m - 0.5f * tag.h + sizeDelta.y * (pivot.y - 0.5f));
        // Opaque white in the tag stands for the text's own colour.
        bool white = tag.c.r == 1f && tag.c.g == 1f && tag.c.b == 1f && tag.c.a == 1f;
        underlines.Add(new UnderlineInfo { position = position, size = size, color = white ? color : tag.c });
        if (string.IsNullOrEmpty(tag.e)) return;
        float top = verts[endVertex - 1].position.y;
        // One click area per segment, so an underline over two lines has two. It stays
        // pivot-relative, unlike position, because ClickAt tests points in the text's local space.
        underlineEvents.Add(new Event
        {
            name = tag.e,
            args = tag.args,
            rect = new Rect(m * x0, m * y0, size.x, m * (top - y0)),
        });
    }
}
