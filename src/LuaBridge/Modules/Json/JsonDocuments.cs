using System.Text.Json;
using KeraLua;

namespace LuaBridge.Modules.Json;

/// <summary>
/// The module's document objects.
/// <code>
/// local doc = rapidjson.Document('{"a":[1,2,3]}')  -- or a Lua value, or nothing for null
/// doc:get('/a/1')                                  -- 2; doc:get('/a/9', 'none') gives 'none'
/// doc:set('/b/c', { 1.5 })                         -- makes what the pointer passes through
/// doc:stringify({ pretty = true }); doc:parse(text); doc:parseFile(path); doc:save(path)
/// local validator = rapidjson.SchemaValidator(rapidjson.SchemaDocument({ type = 'object' }))
/// local ok, message = validator:validate(doc)
/// </code>
/// A document keeps its value as Lua values in its userdata's user value, always in JSON's shape (marked
/// tables, text keys, null for nil); values go in and out as copies, so no script holds part of it.
/// </summary>
internal static class JsonDocuments
{
    private const string DocumentMeta = "rapidjson.Document";
    private const string SchemaMeta = "rapidjson.SchemaDocument";
    private const string ValidatorMeta = "rapidjson.SchemaValidator";

    [ProcessCache] // fixed function tables
    public static readonly ModuleFunction[] Constructors =
    [
        new("Document", NewDocument),
        new("SchemaDocument", NewSchema),
        new("SchemaValidator", NewValidator),
    ];

    [ProcessCache]
    private static readonly ModuleFunction[] s_documentMethods =
    [
        new("parse", Parse),
        new("parseFile", ParseFile),
        new("get", Get),
        new("set", Set),
        new("stringify", Stringify),
        new("save", Save),
    ];

    [ProcessCache]
    private static readonly ModuleFunction[] s_validatorMethods = [new("validate", Validate)];

    /// <summary>Makes the objects' metatables (with the module's opener).</summary>
    public static void EnsureMetatables(Lua lua)
    {
        ModuleRuntime.EnsureMetatable(lua, DocumentMeta, s_documentMethods);
        ModuleRuntime.EnsureMetatable(lua, SchemaMeta, []);
        ModuleRuntime.EnsureMetatable(lua, ValidatorMeta, s_validatorMethods);
    }

    /// <summary>The managed side of a document: nothing, the value is the userdata's user value.</summary>
    private sealed class DocumentBox;

    private sealed class Validator(JsonSchema schema)
    {
        public JsonSchema Schema { get; } = schema;
    }

    /// <summary>Document([value]): a JSON text is parsed (a Lua error when it is not JSON), any other value copied.</summary>
    private static int NewDocument(Lua lua)
    {
        lua.SetTop(1);
        PushRoot(lua, 1);
        ModuleRuntime.PushObject(lua, new DocumentBox(), DocumentMeta);
        lua.Insert(-2);
        lua.SetIndexedUserValue(-2, 1);
        return 1;
    }

    private static void PushRoot(Lua lua, int index)
    {
        if (lua.Type(index) == LuaType.String)
        {
            if (!RapidJsonModule.TryPushDecoded(lua, LuaArgs.ToBytes(lua, index), out string? error))
                throw LuaModuleException.BadArgument(index, error!);
        }
        else
            RapidJsonModule.PushJsonCopy(lua, index);
    }

    private static void CheckDocument(Lua lua) => ModuleRuntime.CheckObject<DocumentBox>(lua, 1, DocumentMeta);

    /// <summary>doc:parse(text) → true; nil and a message (the document unchanged) when the text is not JSON.</summary>
    private static int Parse(Lua lua)
    {
        CheckDocument(lua);
        return Replace(lua, LuaArgs.CheckBytes(lua, 2));
    }

    private static int ParseFile(Lua lua)
    {
        CheckDocument(lua);
        string path = LuaArgs.CheckString(lua, 2);
        byte[]? text = ModuleRuntime.TryReadFile(lua, path, out string? error);
        if (text is null)
        {
            lua.PushNil();
            LuaArgs.PushText(lua, error!);
            return 2;
        }
        return Replace(lua, text);
    }

    private static int Replace(Lua lua, ReadOnlySpan<byte> text)
    {
        if (!RapidJsonModule.TryPushDecoded(lua, text, out string? error))
        {
            lua.PushNil();
            LuaArgs.PushText(lua, error!);
            return 2;
        }
        lua.SetIndexedUserValue(1, 1);
        lua.PushBoolean(true);
        return 1;
    }

    /// <summary>doc:get(pointer[, default]) → a copy of the value there; default (or nil) when the pointer
    /// finds nothing or is not a pointer.</summary>
    private static int Get(Lua lua)
    {
        CheckDocument(lua);
        string pointer = LuaArgs.CheckString(lua, 2);
        lua.SetTop(3);
        if (!JsonPointer.TryParse(pointer, out string[] tokens))
            return 1;
        lua.GetIndexedUserValue(1, 1);
        foreach (string token in tokens)
        {
            if (!PushChild(lua, token))
            {
                lua.SetTop(3);
                return 1;
            }
            lua.Remove(-2);
        }
        PushCopy(lua, -1, 0);
        return 1;
    }

    /// <summary>Pushes the child the token names in the container on top; false (nothing pushed) when none.</summary>
    private static bool PushChild(Lua lua, string token)
    {
        if (lua.Type(-1) != LuaType.Table)
            return false;
        if (RapidJsonModule.Classify(lua, -1, emptyAsArray: false))
        {
            if (!JsonPointer.TryIndex(token, out int i))
                return false;
            lua.RawGetInteger(-1, i + 1L);
        }
        else
        {
            LuaArgs.PushText(lua, token);
            lua.RawGet(-2);
        }
        if (lua.Type(-1) != LuaType.Nil)
            return true;
        lua.Pop(1);
        return false;
    }

    /// <summary>Copies a document value (tables in JSON's shape) onto the top of the stack.</summary>
    private static void PushCopy(Lua lua, int index, int depth)
    {
        index = lua.AbsIndex(index);
        if (lua.Type(index) != LuaType.Table)
        {
            lua.PushCopy(index);
            return;
        }
        if (depth > RapidJsonModule.MaxDepth || !lua.CheckStack(6))
            throw new LuaModuleException("document nested too deep");
        ModuleRuntime.CheckMemory(lua);
        lua.NewTable();
        if (lua.GetMetaTable(index))
            lua.SetMetaTable(-2);
        lua.PushNil();
        while (lua.Next(index))
        {
            PushCopy(lua, -1, depth + 1);
            lua.Remove(-2);
            lua.PushCopy(-2);
            lua.Insert(-2);
            lua.RawSet(-4);
        }
    }

    /// <summary>doc:set(pointer, value): stores a copy of the value, making the objects (or arrays, for index
    /// tokens and "-", which appends) that the pointer passes through; an index past the end pads with null.</summary>
    private static int Set(Lua lua)
    {
        CheckDocument(lua);
        string pointer = LuaArgs.CheckString(lua, 2);
        LuaArgs.CheckAny(lua, 3);
        lua.SetTop(3);
        if (!JsonPointer.TryParse(pointer, out string[] tokens))
            throw LuaModuleException.BadArgument(2, $"invalid JSON pointer \"{pointer}\"");
        RapidJsonModule.PushJsonCopy(lua, 3);
        lua.Replace(3);
        if (tokens.Length == 0)
        {
            lua.SetIndexedUserValue(1, 1);
            return 0;
        }
        lua.GetIndexedUserValue(1, 1);
        if (lua.Type(-1) != LuaType.Table)
        {
            lua.Pop(1);
            PushContainer(lua, tokens[0]);
            lua.PushCopy(-1);
            lua.SetIndexedUserValue(1, 1);
        }
        for (int i = 0; i < tokens.Length; i++)
        {
            bool last = i == tokens.Length - 1;
            PushSlot(lua, tokens[i]);
            if (last)
            {
                lua.PushCopy(3);
                lua.RawSet(-3);
                return 0;
            }
            lua.PushCopy(-1);
            lua.RawGet(-3);
            if (lua.Type(-1) == LuaType.Table)
            {
                lua.Remove(-2);
            }
            else
            {
                lua.Pop(1);
                PushContainer(lua, tokens[i + 1]);
                lua.PushCopy(-1);
                lua.Insert(-3);
                lua.RawSet(-4);
            }
            lua.Remove(-2);
        }
        return 0;
    }

    /// <summary>Pushes the key the token names in the container on top (an array's end for "-").</summary>
    private static void PushSlot(Lua lua, string token)
    {
        if (!RapidJsonModule.Classify(lua, -1, emptyAsArray: false))
        {
            LuaArgs.PushText(lua, token);
            return;
        }
        long length = lua.RawLen(-1);
        long slot;
        if (token == "-")
            slot = length + 1;
        else if (JsonPointer.TryIndex(token, out int i))
            slot = i + 1L;
        else
            throw new LuaModuleException($"pointer token \"{token}\" is not an index of an array");
        for (long k = length + 1; k < slot; k++)
        {
            if ((k & 0xFFF) == 0)
                ModuleRuntime.CheckMemory(lua);
            RapidJsonModule.PushNull(lua);
            lua.RawSetInteger(-2, k);
        }
        lua.PushInteger(slot);
    }

    /// <summary>A new container for the token that will index it: an array for an index or "-", else an object.</summary>
    private static void PushContainer(Lua lua, string token)
    {
        lua.NewTable();
        bool array = token == "-" || JsonPointer.TryIndex(token, out _);
        lua.SetMetaTable(array ? RapidJsonModule.ArrayMeta : RapidJsonModule.ObjectMeta);
    }

    /// <summary>doc:stringify([options]) → the document's JSON text (encode's options).</summary>
    private static int Stringify(Lua lua)
    {
        CheckDocument(lua);
        RapidJsonModule.EncodeOptions options = RapidJsonModule.EncodeOptions.Read(lua, 2);
        lua.GetIndexedUserValue(1, 1);
        LuaArgs.PushBytes(lua, RapidJsonModule.EncodeText(lua, -1, options));
        return 1;
    }

    /// <summary>doc:save(path[, options]) → true; nil and a message when the file cannot be written.</summary>
    private static int Save(Lua lua)
    {
        CheckDocument(lua);
        string path = LuaArgs.CheckString(lua, 2);
        RapidJsonModule.EncodeOptions options = RapidJsonModule.EncodeOptions.Read(lua, 3);
        lua.GetIndexedUserValue(1, 1);
        return RapidJsonModule.WriteFile(lua, path, RapidJsonModule.EncodeText(lua, -1, options));
    }

    /// <summary>SchemaDocument(schema): from a document, a JSON text or a Lua table; a Lua error when it is
    /// not a schema.</summary>
    private static int NewSchema(Lua lua)
    {
        LuaArgs.CheckAny(lua, 1);
        lua.SetTop(1);
        JsonSchema schema = JsonSchema.Read(JsonText(lua, 1));
        ModuleRuntime.PushObject(lua, schema, SchemaMeta);
        return 1;
    }

    private static int NewValidator(Lua lua)
    {
        JsonSchema schema = ModuleRuntime.CheckObject<JsonSchema>(lua, 1, SchemaMeta);
        ModuleRuntime.PushObject(lua, new Validator(schema), ValidatorMeta);
        return 1;
    }

    /// <summary>validator:validate(document) → true; false and a message naming the failed keyword and
    /// where in the document it failed. A Lua value stands for the document it would encode to.</summary>
    private static int Validate(Lua lua)
    {
        Validator validator = ModuleRuntime.CheckObject<Validator>(lua, 1, ValidatorMeta);
        LuaArgs.CheckAny(lua, 2);
        lua.SetTop(2);
        ReadOnlySpan<byte> text = DocumentText(lua, 2);
        var reader = new Utf8JsonReader(text, new JsonReaderOptions { MaxDepth = RapidJsonModule.MaxDepth + 1 });
        JsonElement instance = JsonElement.ParseValue(ref reader);
        if (validator.Schema.Validate(instance, text.Length, out string keyword, out string pointer))
        {
            lua.PushBoolean(true);
            return 1;
        }
        lua.PushBoolean(false);
        LuaArgs.PushText(lua, $"invalid \"{keyword}\" in document at pointer \"{pointer}\"");
        return 2;
    }

    /// <summary>The JSON text of a document, a JSON text or a Lua value.</summary>
    private static ReadOnlySpan<byte> JsonText(Lua lua, int index) =>
        lua.Type(index) == LuaType.String ? LuaArgs.ToBytes(lua, index).ToArray() : DocumentText(lua, index);

    /// <summary>The JSON text of a document or of a Lua value.</summary>
    private static ReadOnlySpan<byte> DocumentText(Lua lua, int index)
    {
        if (ModuleRuntime.ToObject<DocumentBox>(lua, index, DocumentMeta) is not null)
        {
            lua.GetIndexedUserValue(index, 1);
            index = -1;
        }
        return RapidJsonModule.EncodeText(lua, index, RapidJsonModule.EncodeOptions.Default);
    }
}
