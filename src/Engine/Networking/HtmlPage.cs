using System.Net;
using System.Text.RegularExpressions;

namespace Engine.Networking;

/// <summary>
/// What the engine's page views show of an HTML page: its readable text and its links. Nothing of the page runs
/// and nothing it names is fetched.
/// </summary>
public static partial class HtmlPage
{
    /// <summary>The text a reader sees: no head, scripts or styles, block ends as line breaks, entities decoded.</summary>
    public static string ReadableText(string? html)
    {
        string text = HiddenPattern().Replace(html ?? "", "");
        text = BreakPattern().Replace(text, "\n");
        text = TagPattern().Replace(text, "");
        text = WebUtility.HtmlDecode(text);
        var lines = text.Split('\n').Select(l => SpacePattern().Replace(l, " ").Trim()).Where(l => l.Length > 0);
        return string.Join("\n", lines);
    }

    /// <summary>Replaces the contents of <paramref name="links"/> with the page's link targets, in page order.</summary>
    public static void ReadLinks(string? html, List<string> links)
    {
        ArgumentNullException.ThrowIfNull(links);
        links.Clear();
        foreach (Match m in LinkPattern().Matches(html ?? "")) links.Add(WebUtility.HtmlDecode(m.Groups[1].Value));
    }

    /// <summary>True for an absolute http or https address, the only kind a page view loads or hands to the browser.</summary>
    public static bool IsWebAddress(string? url) => Application.TryParseWebUrl(url, out _);

    [GeneratedRegex(@"<(head|script|style)\b[^>]*>.*?</\1\s*>", RegexOptions.IgnoreCase | RegexOptions.Singleline)]
    private static partial Regex HiddenPattern();

    [GeneratedRegex(@"<br\s*/?>|</(p|div|li|h[1-6]|tr)\s*>", RegexOptions.IgnoreCase)]
    private static partial Regex BreakPattern();

    [GeneratedRegex(@"<[^>]*>")]
    private static partial Regex TagPattern();

    [GeneratedRegex(@"[ \t\r\f\v]+")]
    private static partial Regex SpacePattern();

    [GeneratedRegex(@"<a\b[^>]*\bhref\s*=\s*[""']([^""']*)[""']", RegexOptions.IgnoreCase)]
    private static partial Regex LinkPattern();
}
