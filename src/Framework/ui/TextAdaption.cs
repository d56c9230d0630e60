using System.Text;
using Engine;
using Engine.UI;

/// <summary>
/// Fits a speech bubble to its <see cref="RichText"/>: every new text is measured character by character with
/// the text's font, broken into lines no wider than <see cref="maxWidth"/> (an icon that would overflow starts a
/// new line), its spaces made no-break, and the text object, the background and the vertical holder sized to it.
/// </summary>
/// <remarks>
/// The authored sizes of the three objects, measured at wake, are the base of every fit. The font and size are
/// read from the rich text at each fit, so a bubble built by a script may get its font after both woke.
/// </remarks>
public class TextAdaption : MonoBehaviour
{
    private const char NoBreakSpace = '\u00A0';

    public GameObject? vertycal;
    public GameObject? bgImage;
    public float maxWidth = 230f;
    public float maxHeight = 200f;
    public bool FixWidth;
    public float mixWidth;
    public float totalWidth;
    public float totalHeight;
    public string text = string.Empty;
    public RichText? richText;
    public Font? myFont;
    public int fontSize;
    public GlyphMetrics characterInfo;
    public TextAdaptionIns? textAdaptionIns;
    public LayoutElement? vertycalLayout, bgImageLayout, selfLayout;
    public RectTransform? vertycalRect, bgImageRect, selfRect;
    public Vector2 vertycalSize, bgImageSize, selfSize;
    public List<PreLineInfo> preLineInfoList = new();
    public List<CharInfo> tagList = new();
    public List<CharInfo> charList = new();

    private void Awake()
    {
        richText = GetComponent<RichText>();
        if (richText is not null)
        {
            fontSize = richText.fontSize;
            myFont = richText.font;
        }
        characterInfo = default;
        textAdaptionIns = TextAdaptionIns.Instance;
        GetLayout(vertycal, out vertycalLayout, out vertycalRect, out vertycalSize);
        GetLayout(bgImage, out bgImageLayout, out bgImageRect, out bgImageSize);
        GetLayout(gameObject, out selfLayout, out selfRect, out selfSize);
    }

    private static void GetLayout(GameObject? go, out LayoutElement? layout, out RectTransform? rect, out Vector2 size)
    {
        layout = null;
        rect = null;
        size = Vector2.zero;
        if (go is null || !go) return;
        layout = go.GetComponent<LayoutElement>();
        if (layout is not null)
        {
            size = new Vector2(layout.preferredWidth, layout.preferredHeight);
            return;
        }
        rect = go.transform as RectTransform;
        if (rect is not null) size = rect.sizeDelta;
    }

    /// <summary>
    /// Fits <paramref name="value"/> and returns the text to show. The tags are read first, so a bad one fails
    /// before anything changes; then the icons of the old text go back to the pool and the other children go.
    /// </summary>
    /// <exception cref="FormatException">A tag's size, width or height is not a number.</exception>
    public string OnStart(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        textAdaptionIns ??= TextAdaptionIns.Instance;
        if (richText is null || !richText) richText = GetComponent<RichText>();
        if (richText is not null)
        {
            myFont = richText.font;
            fontSize = richText.fontSize;
        }
        text = value;
        textAdaptionIns.PeculiarChar(ref text);
        try
        {
            textAdaptionIns.TagChar(tagList, text);
            richText?.DespawnChildren();
            DestroyChildren();
            SetSize();
            return text;
        }
        finally
        {
            totalWidth = totalHeight = 0f;
            preLineInfoList.Clear();
            tagList.Clear();
            charList.Clear();
        }
    }

    private void DestroyChildren()
    {
        Transform t = transform;
        for (int i = t.childCount - 1; i >= 0; i--) Destroy(t.GetChild(i).gameObject);
    }

    /// <summary>Puts every child at local position zero, rotation identity and scale one.</summary>
    public void SetChildPos()
    {
        Transform t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            Transform c = t.GetChild(i);
            c.localPosition = Vector3.zero;
            c.localRotation = Quaternion.identity;
            c.localScale = Vector3.one;
        }
    }

    private void SetSize()
    {
        GetCharInfo();
        GetPreLineInfo();
        GetWidthAndHeight();
        if (vertycal is not null && vertycal)
        {
            var size = new Vector2(Math.Max(vertycalSize.x, 0f), Math.Max(vertycalSize.y + totalHeight - selfSize.y, 0f));
            Apply(vertycalLayout, vertycalRect, size);
        }
        if (bgImage is not null && bgImage)
        {
            float width;
            if (FixWidth) width = maxWidth;
            else
            {
                float w = Math.Max(bgImageSize.x + totalWidth - selfSize.x, 0f);
                width = mixWidth != 0f && w < mixWidth ? mixWidth : w;
            }
            float height = Math.Max(bgImageSize.y + totalHeight - selfSize.y, 0f);
            Apply(bgImageLayout, bgImageRect, new Vector2(width, height));
        }
        Apply(selfLayout, selfRect ?? transform as RectTransform, new Vector2(totalWidth, totalHeight));
    }

    private static void Apply(LayoutElement? layout, RectTransform? rect, Vector2 size)
    {
        if (layout is not null && layout)
        {
            layout.preferredWidth = size.x;
            layout.preferredHeight = size.y;
        }
        else if (rect is not null && rect) rect.sizeDelta = size;
    }

    private void GetCharInfo()
    {
        charList.Clear();
        IFontMetrics? metrics = richText?.fontMetrics;
        FontStyle style = richText?.fontStyle ?? FontStyle.Normal;
        int cursor = 0;
        for (int i = 0; i < text.Length;)
        {
            CharInfo tag = tagList[cursor];
            if (tag.index == i)
            {
                charList.Add(new CharInfo { type = tag.type, width = tag.width, height = tag.height, info = tag.info, index = i });
                i += tag.info.Length;
                if (cursor < tagList.Count - 1) cursor++;
                continue;
            }
            char c = text[i];
            if (c == '\n')
            {
                charList.Add(new CharInfo { type = CharType.Line, info = "\n", index = i });
                i++;
                continue;
            }
            // A surrogate pair is one character of one advance.
            int units = char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]) ? 2 : 1;
            int codePoint = units == 2 ? char.ConvertToUtf32(c, text[i + 1]) : c;
            float advance = metrics?.GetAdvance(codePoint, fontSize, style) ?? 0f;
            charList.Add(new CharInfo { type = CharType.Char, width = advance, info = text.Substring(i, units), index = i });
            i += units;
        }
    }

    private void GetPreLineInfo()
    {
        var sb = new StringBuilder(text);
        float width = 0f, lineHeight = fontSize;
        int shift = 0;
        for (int k = 0; k < charList.Count; k++)
        {
            CharInfo e = charList[k];
            width += e.width;
            switch (e.type)
            {
                case CharType.Char:
                    lineHeight = Math.Max(lineHeight, fontSize);
                    if (width > maxWidth)
                    {
                        AddLine(maxWidth, lineHeight);
                        width = e.width;
                        lineHeight = fontSize;
                    }
                    break;
                case CharType.Line:
                    AddLine(width + 2f, lineHeight);
                    width = 0f;
                    lineHeight = fontSize;
                    break;
                case CharType.Icon:
                    if (width > maxWidth)
                    {
                        AddLine(width + 2f - e.width, lineHeight);
                        sb.Insert(e.index + shift, "\r\n");
                        width = e.width;
                        lineHeight = e.height;
                        shift += 2;
                    }
                    else lineHeight = Math.Max(lineHeight, e.height);
                    break;
            }
            if (k == charList.Count - 1) AddLine(width + 2f, lineHeight);
            if (e.info == " ") sb[e.index + shift] = NoBreakSpace;
        }
        text = sb.ToString();
    }

    private void AddLine(float width, float height) => preLineInfoList.Add(new PreLineInfo { lineWidth = width, lineHeight = height });

    private void GetWidthAndHeight()
    {
        float spacing = richText?.lineSpacing ?? 1f;
        for (int i = 0; i < preLineInfoList.Count; i++)
        {
            PreLineInfo line = preLineInfoList[i];
            totalWidth = Math.Max(totalWidth, line.lineWidth);
            totalHeight += line.lineHeight * 1.2f;
            if (i == 0) continue;
            totalHeight += (spacing - 1f) * preLineInfoList[i - 1].lineHeight * 1.2f;
            // Lines past the height limit are not counted.
            if (totalHeight > maxHeight) break;
        }
    }
}
