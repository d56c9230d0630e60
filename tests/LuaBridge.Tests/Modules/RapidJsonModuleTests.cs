/*
 * Checks encode and decode of the Lua rapidjson module against System.Text.Json. Encoded text is
 * parsed by the runtime and compared by structure, or compared literally where sorted keys or
 * simple values make the output predictable; decoded values are examined by assertions inside Lua.
 * The constructor puts the module in the global json, which the scripts rely on. Malformed JSON is
 * expected as nil plus a message, while unsupported values and wrong argument types raise errors.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace LuaBridge.Tests.Modules;

public sealed class RapidJsonModuleTests : IDisposable
{
    private readonly LuaFixture _lua = new();

    public RapidJsonModuleTests() => _lua.Eval("json = require('rapidjson')");

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void EncodedTextMatchesTheRuntimeReading()
    {
        string text = _lua.Text("""
            return json.encode({ name = "Zoë \"q\" \n", n = 3, f = 1.0, big = math.maxinteger, neg = -0.5,
              list = { 1, "two", true, json.null }, empty = json.array(), obj = json.object(), none = {} })
            """);
        JsonNode expected = JsonNode.Parse("""
            {"name":"Zoë \"q\" \n","n":3,"f":1.0,"big":9223372036854775807,"neg":-0.5,
             "list":[1,"two",true,null],"empty":[],"obj":{},"none":{}}
            """)!;
        Assert.True(JsonNode.DeepEquals(expected, JsonNode.Parse(text)), text);
        // Looking at the text pins the fraction of a whole-numbered float, however the structural
        // comparison treats 1.0 and 1.
        Assert.Contains("\"f\":1.0", text);
        // Lua hashes keys with a per-state seed, so "n" may come last: an integer is written without a fraction.
        Assert.Matches("\"n\":3[,}]", text);
    }

    [Fact]
    public void DecodesRuntimeTextWithTypesKept()
    {
        string text = JsonSerializer.Serialize(new
        {
            i = 42L,
            big = long.MinValue,
            huge = 1e300,
            f = 2.5,
            s = "tab\t\u00e9\u4e2d\ud83d\ude00",
            arr = new object?[] { 1, null, false },
            nested = new { deep = new[] { new { x = 1 } } },
        });
        _lua.SetBytes("text", System.Text.Encoding.UTF8.GetBytes(text));
        // JSON null becomes json.null rather than nil, which keeps the array length at 3. The
        // number 18446744073709551616 is 2^64, too large for a Lua integer, so it is read as a
        // float.
        Assert.Equal(true, _lua.Eval("""
            local v = json.decode(text)
            assert(math.type(v.i) == "integer" and v.i == 42 and v.big == math.mininteger)
            assert(math.type(v.f) == "float" and v.huge == 1e300)
            assert(v.s == "tab\té中😀")
            assert(v.arr[1] == 1 and v.arr[2] == json.null and v.arr[3] == false and #v.arr == 3)
            assert(v.nested.deep[1].x == 1)
            assert(json.isarray(v.arr) and json.isobject(v) and not json.isarray(v))
            assert(json.decode("1.0") == 1.0 and math.type(json.decode("1.0")) == "float")
            assert(math.type(json.decode("18446744073709551616")) == "float")
            assert(json.decode('"\\u00e9"') == "é")
            return true
            """));
    }

    [Fact]
    public void DecodedShapesEncodeBack()
    {
        // Both values are empty tables in Lua, so the decoder has to remember which was an array
        // for [] and {} to survive.
        Assert.Equal("{\"a\":[],\"b\":{}}", _lua.Text("return json.encode(json.decode('{\"a\":[],\"b\":{}}'), { sort_keys = true })"));
    }

    /// <summary>
    /// Sorting applies to the nested object too. The second option changes nothing here because the
    /// empty table is already marked by json.array().
    /// </summary>
    [Theory]
    [InlineData("{ sort_keys = true }", "{\"a\":1,\"b\":{\"c\":[],\"d\":2}}")]
    [InlineData("{ sort_keys = true, empty_table_as_array = true }", "{\"a\":1,\"b\":{\"c\":[],\"d\":2}}")]
    public void SortedKeysGiveStableText(string options, string expected)
    {
        Assert.Equal(expected, _lua.Text($"return json.encode({{ b = {{ d = 2, c = json.array() }}, a = 1 }}, {options})"));
    }

    [Fact]
    public void EmptyTablesFollowTheOption()
    {
        Assert.Equal("[]", _lua.Text("return json.encode({}, { empty_table_as_array = true })"));
        Assert.Equal("{}", _lua.Text("return json.encode({})"));
        // Keys 1 and 3 leave a gap, so the table is written as an object with its integer keys
        // turned into strings.
        Assert.Equal("{\"1\":\"a\",\"3\":\"c\"}", _lua.Text("return json.encode({ [1] = 'a', [3] = 'c' }, { sort_keys = true })"));
    }

    [Fact]
    public void PrettyOutputIsIndented()
    {
        string text = _lua.Text("return json.encode({ a = { 1 } }, { pretty = true })");
        Assert.Contains("\n    \"a\": [", text);
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse("{\"a\":[1]}"), JsonNode.Parse(text)));
    }

    /// <summary>
    /// Covers truncated input, a trailing comma, empty text, extra content after a complete value
    /// and single-quoted keys.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":")]
    [InlineData("[1,]")]
    [InlineData("")]
    [InlineData("1 2")]
    [InlineData("{'a':1}")]
    public void InvalidJsonGivesNilAndAMessage(string text)
    {
        _lua.SetBytes("text", System.Text.Encoding.UTF8.GetBytes(text));
        Assert.Equal(true, _lua.Eval("local v, err = json.decode(text) return v == nil and type(err) == 'string' and #err > 0"));
    }

    /// <summary>
    /// A table that contains itself is stopped by the nesting limit. The byte 255 cannot occur in
    /// UTF-8, and decode raises for a table argument instead of returning nil as it does for bad
    /// text.
    /// </summary>
    [Theory]
    [InlineData("json.encode({ f = print })", "cannot be encoded")]
    [InlineData("local t = {} t.self = t json.encode(t)", "nested too depth")]
    [InlineData("json.encode(0/0)", "NaN")]
    [InlineData("json.encode('\\255')", "not valid UTF-8")]
    [InlineData("json.decode({})", "bad argument #1 to 'decode'")]
    public void UnencodableValuesRaiseLuaErrors(string chunk, string expected)
    {
        Assert.Contains(expected, _lua.Error(chunk));
    }
}
