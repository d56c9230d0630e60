using System.Runtime.InteropServices;

namespace LuaBridge.Interop;

/// <summary>
/// Host strings for the short Lua strings that scripts hand to the host again and again (indexer keys,
/// names, tags), so that each is decoded once rather than on every call. An entry is found by the address
/// of Lua's own copy of the text and always checked byte for byte, so when Lua frees a string and reuses
/// its address for other text, the look-up only misses. Direct-mapped and bounded: one environment, one
/// thread.
/// </summary>
internal sealed unsafe class LuaStringCache
{
    /// <summary>Longer texts are decoded every time: they are rarely repeated and costly to compare.</summary>
    public const int MaxBytes = 64;

    private const int Entries = 256;

    private readonly byte[]?[] _bytes = new byte[]?[Entries];
    private readonly string?[] _strings = new string?[Entries];

    public string Get(byte* text, int length)
    {
        if (length > MaxBytes) return Marshal.PtrToStringUTF8((IntPtr)text, length);
        nuint address = (nuint)text;
        int i = (int)((address >> 4) ^ (address >> 12)) & (Entries - 1);
        var span = new ReadOnlySpan<byte>(text, length);
        byte[]? known = _bytes[i];
        if (known != null && span.SequenceEqual(known)) return _strings[i]!;
        string s = Marshal.PtrToStringUTF8((IntPtr)text, length);
        _bytes[i] = span.ToArray();
        _strings[i] = s;
        return s;
    }
}
