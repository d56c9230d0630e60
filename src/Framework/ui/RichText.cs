using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Engine;
using Engine.EventSystems;
using Engine.UI;

/// <summary>
/// The text of speech bubbles: the engine's text with inline icons ("&lt;icon name=N key=value .../&gt;",
/// spawned from <see cref="iconPool"/> and filled by Lua) and effect ranges ("&lt;material=shadow|outline|
/// gradient|underline key=value ...&gt;...&lt;/material&gt;"). Clicks on icons and underlines reach
/// <see cref="clickHandler"/> with the tag's event name and args.
/// </summary>
/// <remarks>
/// Every value given to <see cref="text"/> passes through the <see cref="TextAdaption"/> on the same object,
/// which measures, wraps and sizes the bubble; the shown text is its output. An icon tag becomes a transparent
/// quad of its size in <see cref="parsedText"/>, so character i of the parsed text owns vertices 4i..4i+3 of
/// the generator's output: icons and effects find their characters by that numbering.
/// Icon objects and underline images are children of the text, handed out by the pool and handed back to it
/// before a new text replaces them.
/// </remarks>
public partial class RichText : Text, IPointerClickHandler
{
    /// <summary>Lua's hook that fills a freshly spawned icon.</summary>
    public delegate void LoadIconDelegate(string name, string type, GameObject go);

    /// <summary>Lua's hook for a click that hits no icon and no underline.</summary>
    public delegate void OnClickedDelegate();

    [ProcessCache] // a do-nothing handler, shared
    private static readonly Action<string, string> s_noClick = static (_, _) => { };
    [ProcessCache] // scratch of one parse at a time, cleared before use
    private static readonly StringBuilder textBuilder = new();

    // Texts come from players: non-backtracking matching keeps an unclosed tag linear in its length.
    [ProcessCache] // compiled once, stateless
    public static readonly Regex IconReg = new(@"<icon name=([^>\s]+)([^>]*)/>", RegexOptions.NonBacktracking | RegexOptions.CultureInvariant);
    [ProcessCache] // compiled once, stateless
    public static readonly Regex ItemReg = new(@"(\w+)=([^\s]+)", RegexOptions.NonBacktracking | RegexOptions.CultureInvariant);

    /// <summary>Pool of the icon templates (by the icon's type) and of the underline image "FaceImage".</summary>
    public ObjectPool? iconPool;
    public TextInterpreter textInterpreter = new();
    public LoadIconDelegate? loadDelegate;
    public OnClickedDelegate? onClickedDelegate;
    /// <summary>Receives icon and underline clicks as (event name, args).</summary>
    public Action<string, string> clickHandler = s_noClick;
    public TextAdaption? textAdaption;
    /// <summary>The shown text with icon tags replaced by quads: what the generator lays out.</summary>
    public string? parsedText;
    /// <summary>Set by mesh population; the next frame places icons and underline images.</summary>
    public bool meshDirty;
    public List<IconInfo> icons = new();
    public List<UnderlineInfo> underlines = new();
    public List<Event> iconEvents = new();
    public List<Event> underlineEvents = new();
    public List<Tag> tags = new();

    private string _curValue = string.Empty;

    /// <summary>
    /// The shown text (the fitter's output). Setting a new non-empty value fits it, hands the old icons and
    /// underline images back to the pool and parses; the empty value clears the text and its icons.
    /// </summary>
    /// <exception cref="InvalidOperationException">The object has no <see cref="TextAdaption"/>.</exception>
    /// <exception cref="FormatException">An icon tag's size, width or height is not a number; the old text stays.</exception>
    public override string text
    {
        get => base.text;
        set
        {
            if (string.IsNullOrEmpty(value))
            {
                if (_curValue.Length == 0) return;
                DespawnChildren();
                _curValue = string.Empty;
                base.text = string.Empty;
                Parse();
                SetVerticesDirty();
                return;
            }
            if (string.Equals(value, _curValue, StringComparison.Ordinal)) return;
            TextAdaption fitter = FindFitter();
            string shown = fitter.OnStart(value);
            _curValue = value;
            base.text = shown;
            Parse();
            SetVerticesDirty();
            SetLayoutDirty();
            fitter.SetChildPos();
        }
    }

    /// <summary>Parses the shown text again and marks vertices and layout dirty.</summary>
    public void UpdateText()
    {
        Parse();
        SetVerticesDirty();
        SetLayoutDirty();
    }

    protected override string layoutText => parsedText ?? string.Empty;

    protected override void OnEnable()
    {
        textAdaption = GetComponent<TextAdaption>();
        supportRichText = true;
        Parse();
        SetVerticesDirty();
        base.OnEnable();
    }

    private TextAdaption FindFitter()
    {
        if (textAdaption is null || !textAdaption) textAdaption = GetComponent<TextAdaption>();
        if (textAdaption is null || !textAdaption)
            throw new InvalidOperationException($"The rich text on \"{gameObject.name}\" needs a TextAdaption on the same object to fit its text.");
        return textAdaption;
    }

    private void Parse()
    {
        ParseIcons(base.text);
        tags = textInterpreter.Parse(parsedText);
    }

    private void ParseIcons(string shown)
    {
        StringBuilder sb = textBuilder.Clear();
        icons.Clear();
        iconEvents.Clear();
        int last = 0, shift = 0;
        foreach (Match m in IconReg.Matches(shown))
        {
            var icon = new IconInfo { name = m.Groups[1].Value };
            float size = 1f, width = 1f, height = 1f;
            string items = m.Groups[2].Value;
            if (items.Length > 0)
            {
                foreach (Match item in ItemReg.Matches(items))
                {
                    string value = item.Groups[2].Value;
                    switch (item.Groups[1].Value)
                    {
                        case "type": icon.type = value; break;
                        case "size": size = ParseNumber(value); break;
                        case "width": width = ParseNumber(value); break;
                        case "height": height = ParseNumber(value); break;
                        case "event": icon.e = value; break;
                        case "args": icon.args = value; break;
                    }
                }
            }
            if (size != 1f) width = height = size;
            icon.size = new Vector2(width, height);
            icon.vert = 4 * (m.Index + shift);
            icons.Add(icon);
            iconEvents.Add(new Event { name = icon.e, args = icon.args });

            sb.Append(shown, last, m.Index - last);
            int before = sb.Length;
            sb.Append("<color=#00000000><quad size=").Append(Format(height)).Append(" x=").Append(Format(width))
              .Append(" y=").Append(Format(height)).Append(" width=").Append(Format(width))
              .Append(" height=").Append(Format(height)).Append("/></color>");
            last = m.Index + m.Length;
            shift += sb.Length - before - m.Length;
        }
        if (icons.Count == 0)
        {
            parsedText = shown;
            return;
        }
        sb.Append(shown, last, shown.Length - last);
        parsedText = sb.ToString();
        sb.Clear();
    }

    /// <summary>A float as the invariant culture writes it: the shortest text that reads back the same ("30", "1.5").</summary>
    internal static string Format(float value) => value.ToString(CultureInfo.InvariantCulture);

    private static float ParseNumber(string value) =>
        float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) ? f : 0f;

    /// <summary>Routes a click: icons with an event first, then underline areas, else <see cref="onClickedDelegate"/>.</summary>
    public void OnPointerClick(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, eventData.position, eventData.pressEventCamera, out Vector2 point);
        ClickAt(point);
    }

    /// <summary>Routes a click at <paramref name="point"/> in the text rectangle's local space.</summary>
    public void ClickAt(Vector2 point)
    {
        bool handled = false;
        for (int i = iconEvents.Count - 1; i >= 0; i--)
        {
            Event ev = iconEvents[i];
            if (Math.Abs(point.x - ev.rect.x) > ev.rect.width || Math.Abs(point.y - ev.rect.y) > ev.rect.height) continue;
            if (string.IsNullOrEmpty(ev.name) || string.IsNullOrEmpty(ev.args)) continue;
            clickHandler(ev.name, ev.args);
            handled = true;
            break;
        }
        for (int i = underlineEvents.Count - 1; i >= 0; i--)
        {
            Event ev = underlineEvents[i];
            if (!ev.rect.Contains(point)) continue;
            clickHandler(ev.name ?? string.Empty, ev.args ?? string.Empty);
            return;
        }
        if (!handled) onClickedDelegate?.Invoke();
    }

    protected override void OnAfterClone(Component source)
    {
        base.OnAfterClone(source);
        textInterpreter = new TextInterpreter();
        icons = new List<IconInfo>();
        underlines = new List<UnderlineInfo>();
        iconEvents = new List<Event>();
        underlineEvents = new List<Event>();
        tags = new List<Tag>();
        _verts = new List<UIVertex>();
    }
}
