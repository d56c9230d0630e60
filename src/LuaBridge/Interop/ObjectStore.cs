using System.Runtime.InteropServices;

namespace LuaBridge.Interop;

/// <summary>
/// The host objects that Lua currently holds as userdata. A userdata carries only a slot, the slot's
/// generation and the environment's tag, never a pointer, so a forged or foreign userdata can only fail
/// the look-up. A slot freed by a userdata's finalizer bumps its generation, so a stale copy never sees
/// the slot's next object.
/// </summary>
internal sealed unsafe class ObjectStore
{
    [StructLayout(LayoutKind.Sequential)]
    public struct Handle
    {
        public int Slot;
        public int Generation;
        public long Tag;
    }

    public static readonly nuint HandleSize = (nuint)sizeof(Handle);

    private readonly long _tag;
    private object?[] _objects = new object?[256];
    private int[] _generations = new int[256];
    private readonly Stack<int> _free = new();
    private int _used;
    // Reference objects map to their live slot, so one object keeps one userdata while Lua holds it.
    private readonly Dictionary<object, int> _slots = new(ReferenceEqualityComparer.Instance);

    public ObjectStore(long tag) => _tag = tag;

    public int Count => _slots.Count;

    /// <summary>Slots in use, by objects and by boxed values alike.</summary>
    public int LiveSlots => _used - _free.Count;

    public bool TryGetSlot(object o, out int slot) => _slots.TryGetValue(o, out slot);

    public int Add(object o, bool track)
    {
        int slot;
        if (_free.Count > 0) slot = _free.Pop();
        else
        {
            if (_used == _objects.Length)
            {
                Array.Resize(ref _objects, _used * 2);
                Array.Resize(ref _generations, _used * 2);
            }
            slot = _used++;
        }
        _objects[slot] = o;
        if (track) _slots[o] = slot;
        return slot;
    }

    public void Fill(Handle* h, int slot)
    {
        h->Slot = slot;
        h->Generation = _generations[slot];
        h->Tag = _tag;
    }

    /// <summary>The object behind the userdata at <paramref name="idx"/>, or null when it is not one of ours.</summary>
    public object? Get(IntPtr l, int idx)
    {
        if (LuaNative.lua_type(l, idx) != LuaNative.TUserData || LuaNative.lua_rawlen(l, idx) != HandleSize) return null;
        var h = (Handle*)LuaNative.lua_touserdata(l, idx);
        int slot = h->Slot;
        if (h->Tag != _tag || (uint)slot >= (uint)_used || _generations[slot] != h->Generation) return null;
        return _objects[slot];
    }

    /// <summary>Puts a new value (a changed struct) behind a live userdata.</summary>
    public void Replace(IntPtr l, int idx, object value)
    {
        if (LuaNative.lua_type(l, idx) != LuaNative.TUserData || LuaNative.lua_rawlen(l, idx) != HandleSize) return;
        var h = (Handle*)LuaNative.lua_touserdata(l, idx);
        int slot = h->Slot;
        if (h->Tag != _tag || (uint)slot >= (uint)_used || _generations[slot] != h->Generation) return;
        _objects[slot] = value;
    }

    /// <summary>Frees the slot of a collected userdata; a stale or forged one is ignored.</summary>
    public void Release(IntPtr l, int idx)
    {
        if (LuaNative.lua_type(l, idx) != LuaNative.TUserData || LuaNative.lua_rawlen(l, idx) != HandleSize) return;
        var h = (Handle*)LuaNative.lua_touserdata(l, idx);
        int slot = h->Slot;
        if (h->Tag != _tag || (uint)slot >= (uint)_used || _generations[slot] != h->Generation) return;
        object? o = _objects[slot];
        if (o != null && _slots.TryGetValue(o, out int live) && live == slot) _slots.Remove(o);
        _objects[slot] = null;
        _generations[slot]++;
        h->Generation = -1;
        _free.Push(slot);
    }

    public void Clear()
    {
        Array.Clear(_objects);
        _slots.Clear();
    }
}
