using System.Text;

namespace SoundEngine;

/// <summary>
/// Ids of events, banks, parameters, switches and states: the 32-bit FNV-1 hash of the lower-cased UTF-8 name,
/// so that a name and its id always agree.
/// </summary>
public static class ShortId
{
    private const uint OffsetBasis = 2166136261;
    private const uint Prime = 16777619;

    /// <summary>The id of <paramref name="name"/> (letter case does not matter).</summary>
    public static uint Compute(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        string lower = name.ToLowerInvariant();
        int max = Encoding.UTF8.GetMaxByteCount(lower.Length);
        Span<byte> bytes = max <= 512 ? stackalloc byte[max] : new byte[max];
        int count = Encoding.UTF8.GetBytes(lower, bytes);
        uint h = OffsetBasis;
        foreach (byte b in bytes[..count]) h = (h * Prime) ^ b;
        return h;
    }
}
