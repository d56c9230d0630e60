using System.Buffers;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Encodings.Web;
using System.Text.Json;
using KeraLua;

namespace LuaBridge.Modules.Json;

/// <summary>
/// The "rapidjson" module: JSON text to Lua values and back.
/// <code>
/// local text = rapidjson.encode({ a = 1, b = { 1.5, rapidjson.null } }, { pretty = true, sort_keys = true })
/// local value = rapidjson.decode(text)       -- nil, message when the text is not JSON
/// rapidjson.object({}), rapidjson.array({})  -- mark how an empty or ambiguous table encodes
/// </code>
/// Lua integers and floats stay distinct both ways ("1" and "1.0"). Decoded objects and arrays carry the
/// marker metatables, so they encode back with the same shape. Documents, schemas and validators are in
/// <see cref="JsonDocuments"/>; file paths go through the environment's module file access.
/// </summary>
public static class RapidJsonModule
{
    internal const string ObjectMeta = "rapidjson.object";
    internal const string ArrayMeta = "rapidjson.array";
    internal const int MaxDepth = 200;
    // encode's max_depth when the options give none
    private const int DefaultMaxDepth = 128;

    // JSON null as a Lua value: a light userdata that compares equal to itself everywhere
    private static readonly IntPtr s_null = Marshal.AllocHGlobal(1);

    internal static void PushNull(Lua lua) => lua.PushLightUserData(s_null);

    [ProcessCache] // fixed function table
    private static readonly ModuleFunction[] s_functions =
    [
        new("encode", Encode),
        new("decode", Decode),
        new("object", lua => Mark(lua, ObjectMeta)),
        new("array", lua => Mark(lua, ArrayMeta)),
        new("isobject", lua => Is(lua, isArray: false)),
        new("isarray", lua => Is(lua, isArray: true)),
        new("load", Load),
        new("dump", Dump),
        .. JsonDocuments.Constructors,
    ];

    private static readonly JsonWriterOptions s_compact = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, SkipValidation = true };

    /// <summary>Opens the module: pushes its table and returns 1.</summary>
    public static int Open(IntPtr luaState)
    {
        Lua lua = Lua.FromIntPtr(luaState)!;
        foreach (var (meta, kind) in new[] { (ObjectMeta, "object"), (ArrayMeta, "array") })
        {
            if (lua.NewMetaTable(meta))
            {
                LuaArgs.PushText(lua, kind);
                lua.SetField(-2, "__jsontype");
            }
            lua.Pop(1);
        }
        JsonDocuments.EnsureMetatables(lua);
        ModuleRuntime.PushFunctions(lua, s_functions);
        lua.PushLightUserData(s_null);
        lua.SetField(-2, "null");
        LuaArgs.PushText(lua, "0.5.0");
        lua.SetField(-2, "_VERSION");
        LuaArgs.PushText(lua, "rapidjson");
        lua.SetField(-2, "_NAME");
        return 1;
    }

    private static int Mark(Lua lua, string meta)
    {
        // The mark goes on the value on top, so nothing but the table may be left there (an extra argument
        // would get it, even a userdata of the host or of another module).
        if (lua.IsNoneOrNil(1))
        {
            lua.SetTop(0);
            lua.NewTable();
        }
        else
        {
            LuaArgs.CheckTable(lua, 1);
            lua.SetTop(1);
        }
        lua.SetMetaTable(meta);
        return 1;
    }

    private static int Is(Lua lua, bool isArray)
    {
        bool result = lua.Type(1) == LuaType.Table && (Classify(lua, 1, emptyAsArray: false) == isArray);
        lua.PushBoolean(result);
        return 1;
    }

    /// <summary>Array when marked so or when the keys are exactly 1..n; an unmarked empty table as asked.</summary>
    internal static bool Classify(Lua lua, int index, bool emptyAsArray)
    {
        index = lua.AbsIndex(index);
        if (lua.GetMetaTable(index))
        {
            // raw: a metatable's own metatable could run script code (and raise) inside this managed frame
            lua.PushString("__jsontype");
            lua.RawGet(-2);
            string? kind = lua.Type(-1) == LuaType.String ? lua.ToString(-1, false) : null;
            lua.Pop(2);
            if (kind == "array")
                return true;
            if (kind == "object")
                return false;
        }
        long length = lua.RawLen(index);
        long count = 0;
        lua.PushNil();
        while (lua.Next(index))
        {
            lua.Pop(1);
            count++;
            if (!lua.IsInteger(-1) || lua.ToInteger(-1) < 1 || lua.ToInteger(-1) > length)
            {
                lua.Pop(1);
                return false;
            }
        }
        return count == 0 ? emptyAsArray : count == length;
    }

    /// <summary>load(path) → the decoded file; nil and a message when it cannot be read or is not JSON.
    /// Paths go through the environment's module file access.</summary>
    private static int Load(Lua lua)
    {
        string path = LuaArgs.CheckString(lua, 1);
        byte[]? text = ModuleRuntime.TryReadFile(lua, path, out string? error);
        if (text is null)
        {
            lua.PushNil();
            LuaArgs.PushText(lua, error!);
            return 2;
        }
        return DecodeText(lua, text);
    }

    /// <summary>dump(value, path[, options]) → true; nil and a message when the file cannot be written.</summary>
    private static int Dump(Lua lua)
    {
        string path = LuaArgs.CheckString(lua, 2);
        if (!lua.IsNoneOrNil(3))
            LuaArgs.CheckTable(lua, 3);
        lua.SetTop(3);
        lua.Remove(2);
        Encode(lua);
        return WriteFile(lua, path, LuaArgs.ToBytes(lua, -1));
    }

    /// <summary>Writes JSON text through the environment's module file access: true, or nil and a message.</summary>
    internal static int WriteFile(Lua lua, string path, ReadOnlySpan<byte> text)
    {
        try
        {
            ModuleRuntime.Files(lua).WriteAllBytes(path, text.ToArray());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or LuaModuleException)
        {
            lua.PushNil();
            LuaArgs.PushText(lua, $"cannot write {path}: {e.Message}");
            return 2;
        }
        lua.PushBoolean(true);
        return 1;
    }

    private static int Encode(Lua lua)
    {
        LuaArgs.CheckAny(lua, 1);
        EncodeOptions options = EncodeOptions.Read(lua, 2);
        lua.SetTop(1);
        LuaArgs.PushBytes(lua, EncodeText(lua, 1, options));
        return 1;
    }

    /// <summary>What encode's options table asks for (argument <paramref name="index"/>, nil for none).</summary>
    internal readonly record struct EncodeOptions(bool Pretty, bool SortKeys, bool EmptyAsArray, int MaxDepth)
    {
        public static EncodeOptions Default => new(false, false, false, DefaultMaxDepth);

        public static EncodeOptions Read(Lua lua, int index)
        {
            if (lua.IsNoneOrNil(index))
                return Default;
            LuaArgs.CheckTable(lua, index);
            long maxDepth = DefaultMaxDepth;
            LuaArgs.PushText(lua, "max_depth");
            lua.RawGet(index);
            if (lua.Type(-1) == LuaType.Number)
                maxDepth = Math.Clamp(lua.ToInteger(-1), 1, RapidJsonModule.MaxDepth);
            lua.Pop(1);
            return new(Flag(lua, index, "pretty"), Flag(lua, index, "sort_keys"), Flag(lua, index, "empty_table_as_array"), (int)maxDepth);
        }

        private static bool Flag(Lua lua, int index, string name)
        {
            LuaArgs.PushText(lua, name);
            lua.RawGet(index);
            bool value = lua.ToBoolean(-1);
            lua.Pop(1);
            return value;
        }
    }

    /// <summary>The JSON text of the value at <paramref name="index"/>.</summary>
    internal static ReadOnlySpan<byte> EncodeText(Lua lua, int index, EncodeOptions options)
    {
        index = lua.AbsIndex(index);
        var output = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(output, s_compact))
            new JsonEncoder(lua, writer, options.SortKeys, options.EmptyAsArray, options.MaxDepth).Write(index, 0);
        // floats are written raw, which the writer's own indenting skips: indent the finished text instead
        return options.Pretty ? JsonPretty.Indent(output.WrittenSpan) : output.WrittenSpan;
    }

    /// <summary>Pushes the value at <paramref name="index"/> as JSON gives it back: marked tables with text keys,
    /// nil as null. Fails as encode does for what JSON cannot hold.</summary>
    internal static void PushJsonCopy(Lua lua, int index)
    {
        if (lua.IsNoneOrNil(index))
        {
            lua.PushLightUserData(s_null);
            return;
        }
        if (!TryPushDecoded(lua, EncodeText(lua, index, EncodeOptions.Default), out string? error))
            throw new LuaModuleException(error!);
    }

    /// <summary>decode(text) → value; nil and a message (with the byte offset) when the text is not JSON.</summary>
    private static int Decode(Lua lua) => DecodeText(lua, LuaArgs.CheckBytes(lua, 1));

    private static int DecodeText(Lua lua, ReadOnlySpan<byte> text)
    {
        if (TryPushDecoded(lua, text, out string? error))
            return 1;
        lua.PushNil();
        LuaArgs.PushText(lua, error!);
        return 2;
    }

    /// <summary>Pushes the value the JSON text gives, or pushes nothing and gives the reason.</summary>
    internal static bool TryPushDecoded(Lua lua, ReadOnlySpan<byte> text, out string? error)
    {
        int top = lua.GetTop();
        var reader = new Utf8JsonReader(text, new JsonReaderOptions { MaxDepth = MaxDepth });
        error = null;
        try
        {
            if (!reader.Read())
                error = "the document is empty";
            else
            {
                PushValue(lua, ref reader, 0);
                if (reader.Read())
                    error = $"the document root must not be followed by other values at offset {reader.TokenStartIndex}";
            }
        }
        catch (JsonException e)
        {
            error = $"{e.Message.Split(" LineNumber")[0]} at offset {reader.BytesConsumed}";
        }
        if (error is null)
            return true;
        lua.SetTop(top);
        return false;
    }

    private static void PushValue(Lua lua, ref Utf8JsonReader reader, int depth)
    {
        if (!lua.CheckStack(4))
            throw new LuaModuleException("Lua stack overflow");
        switch (reader.TokenType)
        {
            case JsonTokenType.Null: lua.PushLightUserData(s_null); break;
            case JsonTokenType.True: lua.PushBoolean(true); break;
            case JsonTokenType.False: lua.PushBoolean(false); break;
            case JsonTokenType.Number:
                if (reader.ValueSpan.IndexOfAny((byte)'.', (byte)'e', (byte)'E') < 0 && reader.TryGetInt64(out long l))
                    lua.PushInteger(l);
                else
                    lua.PushNumber(reader.GetDouble());
                break;
            case JsonTokenType.String:
            case JsonTokenType.PropertyName:
                PushString(lua, ref reader);
                break;
            case JsonTokenType.StartArray:
            {
                ModuleRuntime.CheckMemory(lua);
                lua.NewTable();
                lua.SetMetaTable(ArrayMeta);
                long i = 0;
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    PushValue(lua, ref reader, depth + 1);
                    lua.RawSetInteger(-2, ++i);
                }
                break;
            }
            case JsonTokenType.StartObject:
            {
                ModuleRuntime.CheckMemory(lua);
                lua.NewTable();
                lua.SetMetaTable(ObjectMeta);
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    PushString(lua, ref reader);
                    reader.Read();
                    PushValue(lua, ref reader, depth + 1);
                    lua.RawSet(-3);
                }
                break;
            }
            default:
                throw new JsonException($"unexpected token {reader.TokenType}");
        }
    }

    private static void PushString(Lua lua, ref Utf8JsonReader reader)
    {
        if (!reader.ValueIsEscaped)
        {
            LuaArgs.PushBytes(lua, reader.ValueSpan);
            return;
        }
        byte[] buffer = ArrayPool<byte>.Shared.Rent(reader.ValueSpan.Length);
        try
        {
            int n = reader.CopyString(buffer);
            LuaArgs.PushBytes(lua, buffer.AsSpan(0, n));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>Writes Lua values with a JSON writer; raw table access only.</summary>
    private readonly struct JsonEncoder(Lua lua, Utf8JsonWriter writer, bool sortKeys, bool emptyAsArray, int maxDepth)
    {
        public void Write(int index, int depth)
        {
            switch (lua.Type(index))
            {
                case LuaType.Nil or LuaType.None: writer.WriteNullValue(); break;
                case LuaType.Boolean: writer.WriteBooleanValue(lua.ToBoolean(index)); break;
                case LuaType.Number:
                    if (lua.IsInteger(index))
                        writer.WriteNumberValue(lua.ToInteger(index));
                    else
                        WriteFloat(lua.ToNumber(index));
                    break;
                case LuaType.String: WriteString(LuaArgs.ToBytes(lua, index), value: true); break;
                case LuaType.LightUserData when lua.ToUserData(index) == s_null: writer.WriteNullValue(); break;
                case LuaType.Table: WriteTable(index, depth); break;
                default:
                    throw new LuaModuleException($"value of type {lua.TypeName(index)} cannot be encoded");
            }
        }

        private void WriteFloat(double d)
        {
            if (!double.IsFinite(d))
                throw new LuaModuleException("number is NaN or infinite");
            Span<byte> text = stackalloc byte[40];
            int n = JsonFloat.Format(d, text);
            writer.WriteRawValue(text[..n], skipInputValidation: true);
        }

        private void WriteString(ReadOnlySpan<byte> utf8, bool value)
        {
            if (!System.Text.Unicode.Utf8.IsValid(utf8))
                throw new LuaModuleException("string is not valid UTF-8");
            if (value)
                writer.WriteStringValue(utf8);
            else
                writer.WritePropertyName(utf8);
        }

        private void WriteTable(int index, int depth)
        {
            if (depth >= maxDepth)
                throw new LuaModuleException("nested too depth");
            if (!lua.CheckStack(6))
                throw new LuaModuleException("Lua stack overflow");
            index = lua.AbsIndex(index);
            if (Classify(lua, index, emptyAsArray))
            {
                writer.WriteStartArray();
                long n = lua.RawLen(index);
                for (long i = 1; i <= n; i++)
                {
                    lua.RawGetInteger(index, i);
                    Write(-1, depth + 1);
                    lua.Pop(1);
                }
                writer.WriteEndArray();
                return;
            }
            writer.WriteStartObject();
            if (sortKeys)
            {
                var keys = new List<byte[]>();
                lua.PushNil();
                while (lua.Next(index))
                {
                    lua.Pop(1);
                    if (KeyBytes(-1) is { } key)
                        keys.Add(key);
                }
                keys.Sort((a, b) => a.AsSpan().SequenceCompareTo(b));
                foreach (byte[] key in keys)
                {
                    WriteString(key, value: false);
                    LuaArgs.PushBytes(lua, key);
                    if (lua.RawGet(index) == LuaType.Nil)
                    {
                        // an integer key written as text: look it up as the integer
                        lua.Pop(1);
                        lua.PushInteger(long.Parse(key, CultureInfo.InvariantCulture));
                        lua.RawGet(index);
                    }
                    Write(-1, depth + 1);
                    lua.Pop(1);
                }
            }
            else
            {
                lua.PushNil();
                while (lua.Next(index))
                {
                    if (KeyBytes(-2) is { } key)
                    {
                        WriteString(key, value: false);
                        Write(-1, depth + 1);
                    }
                    lua.Pop(1);
                }
            }
            writer.WriteEndObject();
        }

        /// <summary>The key as text: strings as they are, integers in decimal; other keys are skipped.</summary>
        private byte[]? KeyBytes(int index) => lua.Type(index) switch
        {
            LuaType.String => LuaArgs.ToBytes(lua, index).ToArray(),
            LuaType.Number when lua.IsInteger(index) =>
                System.Text.Encoding.ASCII.GetBytes(lua.ToInteger(index).ToString(CultureInfo.InvariantCulture)),
            _ => null,
        };
    }
}
