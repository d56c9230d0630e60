namespace LuaBridge.Modules.Json;

/// <summary>JSON pointers: "" is the whole value, "/a/0" the first element of member "a"; "~1" stands for
/// "/" and "~0" for "~" in a token. The URI fragment form ("#/a%20b") is taken as well.</summary>
internal static class JsonPointer
{
    public static bool TryParse(string pointer, out string[] tokens)
    {
        tokens = [];
        if (pointer.StartsWith('#'))
        {
            try { pointer = Uri.UnescapeDataString(pointer[1..]); }
            catch (UriFormatException) { return false; }
        }
        if (pointer.Length == 0)
            return true;
        if (pointer[0] != '/')
            return false;
        string[] parts = pointer[1..].Split('/');
        for (int i = 0; i < parts.Length; i++)
        {
            string part = parts[i];
            for (int j = part.IndexOf('~'); j >= 0; j = part.IndexOf('~', j + 1))
            {
                if (j + 1 >= part.Length || (part[j + 1] != '0' && part[j + 1] != '1'))
                    return false;
            }
            parts[i] = part.Replace("~1", "/", StringComparison.Ordinal).Replace("~0", "~", StringComparison.Ordinal);
        }
        tokens = parts;
        return true;
    }

    /// <summary>An array index token: decimal digits, no leading zero.</summary>
    public static bool TryIndex(string token, out int index)
    {
        index = 0;
        if (token.Length == 0 || token.Length > 9 || (token[0] == '0' && token.Length > 1))
            return false;
        foreach (char c in token)
        {
            if (c is < '0' or > '9')
                return false;
            index = index * 10 + (c - '0');
        }
        return true;
    }

    public static string Escape(string token) =>
        token.Replace("~", "~0", StringComparison.Ordinal).Replace("/", "~1", StringComparison.Ordinal);
}
