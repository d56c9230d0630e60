namespace Engine.UI;

/// <summary>Kinds of mark-up the text generator understands.</summary>
internal enum RichTextTagKind
{
    None,
    Bold,
    Italic,
    Color,
    Size,
    Material,
    Quad,
}

/// <summary>
/// One recognised mark-up tag at a position of a string. Tags are hidden from the drawn text but keep
/// their characters (and so their vertices), which effects and inline icons count on.
/// </summary>
internal struct RichTextTag
{
    public RichTextTagKind kind;
    public bool closing;
    /// <summary>Number of UTF-16 units the tag spans, angle brackets included.</summary>
    public int length;
    public Color32 color;
    public float size;
    /// <summary>Box a quad reserves, in font-size units before scaling.</summary>
    public float quadWidth;
    public float quadHeight;

    /// <summary>Recognises a tag starting at <paramref name="start"/> (which must be '&lt;').</summary>
    public static bool TryParse(string s, int start, out RichTextTag tag)
    {
        tag = default;
        if (start >= s.Length || s[start] != '<') return false;
        int end = s.IndexOf('>', start + 1);
        if (end < 0) return false;
        ReadOnlySpan<char> body = s.AsSpan(start + 1, end - start - 1);
        tag.length = end - start + 1;
        if (body.Length > 0 && body[0] == '/')
        {
            tag.closing = true;
            tag.kind = body[1..] switch
            {
                "b" => RichTextTagKind.Bold,
                "i" => RichTextTagKind.Italic,
                "color" => RichTextTagKind.Color,
                "size" => RichTextTagKind.Size,
                "material" => RichTextTagKind.Material,
                _ => RichTextTagKind.None,
            };
            return tag.kind != RichTextTagKind.None;
        }
        if (body.SequenceEqual("b")) { tag.kind = RichTextTagKind.Bold; return true; }
        if (body.SequenceEqual("i")) { tag.kind = RichTextTagKind.Italic; return true; }
        if (body.StartsWith("color="))
        {
            tag.kind = RichTextTagKind.Color;
            return HtmlColor.TryParse(Unquote(body["color=".Length..]), out tag.color);
        }
        if (body.StartsWith("size="))
        {
            tag.kind = RichTextTagKind.Size;
            return TryNumber(Unquote(body["size=".Length..]), out tag.size) && tag.size > 0;
        }
        if (body.StartsWith("material="))
        {
            tag.kind = RichTextTagKind.Material;
            return body.Length > "material=".Length;
        }
        if (body.StartsWith("quad") && (body.Length == 4 || body[4] == ' ' || body[4] == '/'))
        {
            tag.kind = RichTextTagKind.Quad;
            return ParseQuad(body[4..], ref tag);
        }
        return false;
    }

    private static bool ParseQuad(ReadOnlySpan<char> attrs, ref RichTextTag tag)
    {
        if (attrs.Length > 0 && attrs[^1] == '/') attrs = attrs[..^1];
        float size = 0, width = 1, height = 1;
        foreach (Range r in attrs.Split(' '))
        {
            ReadOnlySpan<char> item = attrs[r];
            int eq = item.IndexOf('=');
            if (eq <= 0) continue;
            ReadOnlySpan<char> key = item[..eq];
            if (!TryNumber(Unquote(item[(eq + 1)..]), out float value)) continue;
            if (key.SequenceEqual("size")) size = value;
            else if (key.SequenceEqual("width")) width = value;
            else if (key.SequenceEqual("height")) height = value;
        }
        // The box is size tall and keeps the width:height aspect, as the quad's image would.
        tag.quadHeight = size;
        tag.quadWidth = height > 0 ? size * width / height : 0f;
        return true;
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v)
    {
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0]) return v[1..^1];
        return v;
    }

    private static bool TryNumber(ReadOnlySpan<char> v, out float value) =>
        float.TryParse(v, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out value);
}
