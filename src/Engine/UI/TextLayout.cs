/*
 * Turns a string into positioned quads by way of one slot per UTF-16 unit, so a slot index is also
 * a string index. Prepare first fills the slots from the characters and mark-up, then cuts them
 * into lines; Measure only sums those lines, while Emit walks them to place vertices. FindBestFit
 * calls Measure once per size it tries. All of them overwrite the same slot and line buffers, so
 * results hold only until the next run, and Emit prepares again even after a best fit. The
 * settings must carry a font.
 */
namespace Engine.UI;

/// <summary>
/// The working part of <see cref="TextGenerator"/>: reads mark-up into per-unit slots, breaks lines and
/// emits quads. Buffers are kept between runs so a steady text allocates nothing.
/// </summary>
internal sealed class TextLayout
{
    /// <summary>
    /// Glyph is the zero value, so a slot reset to default counts as a glyph until its kind is set.
    /// The kinds without a shape still take a slot, which keeps slot, character and vertex indices
    /// in step.
    /// </summary>
    private enum SlotKind : byte { Glyph, Hidden, Quad, LineBreak }

    private struct Slot
    {
        public SlotKind kind;
        public bool breakingSpace;
        /// <summary>
        /// A line may break on either side of this unit, without a space.
        /// </summary>
        public bool breaksAround;
        public bool italic;
        public int pixelSize;
        public float advance;
        public GlyphMetrics glyph;
        public Color32 color;
        public float quadHeight;
        public int codePoint;
    }

    /// <summary>
    /// Covers the slots from start up to but not including end. The line break that closes a line
    /// belongs to it, and width leaves out trailing spaces.
    /// </summary>
    private struct Line
    {
        public int start;
        public int end;
        public float width;
        public float ascent;
        public float height;
    }

    /// <summary>
    /// Only grows, so entries past the current string's length are left over from earlier runs and
    /// must not be read.
    /// </summary>
    private Slot[] _slots = new Slot[64];
    private readonly List<Line> _lineList = new(8);
    /// <summary>
    /// The last entry of each stack is the innermost open tag; an empty stack means the settings'
    /// own colour or size applies.
    /// </summary>
    private readonly List<Color32> _colorStack = new(4);
    private readonly List<int> _sizeStack = new(4);

    /// <summary>Size, not above the settings' maximum nor below their minimum, at which the text fits its rectangle.</summary>
    public int FindBestFit(string str, TextGenerationSettings settings)
    {
        float scale = settings.scaleFactor > 0f ? settings.scaleFactor : 1f;
        float w = settings.generationExtents.x * scale, h = settings.generationExtents.y * scale;
        int lo = Math.Max(1, settings.resizeTextMinSize), hi = Math.Max(lo, settings.resizeTextMaxSize);
        int best = lo;
        // Binary search, which relies on larger sizes never fitting where smaller ones do not.
        // From 10 to 40 it tries 25; if that fits it goes on with 26 to 40 and tries 33. When
        // nothing fits, the minimum is returned.
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            Measure(str, settings, mid, out float mw, out float mh);
            // With wrapping on, BreakLines has already worked against the width, so only the
            // height decides.
            bool fits = mh <= h + 0.01f && (settings.horizontalOverflow == HorizontalWrapMode.Wrap || mw <= w + 0.01f);
            if (fits) { best = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        return best;
    }

    /// <summary>Widest line and total height of all lines, in pixels.</summary>
    public void Measure(string str, TextGenerationSettings settings, int fontSize, out float width, out float height)
    {
        Prepare(str, settings, fontSize, measureOnly: true);
        width = 0f;
        height = 0f;
        foreach (Line line in _lineList)
        {
            width = MathF.Max(width, line.width);
            height += line.height;
        }
    }

    /// <summary>
    /// Appends to the three lists without clearing them; TextGenerator clears them first.
    /// </summary>
    public void Emit(string str, TextGenerationSettings settings, int fontSize,
        List<UIVertex> verts, List<UICharInfo> characters, List<UILineInfo> lines)
    {
        Prepare(str, settings, fontSize, measureOnly: false);
        float scale = settings.scaleFactor > 0f ? settings.scaleFactor : 1f;
        float w = settings.generationExtents.x * scale, h = settings.generationExtents.y * scale;
        float left = -settings.pivot.x * w, top = (1f - settings.pivot.y) * h, bottom = -settings.pivot.y * h;

        int visible = _lineList.Count;
        float total = 0f;
        if (settings.verticalOverflow == VerticalWrapMode.Truncate)
        {
            // Only whole lines are kept, up to the first that does not fit, and total counts just
            // those, so the alignment below places the visible block. A first line taller than the
            // rectangle leaves nothing to draw.
            visible = 0;
            foreach (Line line in _lineList)
            {
                if (total + line.height > h + 0.01f) break;
                total += line.height;
                visible++;
            }
        }
        else
        {
            foreach (Line line in _lineList) total += line.height;
        }

        (float ax, float ay) = AnchorOf(settings.textAnchor);
        // Top edge of the first line. With h 100, pivot 0.5 and total 40, upper gives 50, lower
        // -10 and middle 20. The exact float matches work because AnchorOf yields exactly 0, 0.5
        // or 1 for the nine anchors.
        float y = ay switch
        {
            1f => top,
            0f => bottom + total,
            _ => top - (h - total) * 0.5f,
        };

        for (int li = 0; li < visible; li++)
        {
            Line line = _lineList[li];
            // Pen start and baseline are rounded to whole pixels, while advances within the line
            // are not. A line wider than the rectangle makes the difference negative, so centred
            // text sticks out on both sides.
            float x = MathF.Round(left + (w - line.width) * ax);
            float baseline = MathF.Round(y - line.ascent);
            lines.Add(new UILineInfo
            {
                startCharIdx = line.start,
                height = (int)MathF.Round(line.height),
                topY = y,
                leading = 0f,
            });
            for (int i = line.start; i < line.end; i++)
            {
                ref Slot s = ref _slots[i];
                characters.Add(new UICharInfo { cursorPos = new Vector2(x, y), charWidth = s.advance });
                // Hidden units add a quad too; skipping one would shift the vertices of every
                // later unit.
                AddQuad(verts, ref s, x, baseline);
                x += s.advance;
            }
            y -= line.height;
        }
    }

    private static void AddQuad(List<UIVertex> verts, ref Slot s, float x, float baseline)
    {
        UIVertex v = UIVertex.simpleVert;
        v.color = s.color;
        // Starts as a zero-area quad at the pen, which is what remains for hidden units, line
        // breaks and glyphs without a shape.
        float x0 = x, x1 = x, y0 = baseline, y1 = baseline;
        Vector2 uv0 = default, uv1 = default;
        if (s.kind == SlotKind.Glyph && s.glyph.maxX > s.glyph.minX)
        {
            x0 = x + s.glyph.minX; x1 = x + s.glyph.maxX;
            y0 = baseline + s.glyph.minY; y1 = baseline + s.glyph.maxY;
            uv0 = s.glyph.uvBottomLeft; uv1 = s.glyph.uvTopRight;
        }
        else if (s.kind == SlotKind.Quad)
        {
            x1 = x + s.advance;
            y1 = baseline + s.quadHeight;
            uv0 = new Vector2(0f, 0f); uv1 = new Vector2(1f, 1f);
        }
        // Slanted italics when the font has no italic face: the top edge leans right.
        float slant = s.italic && s.kind == SlotKind.Glyph ? (y1 - y0) * 0.2f : 0f;
        // The slant moves only the two top vertices: a glyph 20 pixels tall leans by 4.
        v.position = new Vector3(x0 + slant, y1, 0f); v.uv0 = new Vector4(uv0.x, uv1.y, 0f, 0f); verts.Add(v);
        v.position = new Vector3(x1 + slant, y1, 0f); v.uv0 = new Vector4(uv1.x, uv1.y, 0f, 0f); verts.Add(v);
        v.position = new Vector3(x1, y0, 0f); v.uv0 = new Vector4(uv1.x, uv0.y, 0f, 0f); verts.Add(v);
        v.position = new Vector3(x0, y0, 0f); v.uv0 = new Vector4(uv0.x, uv0.y, 0f, 0f); verts.Add(v);
    }

    /// <summary>Horizontal and vertical position (0..1) of an anchor: 0 left/bottom, 1 right/top.</summary>
    public static (float x, float y) AnchorOf(TextAnchor anchor)
    {
        // Relies on the anchors being numbered row by row from upper left. Value 5 gives column 2
        // and row 1, so (1, 0.5), the middle right; the integer division is intended.
        int a = (int)anchor;
        return ((a % 3) * 0.5f, 1f - (a / 3) * 0.5f);
    }

    /// <summary>
    /// Slots must be complete before lines are broken, because kerning changes the advance of an
    /// earlier slot.
    /// </summary>
    private void Prepare(string str, TextGenerationSettings settings, int fontSize, bool measureOnly)
    {
        ReadSlots(str, settings, fontSize, measureOnly);
        BreakLines(str, settings, fontSize);
    }

    private void ReadSlots(string str, TextGenerationSettings settings, int fontSize, bool measureOnly)
    {
        if (_slots.Length < str.Length) Array.Resize(ref _slots, Math.Max(str.Length, _slots.Length * 2));
        IFontMetrics font = settings.font!;
        float scale = settings.scaleFactor > 0f ? settings.scaleFactor : 1f;
        int basePixels = PixelSize(fontSize, scale);
        _colorStack.Clear();
        _sizeStack.Clear();
        int bold = 0, italic = 0;
        Color32 baseColor = settings.color;
        bool baseBold = (settings.fontStyle & FontStyle.Bold) != 0, baseItalic = (settings.fontStyle & FontStyle.Italic) != 0;
        // Slot of the last glyph, for kerning. Tags do not reset it, so letters on either side of
        // a tag still kern; a line break does.
        int previousGlyph = -1;

        for (int i = 0; i < str.Length; i++)
        {
            ref Slot s = ref _slots[i];
            s = default;
            // Style is read before a tag is applied, so a tag's own slots carry the style in force
            // outside it.
            s.pixelSize = _sizeStack.Count > 0 ? _sizeStack[^1] : basePixels;
            s.color = _colorStack.Count > 0 ? _colorStack[^1] : baseColor;
            s.italic = baseItalic || italic > 0;
            char c = str[i];

            // A '<' that does not parse as a tag falls through and is drawn as an ordinary
            // character.
            if (settings.richText && c == '<' && RichTextTag.TryParse(str, i, out RichTextTag tag))
            {
                ApplyTag(tag, ref bold, ref italic, scale);
                s.kind = tag.kind == RichTextTagKind.Quad ? SlotKind.Quad : SlotKind.Hidden;
                if (tag.kind == RichTextTagKind.Quad)
                {
                    s.advance = tag.quadWidth * scale;
                    s.quadHeight = tag.quadHeight * scale;
                }
                for (int k = 1; k < tag.length; k++)
                {
                    ref Slot hidden = ref _slots[i + k];
                    hidden = default;
                    hidden.kind = SlotKind.Hidden;
                    hidden.pixelSize = s.pixelSize;
                    hidden.color = s.color;
                }
                // The loop's own increment supplies the last step: a tag of length 3 at i
                // continues at i + 3.
                i += tag.length - 1;
                continue;
            }

            if (c == '\n') { s.kind = SlotKind.LineBreak; previousGlyph = -1; continue; }
            // Hiding the carriage return makes "\r\n" a single break. A low surrogate is hidden
            // because the high one before it carries the glyph of the pair.
            if (c == '\r' || char.IsLowSurrogate(c)) { s.kind = SlotKind.Hidden; continue; }

            int codePoint = c;
            if (char.IsHighSurrogate(c) && i + 1 < str.Length && char.IsLowSurrogate(str[i + 1]))
                codePoint = char.ConvertToUtf32(c, str[i + 1]);
            FontStyle style = (baseBold || bold > 0 ? FontStyle.Bold : 0) | (s.italic ? FontStyle.Italic : 0);
            s.kind = SlotKind.Glyph;
            s.breakingSpace = c == ' ' || c == '\t' || c == '\u3000';
            s.breaksAround = IsIdeographic(codePoint);
            // Measuring asks only for the advance and leaves the glyph empty. Both calls must
            // agree on advances, or Emit would break lines differently from Measure. A glyph that
            // is not found keeps advance 0 and an empty quad.
            if (measureOnly) s.advance = font.GetAdvance(codePoint, s.pixelSize, style);
            else if (font.TryGetGlyph(codePoint, s.pixelSize, style, out s.glyph)) s.advance = s.glyph.advance;
            s.codePoint = codePoint;
            // Kerning moves the pen after the previous character of the same size.
            if (previousGlyph >= 0 && _slots[previousGlyph].pixelSize == s.pixelSize)
                _slots[previousGlyph].advance += font.GetKerning(_slots[previousGlyph].codePoint, codePoint, s.pixelSize);
            previousGlyph = i;
        }
    }

    private void ApplyTag(in RichTextTag tag, ref int bold, ref int italic, float scale)
    {
        switch (tag.kind)
        {
            // Counting lets tags nest, so text stays bold until the outermost one closes; a
            // closing tag with no opener is ignored, here and for the stacks below.
            case RichTextTagKind.Bold: bold += tag.closing ? (bold > 0 ? -1 : 0) : 1; break;
            case RichTextTagKind.Italic: italic += tag.closing ? (italic > 0 ? -1 : 0) : 1; break;
            case RichTextTagKind.Color:
                if (tag.closing) { if (_colorStack.Count > 0) _colorStack.RemoveAt(_colorStack.Count - 1); }
                else _colorStack.Add(tag.color);
                break;
            case RichTextTagKind.Size:
                if (tag.closing) { if (_sizeStack.Count > 0) _sizeStack.RemoveAt(_sizeStack.Count - 1); }
                else _sizeStack.Add(PixelSize(tag.size, scale));
                break;
        }
    }

    /// <summary>
    /// Halves round to the even number: 11 × 1.5 = 16.5 gives 16, and 13 × 1.5 = 19.5 gives 20. The
    /// result is at least 1.
    /// </summary>
    private static int PixelSize(float size, float scale) => Math.Max(1, (int)MathF.Round(size * scale));

    /// <summary>
    /// Greedy wrapping. With advances of 10 and a width of 40, "ab cd" overflows at 'd' and goes
    /// back to the break after the space, giving slots 0 to 2 and 3 to 4; the first line's width is
    /// 20.
    /// </summary>
    private void BreakLines(string str, TextGenerationSettings settings, int fontSize)
    {
        _lineList.Clear();
        float scale = settings.scaleFactor > 0f ? settings.scaleFactor : 1f;
        bool wrap = settings.horizontalOverflow == HorizontalWrapMode.Wrap;
        float limit = settings.generationExtents.x * scale + 0.01f;
        int n = str.Length;
        // breakAt is the index at which the next line would start, or -1 when the line offers no
        // break yet.
        int lineStart = 0, breakAt = -1, i = 0;
        float x = 0f;
        bool lineHasGlyph = false;

        while (i < n)
        {
            ref Slot s = ref _slots[i];
            if (s.kind == SlotKind.LineBreak)
            {
                AddLine(lineStart, i + 1, settings, fontSize);
                lineStart = i + 1; x = 0f; breakAt = -1; lineHasGlyph = false; i++;
                continue;
            }
            // Requiring something visible on the line keeps a unit wider than the limit on a line
            // of its own, so each pass makes progress. Spaces never cause a wrap.
            if (wrap && s.advance > 0f && !s.breakingSpace && lineHasGlyph && x + s.advance > limit)
            {
                // Break at the last space (or beside an ideograph); an unbroken run breaks before this unit.
                int next = breakAt > lineStart ? breakAt : i;
                AddLine(lineStart, next, settings, fontSize);
                // Goes back to the break, so the units carried over are measured again from zero.
                lineStart = next; x = 0f; breakAt = -1; lineHasGlyph = false; i = next;
                continue;
            }
            if (s.breaksAround && lineHasGlyph) breakAt = i;
            x += s.advance;
            if (s.advance > 0f && !s.breakingSpace) lineHasGlyph = true;
            if (s.breakingSpace || s.breaksAround) breakAt = i + 1;
            i++;
        }
        // An empty string and a text ending in a line break both get a final empty line: "a\n"
        // makes two. Testing n == 0 first keeps the index n - 1 valid.
        if (lineStart < n || n == 0 || _slots[n - 1].kind == SlotKind.LineBreak) AddLine(lineStart, n, settings, fontSize);
    }

    private void AddLine(int start, int end, TextGenerationSettings settings, int fontSize)
    {
        IFontMetrics font = settings.font!;
        float scale = settings.scaleFactor > 0f ? settings.scaleFactor : 1f;
        int maxSize = 0;
        float quad = 0f, width = 0f, trailing = 0f;
        for (int i = start; i < end; i++)
        {
            ref Slot s = ref _slots[i];
            if (s.kind == SlotKind.Glyph) maxSize = Math.Max(maxSize, s.pixelSize);
            if (s.kind == SlotKind.Quad) quad = MathF.Max(quad, s.quadHeight);
            // Units without advance leave the trailing sum alone, so a closing tag after a space
            // does not stop the space from being trimmed.
            width += s.advance;
            // Spaces that end a line hang past it and do not count for alignment.
            trailing = s.breakingSpace ? trailing + s.advance : (s.advance > 0f ? 0f : trailing);
        }
        // A line without glyphs takes its height from the base font size.
        if (maxSize == 0) maxSize = PixelSize(fontSize, scale);
        float ascent = font.GetAscent(maxSize);
        float lineHeight = font.GetLineHeight(maxSize);
        // A tall inline quad raises the ascent and the line by the same amount: ascent 12, line
        // height 16 and quad 20 become 20 and 24.
        if (quad > ascent)
        {
            lineHeight += quad - ascent;
            ascent = quad;
        }
        // Zero counts as single spacing. The factor scales the distance to the next line, not the
        // ascent, so the first baseline of top-aligned text stays put.
        float spacing = settings.lineSpacing == 0f ? 1f : settings.lineSpacing;
        _lineList.Add(new Line
        {
            start = start,
            end = end,
            width = width - trailing,
            ascent = ascent,
            height = lineHeight * spacing,
        });
    }

    /// <summary>
    /// Needs the full code point, since the last range lies above what one UTF-16 unit can hold.
    /// </summary>
    private static bool IsIdeographic(int cp) =>
        (cp >= 0x2E80 && cp <= 0x9FFF) || (cp >= 0xAC00 && cp <= 0xD7AF) || (cp >= 0xF900 && cp <= 0xFAFF) ||
        (cp >= 0xFF00 && cp <= 0xFFEF) || (cp >= 0x20000 && cp <= 0x3FFFF);
}
