/*
 * Walks a message type's fields, reads the matching entries of a Lua table and appends them to a
 * PbWriter in protobuf wire format. Encode and EncodeArguments put one value at a time on the Lua
 * stack; EncodeField then picks the singular, repeated or map path, and these paths write the
 * tags. WriteValue runs an encode hook where one applies, and WriteOneValue converts and writes
 * the payload, calling Encode again for nested messages. The Lua stack is shared throughout, so on
 * normal return each method leaves it at the height it found. Bad values raise a
 * LuaModuleException, with bytes already written still in the writer.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using Google.Protobuf.Reflection;
using KeraLua;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace LuaBridge.Modules.Protobuf;

/// <summary>
/// Encodes a Lua table as a message of a loaded type. Fields are written in number order, so the same
/// table always gives the same bytes. Only raw table access is used: no metamethod runs mid-encode.
/// </summary>
internal static class PbEncoder
{
    /// <summary>
    /// Depth 0 is the outermost message, so depth 100 still encodes and 101 throws. This also ends
    /// the recursion when a table contains itself and its message type is recursive.
    /// </summary>
    private const int MaxDepth = 100;

    /// <summary>
    /// Driven by the type's fields and not by the table's keys, so keys that name no field are
    /// ignored without an error.
    /// </summary>
    public static void Encode(Lua lua, PbState state, PbType type, int table, PbWriter writer, int depth = 0)
    {
        if (depth > MaxDepth)
            throw new LuaModuleException($"message '{type.FullName}' nested too deeply");
        // Nested messages recurse with their parents' values still on the stack, so room is
        // requested again at each level.
        if (!lua.CheckStack(8))
            throw new LuaModuleException("Lua stack overflow");
        // Callers may pass -1, which would point at the field name once that is pushed; an
        // absolute index keeps naming the table.
        table = lua.AbsIndex(table);
        foreach (PbField field in type.Fields)
        {
            // RawGet replaces the pushed name with the value found, so the single Pop below
            // balances the stack whether or not the field was set.
            LuaArgs.PushBytes(lua, field.NameUtf8);
            if (lua.RawGet(table) != LuaType.Nil)
                EncodeField(lua, state, type, field, writer, depth);
            lua.Pop(1);
        }
    }

    /// <summary>
    /// Encodes a message whose fields, in number order, take the arguments from <paramref name="first"/>
    /// on; nil arguments leave their field out.
    /// </summary>
    public static void EncodeArguments(Lua lua, PbState state, PbType type, int first, PbWriter writer)
    {
        // Taken before anything is pushed, so the loop sees only the caller's arguments. With
        // first = 2 and top = 3, arguments 2 and 3 fill Fields[0] and Fields[1]; arguments beyond
        // the last field are ignored.
        int top = lua.GetTop();
        if (!lua.CheckStack(8))
            throw new LuaModuleException("Lua stack overflow");
        for (int i = 0; i < type.Fields.Count && first + i <= top; i++)
        {
            if (lua.IsNil(first + i))
                continue;
            // EncodeField expects its value on top of the stack, so the argument is copied there
            // and the original stays in place.
            lua.PushCopy(first + i);
            EncodeField(lua, state, type, type.Fields[i], writer, 0);
            lua.Pop(1);
        }
    }

    /// <summary>Encodes the (non-nil) value on top of the stack as the field's occurrences.</summary>
    private static void EncodeField(Lua lua, PbState state, PbType type, PbField field, PbWriter writer, int depth)
    {
        // Map fields are declared as repeated entry messages, so they take this branch too and are
        // separated in EncodeRepeated.
        if (field.IsRepeated)
            EncodeRepeated(lua, state, type, field, writer, depth);
        else
            EncodeSingle(lua, state, type, field, writer, depth);
    }

    /// <summary>Encodes the value on top of the stack as one occurrence of a singular field.</summary>
    private static void EncodeSingle(Lua lua, PbState state, PbType owner, PbField field, PbWriter writer, int depth)
    {
        // Marks the position before the tag, so dropping a zero value removes tag and payload
        // together. Whether a value is zero is known only after conversion and any hook, hence
        // write first and truncate later.
        int start = writer.Length;
        writer.WriteTag(field.Number, field.ValueWireType);
        bool zero = WriteValue(lua, state, owner, field, -1, writer, depth);
        if (field.Type == FieldType.Group)
            writer.WriteTag(field.Number, WireType.EndGroup);
        // proto3 leaves zero values off the wire; so do we unless asked to keep them
        if (zero && owner.IsProto3 && !field.HasPresence && field.OneofName is null && !state.EncodeDefaultValues)
            writer.Truncate(start);
    }

    /// <summary>
    /// Expects the list or map table on top of the stack and leaves it there. Zero elements are
    /// written, since dropping one would shift the positions of those after it.
    /// </summary>
    private static void EncodeRepeated(Lua lua, PbState state, PbType owner, PbField field, PbWriter writer, int depth)
    {
        if (lua.Type(-1) != LuaType.Table)
            throw FieldError(owner, field, $"table expected, got {lua.TypeName(-1)}");
        // Resolved only to tell maps from lists; a message type that is not loaded goes on as a
        // list and fails at its first element.
        PbType? target = field.IsMessage ? state.Resolve(field) : null;
        if (target is { Kind: PbTypeKind.Map })
        {
            EncodeMap(lua, state, target, field, writer, depth);
            return;
        }
        // The raw length bounds the loop, so an array with holes may hand nil to WriteValue. An
        // empty list returns before any tag is written and leaves no trace in the output.
        long count = lua.RawLen(-1);
        if (count == 0)
            return;
        if (field.IsPacked)
        {
            // Packed elements share one tag and one length. For field 4 holding the int32 values 3
            // and 270, the bytes are 22 03 03 8E 02: tag, length 3, then the two varints.
            writer.WriteTag(field.Number, WireType.LengthDelimited);
            int start = writer.BeginLength();
            for (long i = 1; i <= count; i++)
            {
                lua.RawGetInteger(-1, i);
                WriteValue(lua, state, owner, field, -1, writer, depth);
                lua.Pop(1);
            }
            writer.EndLength(start);
            return;
        }
        for (long i = 1; i <= count; i++)
        {
            lua.RawGetInteger(-1, i);
            writer.WriteTag(field.Number, field.ValueWireType);
            WriteValue(lua, state, owner, field, -1, writer, depth);
            // A group has no length prefix, so each element needs its own closing tag.
            if (field.Type == FieldType.Group)
                writer.WriteTag(field.Number, WireType.EndGroup);
            lua.Pop(1);
        }
    }

    /// <summary>
    /// Writes each pair as a nested entry message with the key as field 1 and the value as field 2,
    /// both present even when zero. Pairs come out in Lua's traversal order, which Lua leaves
    /// undefined.
    /// </summary>
    private static void EncodeMap(Lua lua, PbState state, PbType entry, PbField field, PbWriter writer, int depth)
    {
        PbField? keyField = entry.FieldByNumber(1);
        PbField? valueField = entry.FieldByNumber(2);
        if (keyField is null || valueField is null)
            throw new LuaModuleException($"map entry '{entry.FullName}' lacks its key or value field");
        // Pushing the key and value moves what -1 refers to, so the map's position is fixed first.
        int map = lua.AbsIndex(-1);
        // A nil key starts the traversal; the final Next call pops the last key, which leaves just
        // the map on the stack.
        lua.PushNil();
        while (lua.Next(map))
        {
            writer.WriteTag(field.Number, WireType.LengthDelimited);
            int start = writer.BeginLength();
            writer.WriteTag(1, keyField.ValueWireType);
            // a number key is read in place as a string for string maps: use a copy so lua_next stays valid
            lua.PushCopy(-2);
            WriteValue(lua, state, entry, keyField, -1, writer, depth);
            lua.Pop(1);
            writer.WriteTag(2, valueField.ValueWireType);
            WriteValue(lua, state, entry, valueField, -1, writer, depth);
            writer.EndLength(start);
            // Removes the value but keeps the key, which the following Next call needs to find its
            // place.
            lua.Pop(1);
        }
    }

    /// <summary>
    /// Writes the value at <paramref name="index"/>; returns whether it is the type's zero value. With encode
    /// hooks on, a message or enum value is first given to its type's hook, and its result is written.
    /// </summary>
    private static bool WriteValue(Lua lua, PbState state, PbType owner, PbField field, int index, PbWriter writer, int depth)
    {
        // A type that is not loaded skips the hook: an enum can still be written from a number,
        // while a message fails in WriteOneValue.
        if (!state.EncodeHooks || !(field.IsMessage || field.IsEnum) || state.Resolve(field) is not { } target)
            return WriteOneValue(lua, state, owner, field, index, writer, depth);
        // The hook works on a copy, leaving the slot at index for the caller. One slot is popped
        // afterwards, so RunHook must leave exactly one value in the copy's place.
        lua.PushCopy(index);
        PbStateTables.RunHook(lua, PbStateTables.EncodeHooks, target);
        bool zero = WriteOneValue(lua, state, owner, field, -1, writer, depth);
        lua.Pop(1);
        return zero;
    }

    /// <summary>
    /// Writes the payload without its tag. The returned zero flag matters only to EncodeSingle;
    /// list and map callers ignore it.
    /// </summary>
    private static bool WriteOneValue(Lua lua, PbState state, PbType owner, PbField field, int index, PbWriter writer, int depth)
    {
        switch (field.Type)
        {
            case FieldType.Int32:
            case FieldType.Int64:
            {
                long v = ToInt64(lua, owner, field, index);
                // The conditional has type long, so a negative int32 is sign-extended to 64 bits:
                // -1 becomes a ten-byte varint, as the wire format requires.
                writer.WriteVarint((ulong)(field.Type == FieldType.Int32 ? (int)v : v));
                return v == 0;
            }
            case FieldType.Uint32:
            {
                long v = ToInt64(lua, owner, field, index);
                // Keeps the low 32 bits, so -1 is written as 4294967295. The zero test uses the
                // same truncated value.
                writer.WriteVarint((uint)v);
                return (uint)v == 0;
            }
            case FieldType.Uint64:
            {
                long v = ToInt64(lua, owner, field, index);
                writer.WriteVarint((ulong)v);
                return v == 0;
            }
            case FieldType.Sint32:
            {
                int v = (int)ToInt64(lua, owner, field, index);
                // ZigZag maps small negatives to small varints: for -1, (-2) ^ (-1) gives 1; 1
                // gives 2 and -2 gives 3. The uint cast stops sign extension from lengthening the
                // varint.
                writer.WriteVarint((uint)((v << 1) ^ (v >> 31)));
                return v == 0;
            }
            case FieldType.Sint64:
            {
                long v = ToInt64(lua, owner, field, index);
                writer.WriteVarint((ulong)((v << 1) ^ (v >> 63)));
                return v == 0;
            }
            case FieldType.Fixed32:
            case FieldType.Sfixed32:
            {
                long v = ToInt64(lua, owner, field, index);
                // Signed and unsigned share this case because their low 32 bits are the same: -1
                // is FFFFFFFF for either.
                writer.WriteFixed32((uint)v);
                return (uint)v == 0;
            }
            case FieldType.Fixed64:
            case FieldType.Sfixed64:
            {
                long v = ToInt64(lua, owner, field, index);
                writer.WriteFixed64((ulong)v);
                return v == 0;
            }
            case FieldType.Bool:
            {
                bool v = lua.Type(index) switch
                {
                    LuaType.Boolean => lua.ToBoolean(index),
                    // Lua's own truth: every number, 0 included, is true
                    LuaType.Number => true,
                    _ => throw FieldError(owner, field, $"boolean expected, got {lua.TypeName(index)}"),
                };
                writer.WriteVarint(v ? 1u : 0u);
                return !v;
            }
            case FieldType.Float:
            {
                float v = (float)ToDouble(lua, owner, field, index);
                writer.WriteFixed32(BitConverter.SingleToUInt32Bits(v));
                // Comparing bits instead of values keeps negative zero, which equals 0 but has its
                // sign bit set, from being dropped as a default.
                return BitConverter.SingleToUInt32Bits(v) == 0;
            }
            case FieldType.Double:
            {
                double v = ToDouble(lua, owner, field, index);
                writer.WriteFixed64(BitConverter.DoubleToUInt64Bits(v));
                return BitConverter.DoubleToUInt64Bits(v) == 0;
            }
            case FieldType.String:
            case FieldType.Bytes:
            {
                LuaType t = lua.Type(index);
                if (t != LuaType.String && t != LuaType.Number)
                    throw FieldError(owner, field, $"string expected, got {lua.TypeName(index)}");
                ReadOnlySpan<byte> bytes = LuaArgs.ToBytes(lua, index);
                writer.WriteLengthDelimited(bytes);
                return bytes.IsEmpty;
            }
            case FieldType.Enum:
            {
                int v = ToEnum(lua, state, owner, field, index);
                // Sign-extended like int32, so negative enum numbers take ten bytes.
                writer.WriteVarint((ulong)(long)v);
                return v == 0;
            }
            case FieldType.Message:
            case FieldType.Group:
            {
                if (lua.Type(index) != LuaType.Table)
                    throw FieldError(owner, field, $"table expected, got {lua.TypeName(index)}");
                PbType target = state.Resolve(field)
                    ?? throw FieldError(owner, field, $"type '{field.TypeName}' is not loaded");
                if (field.Type == FieldType.Group)
                {
                    // Only the body is written here; the caller surrounds it with the start and
                    // end group tags.
                    Encode(lua, state, target, index, writer, depth + 1);
                    return false;
                }
                // The body's size is unknown until it is encoded, so BeginLength and EndLength
                // must bracket the nested call.
                int start = writer.BeginLength();
                Encode(lua, state, target, index, writer, depth + 1);
                writer.EndLength(start);
                // A message never counts as zero, so an empty table still yields a present, empty
                // message.
                return false;
            }
            default:
                throw FieldError(owner, field, $"unsupported field type {field.Type}");
        }
    }

    private static long ToInt64(Lua lua, PbType owner, PbField field, int index)
    {
        switch (lua.Type(index))
        {
            case LuaType.Number:
                // Integers are read directly, since going through a double would lose precision
                // beyond 2^53.
                if (lua.IsInteger(index))
                    return lua.ToInteger(index);
                if (LuaArgs.TryToInteger(lua.ToNumber(index), out long v))
                    return v;
                throw FieldError(owner, field, "number has no integer representation");
            case LuaType.String:
                if (TryParseInteger(LuaArgs.ToBytes(lua, index), out long parsed))
                    return parsed;
                throw FieldError(owner, field, $"integer format error: '{Encoding.UTF8.GetString(LuaArgs.ToBytes(lua, index))}'");
            default:
                throw FieldError(owner, field, $"number expected, got {lua.TypeName(index)}");
        }
    }

    /// <summary>Parses "123", "-5", "0x1F" and the 64-bit string forms "#123", "#0x7b", "#-5".</summary>
    internal static bool TryParseInteger(ReadOnlySpan<byte> text, out long value)
    {
        value = 0;
        // Order matters: spaces, then '#', then the sign, then the hex prefix. " #-0x10 " is
        // reduced to the digits 10, read as hex 16, and returned as -16.
        text = text.Trim((byte)' ');
        if (!text.IsEmpty && text[0] == '#')
            text = text[1..];
        bool negative = false;
        if (!text.IsEmpty && (text[0] == '-' || text[0] == '+'))
        {
            negative = text[0] == '-';
            text = text[1..];
        }
        if (text.IsEmpty)
            return false;
        ulong u;
        // OR with 0x20 folds 'X' to 'x'. A bare "0x" is too short for this branch and fails as a
        // decimal.
        if (text.Length > 2 && text[0] == '0' && (text[1] | 0x20) == 'x')
        {
            if (!ulong.TryParse(text[2..], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out u))
                return false;
        }
        else if (!ulong.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out u))
        {
            // Text that is not plain digits, such as "1e3", gets a second chance as a
            // floating-point number that must convert to an integer.
            if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d)
                || !LuaArgs.TryToInteger(negative ? -d : d, out value))
                return false;
            return true;
        }
        // Values from 2^63 up wrap to negative: 18446744073709551615 gives -1, whose bits a uint64
        // field writes back as the same number.
        value = negative ? -(long)u : (long)u;
        return true;
    }

    /// <summary>
    /// Numeric strings are parsed as decimal floating point only; the '#' and 0x forms accepted for
    /// integers are rejected here.
    /// </summary>
    private static double ToDouble(Lua lua, PbType owner, PbField field, int index)
    {
        if (lua.Type(index) == LuaType.Number)
            return lua.ToNumber(index);
        if (lua.Type(index) == LuaType.String
            && double.TryParse(LuaArgs.ToBytes(lua, index), NumberStyles.Float, CultureInfo.InvariantCulture, out double d))
            return d;
        throw FieldError(owner, field, $"number expected, got {lua.TypeName(index)}");
    }

    private static int ToEnum(Lua lua, PbState state, PbType owner, PbField field, int index)
    {
        if (lua.Type(index) == LuaType.String)
        {
            ReadOnlySpan<byte> name = LuaArgs.ToBytes(lua, index);
            PbType? e = state.Resolve(field);
            // Names are tried before numbers. When the enum type is not loaded the lookup is
            // skipped, and only numeric text such as "2" can succeed.
            if (e is not null && e.EnumValues.TryGetValue(Encoding.UTF8.GetString(name), out int v))
                return v;
            if (TryParseInteger(name, out long n))
                return (int)n;
            throw FieldError(owner, field, $"can not encode unknown enum '{Encoding.UTF8.GetString(name)}'");
        }
        return (int)ToInt64(lua, owner, field, index);
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can use it in throw expressions and
    /// the compiler sees that the path ends.
    /// </summary>
    internal static LuaModuleException FieldError(PbType owner, PbField field, string message) =>
        new($"bad value for field '{field.Name}' of '{owner.FullName}' ({message})");
}
