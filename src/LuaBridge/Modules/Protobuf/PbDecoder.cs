/*
 * Walks protobuf wire data and builds the matching Lua table directly on the Lua stack. Decode
 * starts a reader, and DecodeFields loops over the tags, sending each known field to DecodeSingle
 * or DecodeRepeated; map entries go on to DecodeMapEntry. These all use PushValue, which calls
 * DecodeFields again for nested messages and groups. The reader is passed by ref so that every
 * step advances the same position, and table positions are absolute stack indexes because pushes
 * would shift relative ones. Errors are thrown, leaving whatever was already stored in the table.
 */
using System.Globalization;
using KeraLua;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace LuaBridge.Modules.Protobuf;

/// <summary>
/// Decodes message bytes into a Lua table. Unknown fields are skipped; a known field with the wrong wire
/// type, a truncated value or a bad tag is an error naming the offset.
/// </summary>
internal static class PbDecoder
{
    /// <summary>
    /// Bounds the recursion through PushValue. With the outer message at depth 0, depth 100 is
    /// still accepted and depth 101 throws.
    /// </summary>
    private const int MaxDepth = 100;

    /// <summary>Decodes <paramref name="data"/> into the table at <paramref name="table"/>.</summary>
    public static void Decode(Lua lua, PbState state, PbType type, ReadOnlySpan<byte> data, int table, int depth = 0)
    {
        // Defaults are filled in after the fields, because Fill only adds keys that are still
        // absent. No hook runs here for the outer type; PushValue runs hooks for nested values.
        var reader = new PbReader(data);
        DecodeFields(lua, state, type, ref reader, lua.AbsIndex(table), depth, group: 0);
        PbDefaults.Fill(lua, state, type, lua.AbsIndex(table));
    }

    /// <summary>
    /// A group of 0 means the data ends with the reader; any other value is the field number whose
    /// end tag must close this level.
    /// </summary>
    private static void DecodeFields(Lua lua, PbState state, PbType type, ref PbReader reader, int table, int depth, int group)
    {
        if (depth > MaxDepth)
            throw new LuaModuleException($"message '{type.FullName}' nested too deeply");
        // Each nesting level keeps keys and tables on the Lua stack while the inner one is
        // decoded, so room is reserved again per level.
        if (!lua.CheckStack(8))
            throw new LuaModuleException("Lua stack overflow");
        while (!reader.AtEnd)
        {
            // Kept so that tag errors can report where the tag began, not where reading stopped.
            int tagAt = reader.Position;
            ulong tag = reader.ReadVarint();
            // The low three bits are the wire type and the rest is the field number: 0x12 is field
            // 2 with wire type 2.
            int number = (int)(tag >> 3);
            var wire = (WireType)(tag & 7);
            if (wire == WireType.EndGroup)
            {
                // Only the end tag carrying the open group's own number returns; outside a group
                // every end tag is an error.
                if (group == number && group != 0)
                    return;
                reader.Position = tagAt;
                throw reader.Malformed("unexpected end of group");
            }
            // The second test looks at the untruncated number, since the cast to int would turn
            // 4294967297 into a valid-looking 1.
            if (number <= 0 || tag >> 3 > int.MaxValue)
            {
                reader.Position = tagAt;
                throw reader.Malformed("invalid tag");
            }
            PbField? field = type.FieldByNumber(number);
            if (field is null)
            {
                // The value must still be consumed, or its bytes would be read as the next tag.
                reader.Skip(wire);
                continue;
            }
            if (field.IsRepeated)
                DecodeRepeated(lua, state, type, field, wire, ref reader, table, depth);
            else
                DecodeSingle(lua, state, type, field, wire, ref reader, table, depth);
        }
        // Running out of data is the normal end for a message, but a group needs its end tag.
        if (group != 0)
            throw reader.Malformed("unfinished group");
    }

    private static void DecodeSingle(Lua lua, PbState state, PbType owner, PbField field, WireType wire, ref PbReader reader, int table, int depth)
    {
        CheckWire(owner, field, wire, ref reader);
        // This copy of the name stays below the value as the key for the RawSet that follows
        // PushValue.
        LuaArgs.PushBytes(lua, field.NameUtf8);
        if (field.IsMessage)
        {
            // a message field seen twice merges, as the wire format defines
            LuaArgs.PushBytes(lua, field.NameUtf8);
            // RawGet swaps the second copy of the name for the stored value. An existing table is
            // decoded into again; anything else is replaced by a new one.
            if (lua.RawGet(table) != LuaType.Table)
            {
                lua.Pop(1);
                lua.NewTable();
            }
        }
        PushValue(lua, state, owner, field, wire, ref reader, depth);
        // For a scalar field seen twice, the later value overwrites the earlier one.
        lua.RawSet(table);
        // Stores the field's name under the oneof's name, so a script can see which member came
        // last.
        if (field.OneofNameUtf8 is not null)
        {
            LuaArgs.PushBytes(lua, field.OneofNameUtf8);
            LuaArgs.PushBytes(lua, field.NameUtf8);
            lua.RawSet(table);
        }
    }

    private static void DecodeRepeated(Lua lua, PbState state, PbType owner, PbField field, WireType wire, ref PbReader reader, int table, int depth)
    {
        // The list is already stored in the message table, so later chunks of the field append to
        // it and the final Pop only drops the stack reference.
        PushSubTable(lua, table, field.NameUtf8);
        int list = lua.GetTop();
        PbType? target = field.IsMessage ? state.Resolve(field) : null;
        if (target is { Kind: PbTypeKind.Map })
        {
            CheckWire(owner, field, wire, ref reader);
            DecodeMapEntry(lua, state, target, reader.ReadLengthDelimited(), list, depth);
        }
        else if (wire == WireType.LengthDelimited && field.IsPackable)
        {
            // packed values; accepted whether or not the field is declared packed
            var packed = new PbReader(reader.ReadLengthDelimited());
            // Counting starts at the current length: after three stored values, a further packed
            // chunk begins at index 4.
            long n = lua.RawLen(list);
            while (!packed.AtEnd)
            {
                // Packed values carry no tags, so the wire type comes from the field itself.
                PushValue(lua, state, owner, field, field.ValueWireType, ref packed, depth);
                lua.RawSetInteger(list, ++n);
            }
        }
        else
        {
            CheckWire(owner, field, wire, ref reader);
            // PushValue expects the table of a message element to be on top already.
            if (field.IsMessage)
                lua.NewTable();
            PushValue(lua, state, owner, field, wire, ref reader, depth);
            lua.RawSetInteger(list, lua.RawLen(list) + 1);
        }
        lua.Pop(1);
    }

    /// <summary>
    /// An entry is a small message with the key as field 1 and the value as field 2. Both are
    /// collected in fixed stack slots before the map is touched, so their order on the wire does
    /// not matter. A later entry with the same key overwrites the earlier one.
    /// </summary>
    private static void DecodeMapEntry(Lua lua, PbState state, PbType entry, ReadOnlySpan<byte> data, int map, int depth)
    {
        PbField key = entry.FieldByNumber(1)
            ?? throw new LuaModuleException($"map entry '{entry.FullName}' lacks its key field");
        PbField value = entry.FieldByNumber(2)
            ?? throw new LuaModuleException($"map entry '{entry.FullName}' lacks its value field");
        int top = lua.GetTop();
        bool haveKey = false, haveValue = false;
        var reader = new PbReader(data);
        // stack: [key] [value], filled in whatever order they come
        lua.PushNil();
        lua.PushNil();
        while (!reader.AtEnd)
        {
            ulong tag = reader.ReadVarint();
            var wire = (WireType)(tag & 7);
            PbField? f = (tag >> 3) switch { 1 => key, 2 => value, _ => null };
            if (f is null)
            {
                reader.Skip(wire);
                continue;
            }
            CheckWire(entry, f, wire, ref reader);
            // A repeated message value merges into the table from its first occurrence; PushCopy
            // copies the reference, not the contents.
            if (f == value && f.IsMessage)
            {
                if (lua.Type(top + 2) != LuaType.Table)
                    lua.NewTable();
                else
                    lua.PushCopy(top + 2);
            }
            PushValue(lua, state, entry, f, wire, ref reader, depth);
            // Replace pops the decoded value into its slot, so a key or scalar value seen twice
            // keeps the last one.
            lua.Replace(f == key ? top + 1 : top + 2);
            if (f == key) haveKey = true; else haveValue = true;
        }
        // An absent key or value means its default: an empty entry of an int32 to int32 map sets
        // map[0] = 0.
        if (!haveKey)
        {
            PbDefaults.PushDefault(lua, state, entry, key);
            lua.Replace(top + 1);
        }
        if (!haveValue)
        {
            if (value.IsMessage)
                lua.NewTable();
            else
                PbDefaults.PushDefault(lua, state, entry, value);
            lua.Replace(top + 2);
        }
        // Lua rejects nil as a table key, so such an entry is dropped.
        if (lua.IsNil(top + 1))
        {
            lua.SetTop(top);
            return;
        }
        lua.RawSet(map);
        lua.SetTop(top);
    }

    /// <summary>
    /// Runs before the value is read, so bytes of the wrong shape are not interpreted as the
    /// field's type.
    /// </summary>
    private static void CheckWire(PbType owner, PbField field, WireType wire, ref PbReader reader)
    {
        if (wire != field.ValueWireType)
            throw reader.Malformed(
                $"type mismatch for field '{field.Name}' of '{owner.FullName}': {Describe(field.ValueWireType)} expected, got {Describe(wire)}");
    }

    private static string Describe(WireType wire) => wire switch
    {
        WireType.Varint => "varint",
        WireType.Fixed64 => "64bit",
        WireType.LengthDelimited => "bytes",
        WireType.StartGroup => "group",
        WireType.Fixed32 => "32bit",
        _ => "invalid wire type",
    };

    /// <summary>Pushes one value; for message fields the target table is already on top and stays there.</summary>
    private static void PushValue(Lua lua, PbState state, PbType owner, PbField field, WireType wire, ref PbReader reader, int depth)
    {
        switch (field.Type)
        {
            // A negative int32 travels as a 64-bit varint; the cast keeps the low 32 bits, which
            // restores the sign.
            case FieldType.Int32: lua.PushInteger((int)reader.ReadVarint()); break;
            case FieldType.Uint32: lua.PushInteger((uint)reader.ReadVarint()); break;
            case FieldType.Int64: PushInt64(lua, state, (long)reader.ReadVarint(), unsigned: false); break;
            case FieldType.Uint64: PushInt64(lua, state, (long)reader.ReadVarint(), unsigned: true); break;
            case FieldType.Sint32:
            {
                uint v = (uint)reader.ReadVarint();
                // Undoes zig-zag: 1 gives -1, 2 gives 1, 3 gives -2.
                lua.PushInteger((int)(v >> 1) ^ -(int)(v & 1));
                break;
            }
            case FieldType.Sint64:
            {
                ulong v = reader.ReadVarint();
                PushInt64(lua, state, (long)(v >> 1) ^ -(long)(v & 1), unsigned: false);
                break;
            }
            case FieldType.Fixed32: lua.PushInteger(reader.ReadFixed32()); break;
            case FieldType.Sfixed32: lua.PushInteger((int)reader.ReadFixed32()); break;
            case FieldType.Fixed64: PushInt64(lua, state, (long)reader.ReadFixed64(), unsigned: true); break;
            case FieldType.Sfixed64: PushInt64(lua, state, (long)reader.ReadFixed64(), unsigned: false); break;
            case FieldType.Bool: lua.PushBoolean(reader.ReadVarint() != 0); break;
            case FieldType.Float: lua.PushNumber(BitConverter.UInt32BitsToSingle(reader.ReadFixed32())); break;
            case FieldType.Double: lua.PushNumber(BitConverter.UInt64BitsToDouble(reader.ReadFixed64())); break;
            case FieldType.String:
            case FieldType.Bytes:
                LuaArgs.PushBytes(lua, reader.ReadLengthDelimited());
                break;
            case FieldType.Enum:
                PushEnum(lua, state, field, (int)reader.ReadVarint());
                // An enum whose type does not resolve keeps its number and simply gets no hook,
                // whereas an unresolved message type throws.
                if (state.DecodeHooks && state.Resolve(field) is { } e)
                    PbStateTables.RunHook(lua, PbStateTables.Hooks, e);
                break;
            case FieldType.Message:
            {
                PbType target = state.Resolve(field)
                    ?? throw PbEncoder.FieldError(owner, field, $"type '{field.TypeName}' is not loaded");
                ReadOnlySpan<byte> body = reader.ReadLengthDelimited();
                // A separate reader over the body keeps nested fields from reading past the
                // message's declared length.
                var inner = new PbReader(body);
                DecodeFields(lua, state, target, ref inner, lua.GetTop(), depth + 1, group: 0);
                // Defaults go in before the hook runs, so the hook sees the completed table.
                PbDefaults.Fill(lua, state, target, lua.GetTop());
                if (state.DecodeHooks)
                    PbStateTables.RunHook(lua, PbStateTables.Hooks, target);
                break;
            }
            case FieldType.Group:
            {
                PbType target = state.Resolve(field)
                    ?? throw PbEncoder.FieldError(owner, field, $"type '{field.TypeName}' is not loaded");
                // A group has no length prefix, so it reads from the shared reader until the end
                // tag with this field's number.
                DecodeFields(lua, state, target, ref reader, lua.GetTop(), depth + 1, group: field.Number);
                if (state.DecodeHooks)
                    PbStateTables.RunHook(lua, PbStateTables.Hooks, target);
                break;
            }
            default:
                // Consumes the value and pushes nil, so callers still find one value on top to
                // store.
                reader.Skip(wire);
                lua.PushNil();
                break;
        }
    }

    internal static void PushEnum(Lua lua, PbState state, PbField field, int value)
    {
        // The name is used only if the option is on, the type resolves and the number is known;
        // otherwise the number itself is pushed. PbDefaults relies on this too, so defaults look
        // like decoded values.
        if (state.EnumAsName && state.Resolve(field) is { } e && e.EnumNamesUtf8.TryGetValue(value, out byte[]? name))
            LuaArgs.PushBytes(lua, name);
        else
            lua.PushInteger(value);
    }

    /// <summary>Pushes a 64-bit value; in the string modes values beyond 32 bits become "#..." strings.</summary>
    internal static void PushInt64(Lua lua, PbState state, long value, bool unsigned)
    {
        // Signed values from -2147483648 to 4294967295 count as fitting, so in the string modes 5
        // stays an integer while 4294967296 becomes "#4294967296".
        bool fits = unsigned ? (ulong)value <= uint.MaxValue : value is >= int.MinValue and <= uint.MaxValue;
        if (state.Int64 == Int64Mode.Number || fits)
        {
            lua.PushInteger(value);
            return;
        }
        // Hex shows the raw 64 bits, so -2147483649 becomes "#0xffffffff7fffffff"; decimal keeps
        // the minus sign for signed fields.
        string text = state.Int64 == Int64Mode.HexString
            ? "#0x" + ((ulong)value).ToString("x", CultureInfo.InvariantCulture)
            : "#" + (unsigned ? ((ulong)value).ToString(CultureInfo.InvariantCulture) : value.ToString(CultureInfo.InvariantCulture));
        LuaArgs.PushText(lua, text);
    }

    /// <summary>
    /// Leaves the subtable on top of the stack, creating it if the key holds no table. RawSet
    /// consumes the name and the copy, so the caller has exactly one value to pop.
    /// </summary>
    private static void PushSubTable(Lua lua, int table, byte[] name)
    {
        LuaArgs.PushBytes(lua, name);
        if (lua.RawGet(table) == LuaType.Table)
            return;
        lua.Pop(1);
        lua.NewTable();
        LuaArgs.PushBytes(lua, name);
        lua.PushCopy(-2);
        lua.RawSet(table);
    }
}
