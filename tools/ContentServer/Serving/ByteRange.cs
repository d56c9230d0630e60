using System.Globalization;

namespace ContentServer.Serving;

/// <summary>An inclusive byte range of a body of known length, from a "Range" request header.</summary>
internal readonly record struct ByteRange(long First, long Last)
{
    public long Length => Last - First + 1;

    /// <summary>
    /// Reads a single-range "bytes=" header. A missing, malformed or multi-range header is ignored (the whole body
    /// is answered, as HTTP allows); a range starting at or past the end cannot be satisfied.
    /// </summary>
    public static RangeOutcome Parse(string? header, long total, out ByteRange range)
    {
        range = new ByteRange(0, total - 1);
        if (string.IsNullOrWhiteSpace(header)) return RangeOutcome.Whole;
        var value = header.AsSpan().Trim();
        if (!value.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase)) return RangeOutcome.Whole;
        value = value[6..].Trim();
        if (value.Contains(',')) return RangeOutcome.Whole;
        int dash = value.IndexOf('-');
        if (dash < 0) return RangeOutcome.Whole;
        var a = value[..dash].Trim();
        var b = value[(dash + 1)..].Trim();
        const NumberStyles Digits = NumberStyles.None;
        if (a.IsEmpty)
        {
            // Suffix form: the last n bytes.
            if (!long.TryParse(b, Digits, CultureInfo.InvariantCulture, out long n)) return RangeOutcome.Whole;
            if (n == 0 || total == 0) return RangeOutcome.Unsatisfiable;
            range = new ByteRange(Math.Max(0, total - n), total - 1);
            return RangeOutcome.Partial;
        }
        if (!long.TryParse(a, Digits, CultureInfo.InvariantCulture, out long first)) return RangeOutcome.Whole;
        long last = total - 1;
        if (!b.IsEmpty)
        {
            if (!long.TryParse(b, Digits, CultureInfo.InvariantCulture, out last)) return RangeOutcome.Whole;
            if (last < first) return RangeOutcome.Whole;
        }
        if (first >= total) return RangeOutcome.Unsatisfiable;
        range = new ByteRange(first, Math.Min(last, total - 1));
        return RangeOutcome.Partial;
    }
}

internal enum RangeOutcome { Whole, Partial, Unsatisfiable }
