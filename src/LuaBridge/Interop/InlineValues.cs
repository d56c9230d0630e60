using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static LuaBridge.Interop.LuaNative;

namespace LuaBridge.Interop;

/// <summary>
/// Userdata that hold a struct value itself: a 16-byte header (the environment's inline tag, the type's
/// inline id and the value's size) followed by the value's bytes. The header is longer than nothing and the
/// whole block longer than an object handle, so neither kind of userdata can pass for the other; scripts
/// change only the value's bytes (through its members), never the header.
/// </summary>
internal static unsafe class InlineValues
{
    [StructLayout(LayoutKind.Sequential)]
    private struct Header
    {
        public long Tag;
        public int TypeId;
        public int Size;
    }

    private static readonly int s_headerSize = sizeof(Header);

    /// <summary>The value's bytes of the inline userdata at <paramref name="idx"/>, with its type id; null for
    /// any other value.</summary>
    public static void* Payload(IntPtr l, int idx, long tag, out int typeId)
    {
        typeId = -1;
        var h = (Header*)lua_touserdata(l, idx);
        if (h == null) return null;
        ulong len = lua_rawlen(l, idx); // 0 for a light userdata, which carries no header
        if (len <= (ulong)s_headerSize || h->Tag != tag || len != (ulong)(s_headerSize + h->Size)) return null;
        typeId = h->TypeId;
        return h + 1;
    }

    /// <summary>The value's bytes when the userdata at <paramref name="idx"/> holds a value of type <paramref name="typeId"/>.</summary>
    public static void* Payload(IntPtr l, int idx, long tag, int typeId, int size)
    {
        var h = (Header*)lua_touserdata(l, idx);
        if (h == null || lua_rawlen(l, idx) != (ulong)(s_headerSize + size) || h->Tag != tag || h->TypeId != typeId) return null;
        return h + 1;
    }

    public static bool TryRead<T>(IntPtr l, int idx, long tag, out T value)
    {
        int id = Binding.InlineId<T>.Value;
        void* p = id < 0 ? null : Payload(l, idx, tag, id, Unsafe.SizeOf<T>());
        if (p == null)
        {
            value = default!;
            return false;
        }
        value = Unsafe.ReadUnaligned<T>(p);
        return true;
    }

    public static bool TryWrite<T>(IntPtr l, int idx, long tag, T value)
    {
        int id = Binding.InlineId<T>.Value;
        void* p = id < 0 ? null : Payload(l, idx, tag, id, Unsafe.SizeOf<T>());
        if (p == null) return false;
        Unsafe.WriteUnaligned(p, value);
        return true;
    }

    /// <summary>Pushes a new inline userdata (without metatable) and returns where its value goes.</summary>
    public static void* Push(IntPtr l, long tag, int typeId, int size)
    {
        var h = (Header*)lua_newuserdatauv(l, (nuint)(s_headerSize + size), 0);
        h->Tag = tag;
        h->TypeId = typeId;
        h->Size = size;
        return h + 1;
    }
}
