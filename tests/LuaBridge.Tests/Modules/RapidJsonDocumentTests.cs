/*
 * Tests the Lua rapidjson Document object: reading and writing through JSON pointers, copying of
 * values, parsing and argument errors. The constructor stores the module and a sample text as Lua
 * globals, json and sample, which the scripts then use by name. Reads are checked against Find, a
 * separate pointer walk over System.Text.Json nodes, and writes against expected JSON compared by
 * structure. xUnit builds a new instance per test case, so changes to these globals do not carry
 * over.
 */
using System.Text;
using System.Text.Json.Nodes;

namespace LuaBridge.Tests.Modules;

public sealed class RapidJsonDocumentTests : IDisposable
{
    /// <summary>
    /// The empty key, the key holding one space, the keys with / and ~, and the object key "0" are
    /// there for pointer edge cases; the pointer rows depend on them.
    /// </summary>
    private const string Sample = """
        {"a":[1,2.5,{"b":null}],"c/d":1,"e~f":2,"":3," ":4,"m":{"0":"zero"},"s":"text"}
        """;

    private readonly LuaFixture _lua = new();

    public RapidJsonDocumentTests()
    {
        _lua.Eval("json = require('rapidjson')");
        _lua.SetBytes("sample", Encoding.UTF8.GetBytes(Sample));
    }

    public void Dispose() => _lua.Dispose();

    [Theory]
    [InlineData("")]
    [InlineData("/a")]
    [InlineData("/a/0")]
    [InlineData("/a/1")]
    [InlineData("/a/2")]
    [InlineData("/a/2/b")]
    [InlineData("/c~1d")]
    [InlineData("/e~0f")]
    [InlineData("/")]
    [InlineData("/ ")]
    [InlineData("/m/0")]
    [InlineData("/s")]
    [InlineData("#/a/1")]
    [InlineData("#/c~1d")]
    [InlineData("#/%20")]
    [InlineData("/a/3")]
    [InlineData("/a/-")]
    [InlineData("/a/01")]
    [InlineData("/x")]
    [InlineData("/a/0/x")]
    [InlineData("/m/1")]
    [InlineData("/s/0")]
    [InlineData("a")]
    [InlineData("/e~2f")]
    public void GetFindsWhatTheRuntimesPointerFinds(string pointer)
    {
        JsonNode? expected = Find(JsonNode.Parse(Sample)!, pointer, out bool found);
        _lua.SetBytes("pointer", Encoding.UTF8.GetBytes(pointer));
        // The default 'missing' separates an absent path from a stored null: /a/2/b exists and
        // encodes as null. The sample must not contain that string as a value.
        string got = _lua.Text("""
            local doc = json.Document(sample)
            local v = doc:get(pointer, 'missing')
            if v == 'missing' then return 'missing' end
            return json.encode(v)
            """);
        if (!found)
            Assert.Equal("missing", got);
        else
            Assert.True(JsonNode.DeepEquals(expected, JsonNode.Parse(got)), $"{pointer}: {got}");
    }

    /// <summary>The pointer walked over the runtime's own document model.</summary>
    private static JsonNode? Find(JsonNode root, string pointer, out bool found)
    {
        found = false;
        // In the fragment form the rest is percent-decoded before splitting, so #/%20 becomes "/ "
        // and finds 4.
        if (pointer.StartsWith('#'))
            pointer = Uri.UnescapeDataString(pointer[1..]);
        if (pointer.Length > 0 && pointer[0] != '/')
            return null;
        JsonNode? node = root;
        // An empty pointer gives no tokens and selects the root, whereas "/" gives one empty token
        // and selects the key "", whose value is 3.
        foreach (string raw in pointer.Length == 0 ? [] : pointer[1..].Split('/'))
        {
            // A tilde left after removing the two valid escapes makes the pointer invalid, as in
            // e~2f.
            if (raw.Replace("~0", "").Replace("~1", "").Contains('~'))
                return null;
            // ~1 must be replaced before ~0: the token ~01 means the text ~1, and the reverse
            // order would turn it into a slash.
            string token = raw.Replace("~1", "/").Replace("~0", "~");
            switch (node)
            {
                case JsonObject o when o.TryGetPropertyValue(token, out JsonNode? child):
                    node = child;
                    break;
                // Comparing the number's text with the token rejects forms such as 01; "-" fails
                // to parse, and index 3 is past the three items of a.
                case JsonArray a when int.TryParse(token, out int i) && i.ToString() == token && i < a.Count:
                    node = a[i];
                    break;
                default:
                    return null;
            }
        }
        // Set after the last token has matched, so a null result with found true is a JSON null
        // rather than a miss.
        found = true;
        return node;
    }

    /// <summary>
    /// Missing parents become arrays when the next token is 0 or "-", otherwise objects. An
    /// existing object keeps 0 as a key, a scalar parent is replaced, and writing index 3 into a
    /// one-item array pads indexes 1 and 2 with null.
    /// </summary>
    [Theory]
    [InlineData("{}", "/a", "1", """{"a":1}""")]
    [InlineData("{}", "/a/b/c", "true", """{"a":{"b":{"c":true}}}""")]
    [InlineData("{}", "/a/0", "'x'", """{"a":["x"]}""")]
    [InlineData("{}", "/a/-", "'x'", """{"a":["x"]}""")]
    [InlineData("""{"a":[1]}""", "/a/-", "2", """{"a":[1,2]}""")]
    [InlineData("""{"a":[1]}""", "/a/3", "4", """{"a":[1,null,null,4]}""")]
    [InlineData("""{"a":[1,2]}""", "/a/0", "{ 1.5, 'y' }", """{"a":[[1.5,"y"],2]}""")]
    [InlineData("""{"a":5}""", "/a/b", "1", """{"a":{"b":1}}""")]
    [InlineData("""{"m":{}}""", "/m/0", "1", """{"m":{"0":1}}""")]
    [InlineData("""{"a":1}""", "/a", "nil", """{"a":null}""")]
    [InlineData("""{"a":1}""", "/a", "json.null", """{"a":null}""")]
    [InlineData("{}", "/c~1d/e~0f", "1", """{"c/d":{"e~f":1}}""")]
    [InlineData("{}", "#/a%20b", "1", """{"a b":1}""")]
    [InlineData("null", "/x", "1", """{"x":1}""")]
    [InlineData("null", "/0", "1", """[1]""")]
    [InlineData("[1]", "", "{ k = { 1.5 } }", """{"k":[1.5]}""")]
    [InlineData("{}", "/t", "{ [1] = 'x', [3] = 'y' }", """{"t":{"1":"x","3":"y"}}""")]
    [InlineData("{}", "/e", "json.array()", """{"e":[]}""")]
    public void SetMakesThePathAndStoresACopy(string start, string pointer, string value, string expected)
    {
        // With two dollar signs, doubled braces interpolate and single ones stay Lua. Changing v
        // after set shows that the document kept its own copy, since the new key must not appear
        // in the output.
        string got = _lua.Text($$"""
            local doc = json.Document('{{start}}')
            local v = {{value}}
            doc:set('{{pointer}}', v)
            if type(v) == 'table' then v.changed = true end
            return doc:stringify({ sort_keys = true })
            """);
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(expected), JsonNode.Parse(got)), got);
    }

    [Fact]
    public void ValuesComeOutAsCopiesWithTheirShapes()
    {
        // The value returned by get is changed first to show that the document stays as it was. A
        // successful parse replaces the whole root, so /a is gone; a failed one returns nil with a
        // message and leaves [true] in place.
        Assert.Equal(true, _lua.Eval("""
            local doc = json.Document(sample)
            local a = doc:get('/a')
            a[1] = 'changed'
            assert(doc:get('/a/0') == 1)
            assert(json.isarray(a) and json.isobject(doc:get('/m')) and doc:get('/a/2/b') == json.null)
            assert(math.type(doc:get('/a/0')) == 'integer' and math.type(doc:get('/a/1')) == 'float')
            assert(json.Document():stringify() == 'null' and json.Document({}):stringify() == '{}')
            assert(json.Document(json.array()):stringify() == '[]' and json.Document(1.0):stringify() == '1.0')
            assert(json.Document({ 1, 2 }):stringify({ pretty = true }) == '[\n    1,\n    2\n]')
            local ok = doc:parse('[true]')
            assert(ok == true and doc:get('/0') == true and doc:get('/a') == nil)
            local bad, message = doc:parse('{"x":')
            assert(bad == nil and message:find('offset') and doc:get('/0') == true)
            return true
            """));
    }

    /// <summary>
    /// A missing third argument to set is an error, although an explicit nil stores null. Self
    /// counts as argument 1, so the pointer of get is argument 2. Calls with a dot pass an object
    /// of the wrong type as self.
    /// </summary>
    [Theory]
    [InlineData("json.Document('{bad')", "bad argument #1 to 'Document'")]
    [InlineData("json.Document({ f = print })", "cannot be encoded")]
    [InlineData("json.Document({}):set('a', 1)", "invalid JSON pointer")]
    [InlineData("json.Document({}):set('/a', print)", "cannot be encoded")]
    [InlineData("json.Document({ 1 }):set('/x', 1)", "is not an index of an array")]
    [InlineData("json.Document({}):set('/a')", "bad argument #3 to 'set'")]
    [InlineData("json.Document({}):get()", "bad argument #2 to 'get'")]
    [InlineData("local d = json.Document() d.get(json.SchemaDocument({}), '')", "rapidjson.Document expected")]
    [InlineData("json.SchemaValidator(json.Document({}))", "rapidjson.SchemaDocument expected")]
    [InlineData("json.SchemaValidator(json.SchemaDocument({})).validate(json.Document(), 1)", "rapidjson.SchemaValidator expected")]
    public void MisuseRaisesLuaErrors(string chunk, string expected)
    {
        Assert.Contains(expected, _lua.Error(chunk));
    }
}
