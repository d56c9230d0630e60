using System.Text.RegularExpressions;
using Engine;

/// <summary>
/// Pairs the effect tags of a parsed text ("&lt;material=kind key=value ...&gt;" ... "&lt;/material&gt;") into
/// ranges. Unmatched closing tags, tags left open and empty ranges give nothing.
/// </summary>
public class TextInterpreter
{
    [ProcessCache] // compiled once, stateless
    public static readonly Regex TagReg = new(@"</*material[^>]*>", RegexOptions.NonBacktracking | RegexOptions.CultureInvariant);

    private readonly List<Tag> close = new();
    private readonly Stack<InterpretInfo> open = new();

    /// <summary>
    /// The effect ranges of <paramref name="text"/> in the order their closing tags appear (an inner range before
    /// the one enclosing it). The same list object is returned, refilled, by every call.
    /// </summary>
    public List<Tag> Parse(string? text)
    {
        close.Clear();
        open.Clear();
        if (string.IsNullOrEmpty(text)) return close;
        foreach (Match m in TagReg.Matches(text))
        {
            if (m.Value != "</material>")
            {
                open.Push(new InterpretInfo { str = m.Value, start = m.Index + m.Length });
                continue;
            }
            if (open.Count == 0) continue;
            InterpretInfo info = open.Pop();
            info.end = m.Index - 1;
            if (info.end >= info.start && info.ToTag() is { } tag) close.Add(tag);
        }
        open.Clear();
        return close;
    }
}
