using System.Globalization;

namespace LuaBridge.Modules.Json;

/// <summary>
/// Floats as the JSON writer of the library this module follows prints them: the shortest digits that read
/// back to the same double, in plain decimal while the decimal exponent is below 21 and above -7, else in
/// exponent form ("1e21", "1.5e-7"), and always with a fraction or exponent so a float stays a float
/// ("1.0", never "1").
/// </summary>
internal static class JsonFloat
{
    /// <summary>Writes <paramref name="d"/> (finite) as ASCII into <paramref name="output"/> (40 bytes are
    /// enough); returns the length.</summary>
    public static int Format(double d, Span<byte> output)
    {
        int at = 0;
        if (d < 0 || (d == 0 && double.IsNegative(d)))
        {
            output[at++] = (byte)'-';
            d = -d;
        }
        if (d == 0)
        {
            "0.0"u8.CopyTo(output[at..]);
            return at + 3;
        }
        // shortest round-trip digits and the exponent of their last digit: value = digits * 10^k
        Span<byte> digits = stackalloc byte[24];
        int length = Digits(d, digits, out int k);
        int kk = length + k; // 10^(kk-1) <= value < 10^kk
        if (k >= 0 && kk <= 21)
        {
            // 1234e7 -> 12340000000.0
            digits[..length].CopyTo(output[at..]);
            at += length;
            output.Slice(at, k).Fill((byte)'0');
            at += k;
            ".0"u8.CopyTo(output[at..]);
            return at + 2;
        }
        if (kk > 0 && kk <= 21)
        {
            // 1234e-2 -> 12.34
            digits[..kk].CopyTo(output[at..]);
            at += kk;
            output[at++] = (byte)'.';
            digits[kk..length].CopyTo(output[at..]);
            return at + length - kk;
        }
        if (kk > -6 && kk <= 0)
        {
            // 1234e-6 -> 0.001234
            "0."u8.CopyTo(output[at..]);
            at += 2;
            output.Slice(at, -kk).Fill((byte)'0');
            at += -kk;
            digits[..length].CopyTo(output[at..]);
            return at + length;
        }
        // 1e30, 1234e30 -> 1.234e33
        output[at++] = digits[0];
        if (length > 1)
        {
            output[at++] = (byte)'.';
            digits[1..length].CopyTo(output[at..]);
            at += length - 1;
        }
        output[at++] = (byte)'e';
        (kk - 1).TryFormat(output[at..], out int written, default, CultureInfo.InvariantCulture);
        return at + written;
    }

    /// <summary>The shortest round-trip digits of a positive finite double, without leading or trailing
    /// zeros; the value is those digits as an integer times 10^<paramref name="k"/>.</summary>
    private static int Digits(double d, Span<byte> digits, out int k)
    {
        Span<char> text = stackalloc char[40];
        d.TryFormat(text, out int n, "R", CultureInfo.InvariantCulture);
        ReadOnlySpan<char> s = text[..n];
        int exponent = 0;
        int e = s.IndexOfAny('E', 'e');
        if (e >= 0)
        {
            exponent = int.Parse(s[(e + 1)..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
            s = s[..e];
        }
        int length = 0, afterPoint = 0;
        bool point = false;
        foreach (char c in s)
        {
            if (c == '.') { point = true; continue; }
            if (point) afterPoint++;
            if (length == 0 && c == '0') continue;
            digits[length++] = (byte)c;
        }
        k = exponent - afterPoint;
        while (length > 1 && digits[length - 1] == '0')
        {
            length--;
            k++;
        }
        return length;
    }
}
