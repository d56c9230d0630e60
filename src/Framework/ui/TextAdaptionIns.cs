using System.Globalization;
using System.Text.RegularExpressions;
using Engine;

/// <summary>
/// What every <see cref="TextAdaption"/> shares: the tag patterns and the characters that are never shown.
/// Stateless once made.
/// </summary>
public sealed class TextAdaptionIns
{
    // Texts come from players: non-backtracking matching keeps an unclosed tag linear in its length.
    private const RegexOptions Options = RegexOptions.NonBacktracking | RegexOptions.CultureInvariant;

    [ProcessCache] // made once on first use, stateless
    private static TextAdaptionIns? s_instance;

    public readonly Regex _widthReg = new(@"width=([^>\s]+)([^>]*)", Options);
    public readonly Regex _heightReg = new(@"height=([^>\s]+)([^>]*)", Options);
    public readonly Regex _sizeReg = new(@"size=([^>\s]+)([^>]*)", Options);
    public readonly Regex _iconReg = new(@"<icon name=([^>\s]+)([^>]*)/>", Options);
    public readonly Regex _materialsReg = new(@"\<material=[^>]+\>", Options);
    public readonly Regex _materialReg = new(@"</material>", Options);
    public readonly Regex _colorsReg = new(@"\<color=[^>]+\>", Options);
    public readonly Regex _colorReg = new(@"</color>", Options);

    /// <summary>Characters removed from every bubble text.</summary>
    public readonly IReadOnlyList<string> peculiarCharList = ["*"];

    /// <summary>The one instance, made on first use.</summary>
    public static TextAdaptionIns Instance => s_instance ??= new TextAdaptionIns();

    /// <summary>Removes every entry of <see cref="peculiarCharList"/> from <paramref name="text"/>.</summary>
    public void PeculiarChar(ref string text)
    {
        foreach (string c in peculiarCharList) text = text.Replace(c, string.Empty, StringComparison.Ordinal);
    }

    /// <summary>
    /// Fills <paramref name="tagList"/> with the icon, material and colour tags of <paramref name="text"/>, sorted by
    /// position; one placeholder with index −1 when there is none.
    /// </summary>
    /// <exception cref="FormatException">A tag's size, width or height is not a number (the message names the tag).</exception>
    public void TagChar(List<CharInfo> tagList, string text)
    {
        tagList.Clear();
        Collect(tagList, text, _iconReg, CharType.Icon);
        Collect(tagList, text, _materialsReg, CharType.Material);
        Collect(tagList, text, _materialReg, CharType.Material);
        Collect(tagList, text, _colorsReg, CharType.Color);
        Collect(tagList, text, _colorReg, CharType.Color);
        if (tagList.Count == 0)
        {
            tagList.Add(new CharInfo { index = -1 });
            return;
        }
        tagList.Sort(static (a, b) => a.index.CompareTo(b.index));
    }

    private void Collect(List<CharInfo> tagList, string text, Regex pattern, CharType type)
    {
        foreach (Match m in pattern.Matches(text))
        {
            var tag = new CharInfo { type = type, info = m.Value, index = m.Index };
            string items = m.Groups.Count > 2 ? m.Groups[2].Value : string.Empty;
            if (items.Length > 0 && _sizeReg.Match(items) is { Success: true } size)
            {
                tag.width = tag.height = Number(size, m.Value, "size");
            }
            else if (items.Length > 0 && _widthReg.Match(items) is { Success: true } w && _heightReg.Match(items) is { Success: true } h)
            {
                tag.width = Number(w, m.Value, "width");
                tag.height = Number(h, m.Value, "height");
            }
            tagList.Add(tag);
        }
    }

    private static float Number(Match m, string tag, string key)
    {
        string value = m.Groups[1].Value;
        if (float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float f)) return f;
        throw new FormatException($"The {key} \"{value}\" of the tag \"{tag}\" is not a number.");
    }
}
