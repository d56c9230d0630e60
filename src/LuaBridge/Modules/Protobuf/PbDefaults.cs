using System.Globalization;
using System.Text;
using KeraLua;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace LuaBridge.Modules.Protobuf;

/// <summary>
/// What the default-value options add to a decoded message table, and the defaults table of a type
/// (<c>pb.defaults</c>): each singular non-message field's declared default or the type's zero value.
/// A script may set its own defaults table for a type; it then stands for the built one everywhere.
/// </summary>
internal static class PbDefaults
{
    /// <summary>Sets what the options ask for on the message table at <paramref name="table"/>.</summary>
    public static void Fill(Lua lua, PbState state, PbType type, int table)
    {
        bool metatable = state.DefaultValues == DefaultValuesMode.Metatable;
        bool scalars = state.DefaultValues == DefaultValuesMode.Use
            || (state.DefaultValues == DefaultValuesMode.Auto && type.IsProto3);
        if (!scalars && !metatable && !state.DecodeDefaultArray && !state.DecodeDefaultMessage)
            return;
        if (scalars && state.HasScriptDefaults && CopyScriptDefaults(lua, type, table))
            scalars = false;
        foreach (PbField field in type.Fields)
        {
            bool wanted = field.IsRepeated ? state.DecodeDefaultArray
                : field.IsMessage ? state.DecodeDefaultMessage && field.OneofName is null
                : scalars && !field.HasPresence && field.OneofName is null;
            if (!wanted)
                continue;
            LuaArgs.PushBytes(lua, field.NameUtf8);
            LuaType present = lua.RawGet(table);
            lua.Pop(1);
            if (present != LuaType.Nil)
                continue;
            LuaArgs.PushBytes(lua, field.NameUtf8);
            if (field.IsRepeated)
                lua.NewTable();
            else if (field.IsMessage)
                PushDefaultMessage(lua, state, type, field);
            else
                PushDefault(lua, state, type, field);
            lua.RawSet(table);
        }
        if (metatable)
        {
            PushTable(lua, state, type);
            lua.SetMetaTable(table);
        }
    }

    /// <summary>Pushes the defaults table of <paramref name="type"/> in force: the script's, or one built
    /// once (per change of types or options), shared, and its own <c>__index</c>.</summary>
    public static void PushTable(Lua lua, PbState state, PbType type)
    {
        if (state.HasScriptDefaults && PbStateTables.PushEntry(lua, PbStateTables.ScriptDefaults, type) == LuaType.Table)
            return;
        if (state.HasScriptDefaults)
            lua.Pop(1);
        if (PbStateTables.PushEntry(lua, PbStateTables.BuiltDefaults, type) == LuaType.Table)
            return;
        lua.Pop(1);
        PushNewTable(lua, state, type);
        // as a metatable it must answer for the keys it holds
        LuaArgs.PushText(lua, "__index");
        lua.PushCopy(-2);
        lua.RawSet(-3);
        lua.PushCopy(-1);
        PbStateTables.SetEntry(lua, PbStateTables.BuiltDefaults, type);
    }

    /// <summary>Pushes a new defaults table of <paramref name="type"/>, built from its fields.</summary>
    public static void PushNewTable(Lua lua, PbState state, PbType type)
    {
        lua.NewTable();
        foreach (PbField field in type.Fields)
        {
            if (field.IsRepeated || field.IsMessage)
                continue;
            LuaArgs.PushBytes(lua, field.NameUtf8);
            PushDefault(lua, state, type, field);
            lua.RawSet(-3);
        }
    }

    /// <summary>An absent message field's table: a copy of its type's defaults (not filled further down,
    /// so a type that holds itself ends here).</summary>
    private static void PushDefaultMessage(Lua lua, PbState state, PbType owner, PbField field)
    {
        PbType target = state.Resolve(field)
            ?? throw PbEncoder.FieldError(owner, field, $"type '{field.TypeName}' is not loaded");
        int top = lua.GetTop();
        if (state.HasScriptDefaults)
        {
            lua.NewTable();
            if (!CopyScriptDefaults(lua, target, top + 1))
            {
                lua.Pop(1);
                PushNewTable(lua, state, target);
            }
        }
        else
            PushNewTable(lua, state, target);
        if (state.DefaultValues == DefaultValuesMode.Metatable)
        {
            PushTable(lua, state, target);
            lua.SetMetaTable(top + 1);
        }
    }

    /// <summary>Copies the script's defaults table of <paramref name="type"/> into the absent keys of the
    /// table at <paramref name="table"/>; false when the script set none.</summary>
    private static bool CopyScriptDefaults(Lua lua, PbType type, int table)
    {
        if (PbStateTables.PushEntry(lua, PbStateTables.ScriptDefaults, type) != LuaType.Table)
        {
            lua.Pop(1);
            return false;
        }
        int defaults = lua.GetTop();
        lua.PushNil();
        while (lua.Next(defaults))
        {
            lua.PushCopy(-2);
            LuaType present = lua.RawGet(table);
            lua.Pop(1);
            if (present == LuaType.Nil)
            {
                lua.PushCopy(-2);
                lua.PushCopy(-2);
                lua.RawSet(table);
            }
            lua.Pop(1);
        }
        lua.Pop(1);
        return true;
    }

    /// <summary>Pushes a field's default: the declared one (proto2) or the type's zero.</summary>
    internal static void PushDefault(Lua lua, PbState state, PbType owner, PbField field)
    {
        string? text = field.DefaultText;
        switch (field.Type)
        {
            case FieldType.String:
            case FieldType.Bytes:
                LuaArgs.PushText(lua, text ?? "");
                break;
            case FieldType.Bool:
                lua.PushBoolean(text == "true");
                break;
            case FieldType.Float:
            case FieldType.Double:
                lua.PushNumber(text is null ? 0.0 : ParseFloat(text));
                break;
            case FieldType.Enum:
            {
                PbType? e = state.Resolve(field);
                int value = text is not null && e is not null && e.EnumValues.TryGetValue(text, out int v) ? v : e?.FirstEnumValue ?? 0;
                PbDecoder.PushEnum(lua, state, field, value);
                break;
            }
            case FieldType.Message:
            case FieldType.Group:
                lua.PushNil();
                break;
            default:
                long n = 0;
                if (text is not null && !PbEncoder.TryParseInteger(Encoding.UTF8.GetBytes(text), out n))
                    n = 0;
                lua.PushInteger(n);
                break;
        }
    }

    private static double ParseFloat(string text) => text switch
    {
        "inf" => double.PositiveInfinity,
        "-inf" => double.NegativeInfinity,
        "nan" => double.NaN,
        _ => double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) ? d : 0.0,
    };
}
