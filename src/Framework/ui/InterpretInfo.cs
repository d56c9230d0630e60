using System.Text.RegularExpressions;
using Engine;

/// <summary>An opened effect tag while the interpreter looks for its closing tag.</summary>
public class InterpretInfo
{
    // Texts come from players: non-backtracking matching keeps an unclosed tag linear in its length.
    [ProcessCache] // compiled once, stateless
    public static readonly Regex TagReg = new(@"<material=([^>\s]+)([^>]*)>", RegexOptions.NonBacktracking | RegexOptions.CultureInvariant);
    [ProcessCache] // compiled once, stateless
    public static readonly Regex ItemReg = new(@"(\w+)=([^\s]+)", RegexOptions.NonBacktracking | RegexOptions.CultureInvariant);

    /// <summary>The whole opening tag.</summary>
    public string str = string.Empty;
    /// <summary>Index of the first character after the opening tag.</summary>
    public int start;
    /// <summary>Index of the last character before the closing tag.</summary>
    public int end;

    /// <summary>The effect the opening tag names, with its keys applied; null for kinds that are not effects.</summary>
    public Tag? ToTag()
    {
        Match m = TagReg.Match(str);
        if (!m.Success) return null;
        string kind = m.Groups[1].Value;
        if (kind.StartsWith('#')) return null;
        Tag? tag = kind switch
        {
            "shadow" => new Shadow(),
            "outline" => new Outline(),
            "gradient" => new GradientL(),
            "underline" => new Underline(),
            _ => null,
        };
        if (tag is null) return null;
        tag.start = start;
        tag.end = end;
        foreach (Match item in ItemReg.Matches(m.Groups[2].Value)) tag.SetValue(item.Groups[1].Value, item.Groups[2].Value);
        return tag;
    }
}
