using System.Globalization;
using Engine;

namespace Tovrell;

public static partial class CommonUtil
{
    /// <summary>
    /// The colour of a hexadecimal RRGGBB text (alpha 1; of eight digits the top two are ignored); all zeros for a
    /// null or empty text.
    /// </summary>
    /// <exception cref="FormatException">The text holds anything but 1 to 8 hexadecimal digits (no "#", "0x", sign or blanks).</exception>
    public static Color HexToColor(string? hex)
    {
        if (string.IsNullOrEmpty(hex)) return new Color(0f, 0f, 0f, 0f);
        if (hex.Length > 8 || !int.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int value))
            throw new FormatException($"HexToColor: \"{hex}\" is not a colour of 1 to 8 hexadecimal digits (RRGGBB, without \"#\" or \"0x\").");
        return IntToColor(value);
    }

    /// <summary>The colour of the integer's bits 16-23 (red), 8-15 (green) and 0-7 (blue), alpha 1; the top byte is ignored.</summary>
    public static Color IntToColor(int value) =>
        new(((value >> 16) & 0xFF) / 255f, ((value >> 8) & 0xFF) / 255f, (value & 0xFF) / 255f, 1f);

    /// <summary>A one-character text holding the no-break space.</summary>
    public static string GetNoBreakSpace() => "\u00A0";

    /// <summary>
    /// The text without the code units that count as emoji (control characters other than tab, line feed and
    /// carriage return, either surrogate half, U+FFFE and U+FFFF): every character outside the basic plane goes.
    /// A text with none is returned as the same object; nil gives nil.
    /// </summary>
    public static string? filterEmoji(string? source)
    {
        if (source is null || !containsEmoji(source)) return source;
        return string.Create(CountKept(source), source, static (span, text) =>
        {
            int n = 0;
            foreach (char c in text)
                if (!IsEmojiUnit(c)) span[n++] = c;
        });
    }

    private static bool containsEmoji(string source)
    {
        foreach (char c in source)
            if (IsEmojiUnit(c)) return true;
        return false;
    }

    private static int CountKept(string source)
    {
        int n = 0;
        foreach (char c in source)
            if (!IsEmojiUnit(c)) n++;
        return n;
    }

    private static bool IsEmojiUnit(char c) =>
        !(c is '\0' or '\t' or '\n' or '\r' || (c >= '\u0020' && c <= '\uD7FF') || (c >= '\uE000' && c <= '\uFFFD'));
}
