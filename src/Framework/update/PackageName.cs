using System.Globalization;

namespace Tovrell;

/// <summary>
/// The package naming grammar. Names come from the server's manifest and become local file names, so every name
/// must be one plain file name: letters, digits, '.', '_' and '-' only, not "." or "..", and never ending in the
/// suffixes the downloads keep their partial files under.
/// </summary>
internal static class PackageName
{
    [Engine.ProcessCache] // fixed separators
    private static readonly char[] s_patchSeparators = { '_', '.' };

    /// <summary>Whether <paramref name="name"/> can be used as a file name inside a package folder.</summary>
    public static bool IsSafe(string? name)
    {
        if (string.IsNullOrEmpty(name) || name == "." || name == "..") return false;
        foreach (char c in name)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '.' && c != '_' && c != '-') return false;
        }
        return !name.EndsWith(".tmp", StringComparison.OrdinalIgnoreCase)
            && !name.EndsWith(".seg", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>Throws when <paramref name="name"/> is not a safe file name, so the whole manifest is rejected.</summary>
    public static void EnsureSafe(string name)
    {
        if (!IsSafe(name)) throw new FormatException("unsafe package name \"" + name + "\"");
    }

    /// <summary>Type and version of a patch: "0_15.pkg" is ("", 15), "wwise_16.pkg" is ("wwise", 16).</summary>
    /// <exception cref="FormatException">No token, or a version token that is no decimal number.</exception>
    public static (string Type, int Version) ParsePatch(string name)
    {
        string[] tokens = name.Split(s_patchSeparators);
        if (tokens.Length == 0) throw new FormatException("split patch name fail");
        if (TryParseInt(tokens[0], out _))
        {
            string? version = tokens.Length switch { 3 => tokens[1], 2 => tokens[0], _ => null };
            return ("", version is null ? 0 : ParseVersion(version, name));
        }
        string? typed = tokens.Length switch { 4 => tokens[2], 3 => tokens[1], _ => null };
        return (tokens[0], typed is null ? 0 : ParseVersion(typed, name));
    }

    /// <summary>Type of a main package: "wwise_main.pkg" is "wwise", "main.pkg" is "".</summary>
    public static string MainPkgType(string name)
    {
        int cut = name.IndexOf('_');
        return cut < 0 ? "" : name[..cut];
    }

    /// <summary>The name prefix of a type: "" for the engine's archives, else the type and "_".</summary>
    public static string Prefix(string type) => type.Length == 0 ? "" : type + "_";

    private static int ParseVersion(string token, string name) =>
        TryParseInt(token, out int v) ? v : throw new FormatException("bad version \"" + token + "\" in patch name \"" + name + "\"");

    private static bool TryParseInt(string s, out int value) =>
        int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
}
