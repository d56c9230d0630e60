/*
 * Tries a trimmed string as hexadecimal digits when it starts with "#", and as a colour name
 * otherwise. The span overload does the parsing, and the string overload wraps it and converts the
 * result to a float colour. Failure is reported through the return value and does not throw.
 */
namespace Engine.UI;

/// <summary>
/// Reads HTML colour strings: "#" followed by 3, 4, 6 or 8 hexadecimal digits, or a colour name.
/// Used by rich-text colour tags and by components that take colours from mark-up.
/// </summary>
public static class HtmlColor
{
    /// <summary>Parses <paramref name="text"/>; false (and transparent black) when it is neither form.</summary>
    public static bool TryParse(ReadOnlySpan<char> text, out Color32 color)
    {
        color = default;
        text = text.Trim();
        // A lone "#" has no digits, so it goes on to the name lookup and fails there.
        if (text.Length > 1 && text[0] == '#') return TryParseHex(text[1..], out color);
        return TryParseName(text, out color);
    }

    /// <summary>Parses <paramref name="text"/> into a float colour; false (and transparent black) on failure.</summary>
    public static bool TryParse(string? text, out Color color)
    {
        // AsSpan turns a null string into an empty span, so null gives false instead of an
        // exception.
        bool ok = TryParse(text.AsSpan(), out Color32 c);
        color = c;
        return ok;
    }

    /// <summary>
    /// Takes the digits without the "#". The colour is assigned only after all digits are read, so
    /// a bad digit halfway leaves transparent black and not a partial colour.
    /// </summary>
    private static bool TryParseHex(ReadOnlySpan<char> hex, out Color32 color)
    {
        color = default;
        Span<byte> v = stackalloc byte[4];
        // Alpha starts opaque, and only the 4 and 8 digit forms overwrite it.
        v[3] = 255;
        switch (hex.Length)
        {
            case 3:
            case 4:
                for (int i = 0; i < hex.Length; i++)
                {
                    int d = HexDigit(hex[i]);
                    if (d < 0) return false;
                    // Multiplying by 17 repeats the digit, so that "f" reaches the full 255 and
                    // "a" becomes 170, the same as "aa".
                    v[i] = (byte)(d * 17);
                }
                break;
            case 6:
            case 8:
                for (int i = 0; i < hex.Length; i += 2)
                {
                    int hi = HexDigit(hex[i]), lo = HexDigit(hex[i + 1]);
                    if (hi < 0 || lo < 0) return false;
                    // Two digits make one channel: "80" gives 8 * 16 + 0 = 128. The pair starting
                    // at index 4 goes to channel 2, blue.
                    v[i / 2] = (byte)(hi * 16 + lo);
                }
                break;
            default:
                return false;
        }
        color = new Color32(v[0], v[1], v[2], v[3]);
        return true;
    }

    /// <summary>
    /// Returns 0 to 15, or -1 for any other character, which the callers test before using the
    /// value.
    /// </summary>
    private static int HexDigit(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };

    /// <summary>
    /// Letter case is ignored, using invariant rules so that the user's culture cannot change which
    /// names match. Names map to fixed values, where "green" is the half-bright 128 and "lime" the
    /// full 255.
    /// </summary>
    private static bool TryParseName(ReadOnlySpan<char> name, out Color32 color)
    {
        (byte r, byte g, byte b, byte a)? v = name.ToString().ToLowerInvariant() switch
        {
            "red" => (255, 0, 0, 255),
            "cyan" or "aqua" => (0, 255, 255, 255),
            "blue" => (0, 0, 255, 255),
            "darkblue" => (0, 0, 160, 255),
            "lightblue" => (173, 216, 230, 255),
            "purple" => (128, 0, 128, 255),
            "yellow" => (255, 255, 0, 255),
            "lime" => (0, 255, 0, 255),
            "fuchsia" or "magenta" => (255, 0, 255, 255),
            "white" => (255, 255, 255, 255),
            "silver" => (192, 192, 192, 255),
            "grey" or "gray" => (128, 128, 128, 255),
            "black" => (0, 0, 0, 255),
            "orange" => (255, 165, 0, 255),
            "brown" => (165, 42, 42, 255),
            "maroon" => (128, 0, 0, 255),
            "green" => (0, 128, 0, 255),
            "olive" => (128, 128, 0, 255),
            "navy" => (0, 0, 128, 255),
            "teal" => (0, 128, 128, 255),
            "clear" => (0, 0, 0, 0),
            _ => null,
        };
        // The name "clear" gives the same colour as a failure, so a caller must look at the return
        // value to tell them apart.
        color = v is { } c ? new Color32(c.r, c.g, c.b, c.a) : default;
        return v is not null;
    }
}
