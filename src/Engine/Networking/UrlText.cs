using System.Text.RegularExpressions;

namespace Engine.Networking;

/// <summary>
/// URLs as a player or a log may see them: without their query, which carries cache-busting versions and, on some
/// servers, tokens that have no place in a dialog.
/// </summary>
public static partial class UrlText
{
    /// <summary><paramref name="url"/> up to its first "?".</summary>
    public static string WithoutQuery(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        int q = url.IndexOf('?');
        return q < 0 ? url : url[..q];
    }

    /// <summary><paramref name="text"/> with the query taken off every http(s) URL it holds.</summary>
    public static string WithoutQueries(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return QueryPattern().Replace(text, "$1");
    }

    [GeneratedRegex(@"(https?://[^\s?#]*)[?#][^\s]*", RegexOptions.CultureInvariant)]
    private static partial Regex QueryPattern();
}
