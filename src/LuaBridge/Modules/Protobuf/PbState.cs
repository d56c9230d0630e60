using System.Text;
using KeraLua;

namespace LuaBridge.Modules.Protobuf;

/// <summary>The types and options of one Lua state, kept in its registry.</summary>
internal sealed class PbState
{
    private const string RegistryKey = "LuaBridge.Modules.pb.state";
    internal const string Meta = "pb.state";

    private Dictionary<string, PbType>.AlternateLookup<ReadOnlySpan<char>> _lookup;

    public PbState() => _lookup = Types.GetAlternateLookup<ReadOnlySpan<char>>();

    public Dictionary<string, PbType> Types { get; } = new(StringComparer.Ordinal);

    /// <summary>Extension fields by the full name of the type they extend, kept so a type loaded (or loaded
    /// again) after its extensions still gets them.</summary>
    public Dictionary<string, List<PbField>> Extensions { get; } = new(StringComparer.Ordinal);

    public bool EnumAsName { get; set; } = true;

    public Int64Mode Int64 { get; set; } = Int64Mode.Number;

    public DefaultValuesMode DefaultValues { get; set; } = DefaultValuesMode.Auto;

    public bool EncodeDefaultValues { get; set; }

    public bool DecodeDefaultArray { get; set; }

    /// <summary>Absent message fields decode as a table of their type's defaults.</summary>
    public bool DecodeDefaultMessage { get; set; }

    /// <summary>Decoding runs the hooks set with <c>pb.hook</c>.</summary>
    public bool DecodeHooks { get; set; }

    /// <summary>Encoding runs the hooks set with <c>pb.encode_hook</c>.</summary>
    public bool EncodeHooks { get; set; }

    /// <summary>Whether a script ever set a defaults table (<c>pb.defaults(type, table)</c>) in this state.</summary>
    public bool HasScriptDefaults { get; set; }

    /// <summary>Scratch buffer of the encoder, reused so steady encoding allocates nothing.</summary>
    public PbWriter Writer { get; } = new(1024);

    /// <summary>The state of the calling Lua state, created on first use.</summary>
    public static PbState Of(Lua lua)
    {
        lua.GetField(LuaRegistry.Index, RegistryKey);
        PbState? state = ModuleRuntime.ToObject<PbState>(lua, -1, Meta);
        lua.Pop(1);
        if (state is not null)
            return state;
        ModuleRuntime.EnsureMetatable(lua, Meta, []);
        state = new PbState();
        ModuleRuntime.PushObject(lua, state, Meta);
        lua.SetField((int)LuaRegistry.Index, RegistryKey);
        return state;
    }

    /// <summary>Pushes the current state's userdata, creating the state on first use.</summary>
    public static void PushCurrent(Lua lua)
    {
        Of(lua);
        lua.GetField(LuaRegistry.Index, RegistryKey);
    }

    /// <summary>
    /// <c>pb.state()</c> gives the current state; <c>pb.state(other)</c> makes a state given before current
    /// and <c>pb.state(nil)</c> a new empty one, each giving back the state they replace. Types and options
    /// belong to a state.
    /// </summary>
    public static int Swap(Lua lua)
    {
        bool replace = lua.GetTop() > 0;
        if (replace && !lua.IsNil(1))
            ModuleRuntime.CheckObject<PbState>(lua, 1, Meta);
        Of(lua);
        lua.GetField(LuaRegistry.Index, RegistryKey);
        if (!replace)
            return 1;
        if (lua.IsNil(1))
            ModuleRuntime.PushObject(lua, new PbState(), Meta);
        else
            lua.PushCopy(1);
        lua.SetField((int)LuaRegistry.Index, RegistryKey);
        return 1;
    }

    /// <summary>Finds a type by its name as Lua gave it, with or without the leading dot.</summary>
    public PbType? Find(ReadOnlySpan<byte> utf8Name)
    {
        if (utf8Name.Length > 512)
            return Types.GetValueOrDefault(Normalize(Encoding.UTF8.GetString(utf8Name)));
        Span<char> chars = stackalloc char[utf8Name.Length + 1];
        int n = Encoding.UTF8.GetChars(utf8Name, chars[1..]);
        ReadOnlySpan<char> name = n > 0 && chars[1] == '.' ? chars.Slice(1, n) : PrefixDot(chars, n);
        return _lookup.TryGetValue(name, out PbType? type) ? type : null;

        static ReadOnlySpan<char> PrefixDot(Span<char> chars, int n)
        {
            chars[0] = '.';
            return chars[..(n + 1)];
        }
    }

    public PbType? Find(string name) => Types.GetValueOrDefault(Normalize(name));

    private static string Normalize(string name) => name.StartsWith('.') ? name : "." + name;

    /// <summary>
    /// Records the extensions of one load and gives every loaded type the fields extending it: those of this
    /// load and those of earlier loads (a later extension of the same number replaces an earlier one).
    /// </summary>
    public void AddExtensions(List<PbType> loaded, List<(string Extendee, PbField Field)> extensions)
    {
        var touched = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (extendee, field) in extensions)
        {
            if (!Extensions.TryGetValue(extendee, out List<PbField>? list))
                Extensions[extendee] = list = new();
            list.RemoveAll(f => f.Number == field.Number || f.Name == field.Name);
            list.Add(field);
            touched.Add(extendee);
        }
        foreach (PbType type in loaded)
            touched.Add(type.FullName);
        foreach (string name in touched)
        {
            if (!Types.TryGetValue(name, out PbType? type) || !Extensions.TryGetValue(name, out List<PbField>? list))
                continue;
            // a field the type declares itself keeps its number
            foreach (PbField field in list)
                if (type.FieldByNumber(field.Number) is not { IsExtension: false })
                    type.PutExtension(field);
        }
    }

    /// <summary>Forgets every type and extension.</summary>
    public void Clear()
    {
        Types.Clear();
        Extensions.Clear();
    }

    /// <summary>Forgets one field of a type; an extension field is forgotten for later loads too.</summary>
    public bool RemoveField(PbType type, string name)
    {
        if (Extensions.TryGetValue(type.FullName, out List<PbField>? list))
            list.RemoveAll(f => f.Name == name);
        return type.Remove(name);
    }

    /// <summary>The type a message or enum field refers to; null when it is not loaded.</summary>
    public PbType? Resolve(PbField field)
    {
        if (field.Resolved is null && field.TypeName is not null)
            field.Resolved = Types.GetValueOrDefault(field.TypeName);
        return field.Resolved;
    }

    /// <summary>Forgets resolved references after types were added, replaced or removed.</summary>
    public void InvalidateResolution()
    {
        foreach (PbType t in Types.Values)
            foreach (PbField f in t.Fields)
                f.Resolved = null;
    }
}
