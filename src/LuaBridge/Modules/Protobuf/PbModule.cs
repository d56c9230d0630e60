using System.Text;
using KeraLua;

namespace LuaBridge.Modules.Protobuf;

/// <summary>
/// The "pb" module: schema-driven protocol-buffers encoding between Lua tables and bytes.
/// <code>
/// assert(pb.load(descriptor_set_bytes))
/// local bytes = pb.encode("game.Login", { user = "ann", level = 3 })
/// local msg = pb.decode("game.Login", bytes)
/// </code>
/// Types are named with or without their leading dot (".game.Login" or "game.Login").
/// </summary>
public static class PbModule
{
    [ProcessCache] // fixed function table
    private static readonly ModuleFunction[] s_functions =
    [
        new("load", Load),
        new("loadfile", LoadFile),
        new("encode", Encode),
        new("decode", Decode),
        new("clear", Clear),
        new("types", Types),
        new("type", TypeInfo),
        new("fields", Fields),
        new("field", FieldInfo),
        new("enum", EnumValue),
        new("defaults", Defaults),
        new("option", Option),
        new("tohex", ToHex),
        new("fromhex", FromHex),
        new("pack", Pack),
        new("unpack", Unpack),
        new("typefmt", TypeFormat),
        new("state", PbState.Swap),
        new("hook", Hook),
        new("encode_hook", EncodeHook),
    ];

    private static readonly ModuleFunction s_typesNext = new("types iterator", TypesNext);
    private static readonly ModuleFunction s_fieldsNext = new("fields iterator", FieldsNext);
    private static readonly ModuleFunction s_enumValuesNext = new("fields iterator", EnumValuesNext);

    private const string CursorMeta = "pb.cursor";

    /// <summary>Opens the module: pushes its table and returns 1.</summary>
    public static int Open(IntPtr luaState)
    {
        Lua lua = Lua.FromIntPtr(luaState)!;
        PbBufferModule.EnsureMetatable(lua);
        PbSliceModule.EnsureMetatable(lua);
        ModuleRuntime.EnsureMetatable(lua, CursorMeta, []);
        ModuleRuntime.PushFunctions(lua, s_functions);
        return 1;
    }

    private static PbType CheckType(Lua lua, PbState state, int arg)
    {
        ReadOnlySpan<byte> name = LuaArgs.CheckBytes(lua, arg);
        return state.Find(name)
            ?? throw new LuaModuleException($"type '{Encoding.UTF8.GetString(name)}' does not exists");
    }

    /// <summary>pb.load(bytes) → true, position after the data; or false, 0 when the bytes are no descriptor set.</summary>
    private static int Load(Lua lua) => LoadDescriptors(lua, LuaArgs.CheckBytes(lua, 1));

    /// <summary>Loads a descriptor set: true and the position after it, or false and 0.</summary>
    private static int LoadDescriptors(Lua lua, ReadOnlySpan<byte> data)
    {
        bool ok = PbLoader.Load(PbState.Of(lua), data);
        PbStateTables.Drop(lua, PbStateTables.BuiltDefaults);
        lua.PushBoolean(ok);
        lua.PushInteger(ok ? data.Length + 1 : 0);
        return 2;
    }

    /// <summary>pb.loadfile(path): pb.load of the file's bytes, read through the environment's module file
    /// access; false and a message when the file cannot be read.</summary>
    private static int LoadFile(Lua lua)
    {
        string path = LuaArgs.CheckString(lua, 1);
        byte[]? data = ModuleRuntime.TryReadFile(lua, path, out string? error);
        if (data is null)
        {
            lua.PushBoolean(false);
            LuaArgs.PushText(lua, error!);
            return 2;
        }
        return LoadDescriptors(lua, data);
    }

    /// <summary>pb.encode(type, table) → bytes; pb.encode(type, table, buffer) appends to the buffer and returns it.</summary>
    private static int Encode(Lua lua)
    {
        PbState state = PbState.Of(lua);
        PbType type = CheckMessageType(lua, state, 1);
        if (state.EncodeHooks)
        {
            lua.SetTop(Math.Max(lua.GetTop(), 3));
            lua.PushCopy(2);
            PbStateTables.RunHook(lua, PbStateTables.EncodeHooks, type);
            lua.Replace(2);
        }
        LuaArgs.CheckTable(lua, 2);
        if (!lua.IsNoneOrNil(3))
        {
            PbWriter target = ModuleRuntime.CheckObject<PbWriter>(lua, 3, PbBufferModule.Meta);
            int start = target.Length;
            try
            {
                PbEncoder.Encode(lua, state, type, 2, target);
            }
            catch
            {
                target.Truncate(start);
                throw;
            }
            lua.SetTop(3);
            return 1;
        }
        // a hook may encode too: it must not share the scratch buffer with this call
        PbWriter writer = state.EncodeHooks ? new PbWriter(256) : state.Writer;
        writer.Reset();
        PbEncoder.Encode(lua, state, type, 2, writer);
        LuaArgs.PushBytes(lua, writer.Written);
        return 1;
    }

    private static PbType CheckMessageType(Lua lua, PbState state, int arg)
    {
        PbType type = CheckType(lua, state, arg);
        if (type.Kind == PbTypeKind.Enum)
            throw new LuaModuleException($"type '{type.FullName}' is an enum, not a message");
        return type;
    }

    /// <summary>The loaded message type named by the string at <paramref name="arg"/>, or null.</summary>
    private static PbType? MessageTypeAt(Lua lua, int arg) =>
        lua.Type(arg) == LuaType.String && PbState.Of(lua).Find(LuaArgs.ToBytes(lua, arg)) is { Kind: not PbTypeKind.Enum } type
            ? type
            : null;

    /// <summary>pb.decode(type[, data[, table]]) → table (the given one, filled, or a new one); data is a
    /// string, a buffer or a slice (its unread part).</summary>
    private static int Decode(Lua lua)
    {
        PbState state = PbState.Of(lua);
        PbType type = CheckMessageType(lua, state, 1);
        ReadOnlySpan<byte> data = PbData.Opt(lua, 2);
        if (lua.IsNoneOrNil(3))
        {
            lua.SetTop(2);
            lua.NewTable();
        }
        else
        {
            LuaArgs.CheckTable(lua, 3);
            lua.SetTop(3);
        }
        PbDecoder.Decode(lua, state, type, data, 3);
        if (state.DecodeHooks)
            PbStateTables.RunHook(lua, PbStateTables.Hooks, type);
        return 1;
    }

    /// <summary>pb.clear() forgets every type, pb.clear(type) one type, pb.clear(type, name) one field or enum value of it.</summary>
    private static int Clear(Lua lua)
    {
        PbState state = PbState.Of(lua);
        if (lua.IsNoneOrNil(1))
            state.Clear();
        else if (lua.IsNoneOrNil(2))
            state.Types.Remove(CheckType(lua, state, 1).FullName);
        else
            state.RemoveField(CheckType(lua, state, 1), LuaArgs.CheckString(lua, 2));
        state.InvalidateResolution();
        PbStateTables.Drop(lua, PbStateTables.BuiltDefaults);
        return 0;
    }

    private static void PushTypeInfo(Lua lua, PbType type)
    {
        LuaArgs.PushText(lua, type.FullName);
        LuaArgs.PushText(lua, type.BaseName);
        LuaArgs.PushText(lua, type.Kind switch { PbTypeKind.Enum => "enum", PbTypeKind.Map => "map", _ => "message" });
    }

    /// <summary>pb.type(name) → full name, base name, "message" | "enum" | "map"; nothing when unknown.</summary>
    private static int TypeInfo(Lua lua)
    {
        PbType? type = PbState.Of(lua).Find(LuaArgs.CheckBytes(lua, 1));
        if (type is null)
            return 0;
        PushTypeInfo(lua, type);
        return 3;
    }

    /// <summary>for name, basename, kind in pb.types() do ... end</summary>
    private static int Types(Lua lua)
    {
        PbState state = PbState.Of(lua);
        var types = state.Types.Values.OrderBy(t => t.FullName, StringComparer.Ordinal).ToList();
        ModuleRuntime.PushObject(lua, new Cursor<PbType>(types), CursorMeta);
        ModuleRuntime.PushClosure(lua, s_typesNext);
        return 1;
    }

    private static int TypesNext(Lua lua)
    {
        var cursor = ModuleRuntime.CheckObject<Cursor<PbType>>(lua, Lua.UpValueIndex(1), CursorMeta);
        if (!cursor.TryNext(out PbType? type))
            return 0;
        PushTypeInfo(lua, type);
        return 3;
    }

    /// <summary>for name, number, type, default, label, oneof in pb.fields(type) do ... end</summary>
    private static int Fields(Lua lua)
    {
        PbState state = PbState.Of(lua);
        PbType type = CheckType(lua, state, 1);
        if (type.Kind == PbTypeKind.Enum)
        {
            // an enum's "fields" are its values: name, number, in number order
            var values = type.EnumValues.OrderBy(v => v.Value).ThenBy(v => v.Key, StringComparer.Ordinal)
                .Select(v => new EnumEntry(v.Key, v.Value)).ToList();
            ModuleRuntime.PushObject(lua, new Cursor<EnumEntry>(values), CursorMeta);
            ModuleRuntime.PushClosure(lua, s_enumValuesNext);
            return 1;
        }
        var cursor = new Cursor<PbField>(type.Fields.ToList()) { Owner = type };
        ModuleRuntime.PushObject(lua, cursor, CursorMeta);
        ModuleRuntime.PushClosure(lua, s_fieldsNext);
        return 1;
    }

    private sealed record EnumEntry(string Name, int Number);

    private static int EnumValuesNext(Lua lua)
    {
        var cursor = ModuleRuntime.CheckObject<Cursor<EnumEntry>>(lua, Lua.UpValueIndex(1), CursorMeta);
        if (!cursor.TryNext(out EnumEntry? entry))
            return 0;
        LuaArgs.PushText(lua, entry.Name);
        lua.PushInteger(entry.Number);
        return 2;
    }

    private static int FieldsNext(Lua lua)
    {
        var cursor = ModuleRuntime.CheckObject<Cursor<PbField>>(lua, Lua.UpValueIndex(1), CursorMeta);
        if (!cursor.TryNext(out PbField? field))
            return 0;
        return PushFieldInfo(lua, PbState.Of(lua), cursor.Owner!, field);
    }

    /// <summary>pb.field(type, name) → name, number, type, default, label, oneof; nothing when unknown.</summary>
    private static int FieldInfo(Lua lua)
    {
        PbState state = PbState.Of(lua);
        PbType type = CheckType(lua, state, 1);
        string name = LuaArgs.CheckString(lua, 2);
        if (type.Kind == PbTypeKind.Enum)
        {
            if (!type.EnumValues.TryGetValue(name, out int number))
                return 0;
            LuaArgs.PushText(lua, name);
            lua.PushInteger(number);
            return 2;
        }
        if (!type.FieldsByName.TryGetValue(name, out PbField? field))
            return 0;
        return PushFieldInfo(lua, state, type, field);
    }

    private static int PushFieldInfo(Lua lua, PbState state, PbType owner, PbField field)
    {
        LuaArgs.PushText(lua, field.Name);
        lua.PushInteger(field.Number);
        LuaArgs.PushText(lua, field.TypeLabel);
        if (field.DefaultText is not null)
            PbDefaults.PushDefault(lua, state, owner, field);
        else
            lua.PushNil();
        LuaArgs.PushText(lua, field.LabelName);
        if (field.OneofName is not null)
            LuaArgs.PushText(lua, field.OneofName);
        else
            lua.PushNil();
        return 6;
    }

    /// <summary>pb.enum(type, name) → number; pb.enum(type, number) → name; nothing when unknown.</summary>
    private static int EnumValue(Lua lua)
    {
        PbState state = PbState.Of(lua);
        PbType type = CheckType(lua, state, 1);
        if (lua.Type(2) == LuaType.Number)
        {
            if (!type.EnumNames.TryGetValue((int)LuaArgs.CheckInteger(lua, 2), out string? name))
                return 0;
            LuaArgs.PushText(lua, name);
            return 1;
        }
        if (!type.EnumValues.TryGetValue(LuaArgs.CheckString(lua, 2), out int value))
            return 0;
        lua.PushInteger(value);
        return 1;
    }

    /// <summary>
    /// pb.defaults(type) → the type's defaults table: the one a script set, else a new table of each singular
    /// scalar field's default. pb.defaults(type, table) sets the script's table (used wherever defaults are
    /// filled in), pb.defaults(type, nil) drops it; both give back the table set before (nil when none).
    /// </summary>
    private static int Defaults(Lua lua)
    {
        PbState state = PbState.Of(lua);
        PbType type = CheckType(lua, state, 1);
        if (lua.GetTop() >= 2)
        {
            if (!lua.IsNil(2) && lua.Type(2) != LuaType.Table)
                throw LuaArgs.TypeError(lua, 2, "table");
            PbStateTables.PushEntry(lua, PbStateTables.ScriptDefaults, type);
            lua.PushCopy(2);
            PbStateTables.SetEntry(lua, PbStateTables.ScriptDefaults, type);
            state.HasScriptDefaults |= !lua.IsNil(2);
            return 1;
        }
        if (state.HasScriptDefaults && PbStateTables.PushEntry(lua, PbStateTables.ScriptDefaults, type) == LuaType.Table)
            return 1;
        PbDefaults.PushNewTable(lua, state, type);
        return 1;
    }

    /// <summary>pb.hook(type[, function|nil]) → the decode hook set before; with no second argument, the current one.</summary>
    private static int Hook(Lua lua) => SwapHook(lua, PbStateTables.Hooks);

    /// <summary>pb.encode_hook(type[, function|nil]) → the encode hook set before; with no second argument, the current one.</summary>
    private static int EncodeHook(Lua lua) => SwapHook(lua, PbStateTables.EncodeHooks);

    private static int SwapHook(Lua lua, byte[] table)
    {
        PbType type = CheckType(lua, PbState.Of(lua), 1);
        bool replace = lua.GetTop() >= 2;
        if (replace && !lua.IsNil(2) && lua.Type(2) != LuaType.Function)
            throw LuaArgs.TypeError(lua, 2, "function");
        PbStateTables.PushEntry(lua, table, type);
        if (replace)
        {
            lua.PushCopy(2);
            PbStateTables.SetEntry(lua, table, type);
        }
        return 1;
    }

    private static int Option(Lua lua)
    {
        PbState state = PbState.Of(lua);
        string option = LuaArgs.CheckString(lua, 1);
        switch (option)
        {
            case "enum_as_name": state.EnumAsName = true; break;
            case "enum_as_value": state.EnumAsName = false; break;
            case "int64_as_number": state.Int64 = Int64Mode.Number; break;
            case "int64_as_string": state.Int64 = Int64Mode.String; break;
            case "int64_as_hexstring": state.Int64 = Int64Mode.HexString; break;
            case "auto_default_values": state.DefaultValues = DefaultValuesMode.Auto; break;
            case "use_default_values": state.DefaultValues = DefaultValuesMode.Use; break;
            case "no_default_values": state.DefaultValues = DefaultValuesMode.None; break;
            case "encode_default_values": state.EncodeDefaultValues = true; break;
            case "no_encode_default_values": state.EncodeDefaultValues = false; break;
            case "use_default_metatable": state.DefaultValues = DefaultValuesMode.Metatable; break;
            case "decode_default_array": state.DecodeDefaultArray = true; break;
            case "no_decode_default_array": state.DecodeDefaultArray = false; break;
            case "decode_default_message": state.DecodeDefaultMessage = true; break;
            case "no_decode_default_message": state.DecodeDefaultMessage = false; break;
            case "enable_hooks": state.DecodeHooks = true; break;
            case "disable_hooks": state.DecodeHooks = false; break;
            case "enable_enchooks": state.EncodeHooks = true; break;
            case "disable_enchooks": state.EncodeHooks = false; break;
            // fields are always encoded in number order
            case "encode_order" or "no_encode_order": break;
            default:
                throw LuaModuleException.BadArgument(1, $"invalid option '{option}'");
        }
        // shared defaults tables show enums and defaults as the options were when they were built
        PbStateTables.Drop(lua, PbStateTables.BuiltDefaults);
        return 0;
    }

    private static int ToHex(Lua lua)
    {
        LuaArgs.PushText(lua, PbFormat.ToHex(PbFormat.OptRange(lua, LuaArgs.CheckBytes(lua, 1), 2)));
        return 1;
    }

    private static int FromHex(Lua lua)
    {
        LuaArgs.PushBytes(lua, PbFormat.FromHex(LuaArgs.CheckBytes(lua, 1)));
        return 1;
    }

    /// <summary>
    /// pb.pack(fmt, ...) → bytes, as a fresh buffer's pack and result; pb.pack(type, ...) → the bytes of a
    /// message of that loaded type whose fields, in number order, take the values given.
    /// </summary>
    private static int Pack(Lua lua)
    {
        var writer = new PbWriter(64);
        if (MessageTypeAt(lua, 1) is { } type)
            PbEncoder.EncodeArguments(lua, PbState.Of(lua), type, 2, writer);
        else
            PbFormat.Pack(lua, writer, LuaArgs.CheckBytes(lua, 1), 2);
        LuaArgs.PushBytes(lua, writer.Written);
        return 1;
    }

    /// <summary>
    /// pb.unpack(data, fmt, ...) → values, as a fresh slice's unpack; pb.unpack(type, data) → the values
    /// of the decoded message's fields in number order (nil for those absent).
    /// </summary>
    private static int Unpack(Lua lua)
    {
        if (MessageTypeAt(lua, 1) is { } type)
            return UnpackMessage(lua, type);
        byte[] data = PbData.Check(lua, 1).ToArray();
        var slice = new PbSlice(data, 0, data.Length);
        return PbFormat.Unpack(lua, slice, LuaArgs.CheckBytes(lua, 2), 3);
    }

    private static int UnpackMessage(Lua lua, PbType type)
    {
        PbState state = PbState.Of(lua);
        ReadOnlySpan<byte> data = PbData.Check(lua, 2);
        lua.SetTop(2);
        lua.NewTable();
        PbDecoder.Decode(lua, state, type, data, 3);
        if (!lua.CheckStack(type.Fields.Count + 1))
            throw new LuaModuleException("too many results to unpack");
        foreach (PbField field in type.Fields)
        {
            LuaArgs.PushBytes(lua, field.NameUtf8);
            lua.RawGet(3);
        }
        return type.Fields.Count;
    }

    /// <summary>
    /// pb.typefmt(type) → the pack/unpack format letter of a field type, given as <c>pb.field</c> names it: a
    /// scalar type, "enum", "message" or a loaded enum or message type; nothing for other names.
    /// </summary>
    private static int TypeFormat(Lua lua)
    {
        string name = LuaArgs.CheckString(lua, 1);
        char? format = PbFormat.ForTypeName(name) ?? PbState.Of(lua).Find(name) switch
        {
            { Kind: PbTypeKind.Enum } => 'v',
            { } => 's',
            null => null,
        };
        if (format is not char c)
            return 0;
        LuaArgs.PushText(lua, c.ToString());
        return 1;
    }
}
