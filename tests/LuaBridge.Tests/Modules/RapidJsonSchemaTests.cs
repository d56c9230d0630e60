/*
 * Checks the JSON Schema support of the rapidjson Lua module by running small Lua chunks and
 * comparing what they report. The constructor stores the module in the global json, and the later
 * chunks read it from there. A schema goes through json.SchemaDocument, which refuses bad ones,
 * and then json.SchemaValidator, whose validate gives true, or false with a message naming the
 * keyword and the pointer. xUnit builds a new instance for each theory row, so each row starts
 * with a new LuaFixture.
 */
using System.Text;

namespace LuaBridge.Tests.Modules;

public sealed class RapidJsonSchemaTests : IDisposable
{
    private readonly LuaFixture _lua = new();

    /// <summary>
    /// json is assigned without local, because a local would end with this chunk and the test
    /// chunks could not see it.
    /// </summary>
    public RapidJsonSchemaTests() => _lua.Eval("json = require('rapidjson')");

    public void Dispose() => _lua.Dispose();

    // schema, instance, and "" when valid or the failing keyword and the instance pointer
    public static TheoryData<string, string, string> Cases => new()
    {
        { """{"type":"object"}""", """{}""", "" },
        { """{"type":"object"}""", """[]""", "type #" },
        { """{"type":["string","null"]}""", """null""", "" },
        { """{"type":"integer"}""", """3""", "" },
        { """{"type":"integer"}""", """3.0""", "type #" },
        { """{"type":"number"}""", """3""", "" },
        { """{"type":"boolean"}""", """0""", "type #" },
        { """{"enum":[1,"a",{"k":[null]}]}""", """{"k":[null]}""", "" },
        { """{"enum":[1,"a"]}""", """1.0""", "" },
        { """{"enum":[1,"a"]}""", "\"b\"", "enum #" },
        { """{"minimum":2}""", """2""", "" },
        { """{"minimum":2,"exclusiveMinimum":true}""", """2""", "minimum #" },
        { """{"maximum":2.5}""", """2.6""", "maximum #" },
        { """{"maximum":2,"exclusiveMaximum":true}""", """1.5""", "" },
        { """{"maximum":9007199254740993}""", """9007199254740994""", "maximum #" },
        { """{"multipleOf":3}""", """9""", "" },
        { """{"multipleOf":3}""", """10""", "multipleOf #" },
        { """{"multipleOf":0.1}""", """0.3""", "" },
        { """{"minLength":2,"maxLength":3}""", "\"中文\"", "" },
        { """{"minLength":3}""", "\"中文\"", "minLength #" },
        { """{"maxLength":1}""", "\"ab\"", "maxLength #" },
        { """{"pattern":"^[a-z]+\\d$"}""", "\"abc1\"", "" },
        { """{"pattern":"\\d"}""", "\"abc\"", "pattern #" },
        { """{"minimum":5}""", "\"text\"", "" },
        { """{"items":{"type":"integer"}}""", """[1,2,"x"]""", "type #/2" },
        { """{"items":[{"type":"string"},{"type":"integer"}]}""", """["a",1,true]""", "" },
        { """{"items":[{"type":"string"}],"additionalItems":false}""", """["a",1]""", "additionalItems #" },
        { """{"items":[{"type":"string"}],"additionalItems":{"type":"integer"}}""", """["a",1,"b"]""", "type #/2" },
        { """{"minItems":2}""", """[1]""", "minItems #" },
        { """{"maxItems":1}""", """[1,2]""", "maxItems #" },
        { """{"uniqueItems":true}""", """[1,{"a":[2]},{"a":[2]}]""", "uniqueItems #" },
        { """{"uniqueItems":true}""", """[1,1.0]""", "uniqueItems #" },
        { """{"uniqueItems":true}""", """[1,"1",[1],{"1":1}]""", "" },
        { """{"required":["a","b"]}""", """{"a":1}""", "required #" },
        { """{"properties":{"a":{"type":"string"}}}""", """{"a":1}""", "type #/a" },
        { """{"properties":{"a/b":{"properties":{"c~d":{"type":"null"}}}}}""", """{"a/b":{"c~d":0}}""", "type #/a~1b/c~0d" },
        { """{"patternProperties":{"^x-":{"type":"integer"}}}""", """{"x-a":1,"x-b":"no"}""", "type #/x-b" },
        { """{"properties":{"a":{}},"additionalProperties":false}""", """{"a":1,"b":2}""", "additionalProperties #/b" },
        { """{"properties":{"a":{}},"patternProperties":{"^b":{}},"additionalProperties":false}""", """{"a":1,"bb":2}""", "" },
        { """{"additionalProperties":{"type":"boolean"}}""", """{"a":true,"b":1}""", "type #/b" },
        { """{"minProperties":1}""", """{}""", "minProperties #" },
        { """{"maxProperties":1}""", """{"a":1,"b":2}""", "maxProperties #" },
        { """{"dependencies":{"a":["b"]}}""", """{"a":1}""", "dependencies #" },
        { """{"dependencies":{"a":["b"]}}""", """{"b":1}""", "" },
        { """{"dependencies":{"a":{"required":["c"]}}}""", """{"a":1}""", "required #" },
        { """{"allOf":[{"type":"integer"},{"minimum":3}]}""", """2""", "minimum #" },
        { """{"anyOf":[{"type":"string"},{"minimum":3}]}""", """2""", "anyOf #" },
        { """{"anyOf":[{"type":"string"},{"minimum":3}]}""", """4""", "" },
        { """{"oneOf":[{"type":"integer"},{"minimum":3}]}""", """4""", "oneOf #" },
        { """{"oneOf":[{"type":"integer"},{"minimum":3}]}""", """2""", "" },
        { """{"not":{"type":"string"}}""", "\"s\"", "not #" },
        { """{"definitions":{"pos":{"minimum":0}},"properties":{"n":{"$ref":"#/definitions/pos"}}}""", """{"n":-1}""", "minimum #/n" },
        { """{"properties":{"next":{"$ref":"#"}},"type":"object"}""", """{"next":{"next":1}}""", "type #/next/next" },
        { """{"items":[{"type":"string"},{"$ref":"#/items/0"}]}""", """["a",2]""", "type #/1" },
        { """{"$ref":"#"}""", """1""", "$ref #" },
        { """{"format":"email","title":"ignored","description":"x","default":1}""", "\"no at sign\"", "" },
    };

    /// <summary>
    /// Some rows hold rules that are easy to break. 3.0 is no integer for type, yet 1.0 equals 1
    /// for enum and uniqueItems. Length counts characters: 中文 has 2 but takes 6 UTF-8 bytes, so
    /// counting bytes would break maxLength 3. In doubles 0.3 / 0.1 is 2.9999999999999996, so
    /// multipleOf needs more than a plain whole-number test. Pointers count items from 0 and write
    /// / as ~1 and ~ as ~0. A failing allOf names the inner keyword, while anyOf, oneOf and not
    /// name themselves.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void ValidatesAsTheDraftSays(string schema, string instance, string expected)
    {
        // Both texts travel as UTF-8 bytes in globals, so their quotes and backslashes need no
        // escaping in the Lua source.
        _lua.SetBytes("schema", Encoding.UTF8.GetBytes(schema));
        _lua.SetBytes("instance", Encoding.UTF8.GetBytes(instance.Trim()));
        // Turns 'invalid "type" in document at pointer "#/2"' into "type #/2". The pattern is
        // anchored at both ends, so a message of another shape leaves keyword nil and the
        // concatenation raises an error.
        string got = _lua.Text("""
            local validator = json.SchemaValidator(json.SchemaDocument(schema))
            local ok, message = validator:validate(json.Document(instance))
            if ok then assert(message == nil) return '' end
            assert(ok == false)
            local keyword, pointer = message:match('^invalid "(.-)" in document at pointer "(.-)"$')
            return keyword .. ' ' .. pointer
            """);
        Assert.Equal(expected, got);
    }

    [Fact]
    public void SchemasAndDocumentsComeFromLuaValuesToo()
    {
        // An empty Lua table does not say whether it is an array or an object, so json.array()
        // supplies the empty array. select(2, ...) drops the false result and keeps the message.
        object?[] got = [_lua.Eval("""
            local sd = json.SchemaDocument({ type = 'object', properties = { n = { type = 'integer' } }, required = { 'n' } })
            local v = json.SchemaValidator(sd)
            local fromDoc = json.SchemaValidator(json.SchemaDocument(json.Document('{"type":"array"}')))
            assert(v:validate({ n = 1 }) and not v:validate({ n = 1.5 }) and not v:validate({}))
            assert(fromDoc:validate(json.array()) and not fromDoc:validate('text'))
            return select(2, v:validate(json.Document({ n = 'x' })))
            """)];
        // Eval hands the Lua string over as a byte array, so it is decoded before comparing.
        Assert.Equal("invalid \"type\" in document at pointer \"#/n\"", Encoding.UTF8.GetString((byte[])got[0]!));
    }

    /// <summary>
    /// The error must come from building the SchemaDocument, before any instance is validated.
    /// Where a keyword has a bad value, the message quotes the pointer to it inside the schema. The
    /// pattern row with \\1 reaches the regex as (a)\1, a back reference.
    /// </summary>
    [Theory]
    [InlineData("""{"type":"nope"}""", "\"#/type\"")]
    [InlineData("""{"minimum":"1"}""", "\"#/minimum\"")]
    [InlineData("""{"minLength":-1}""", "\"#/minLength\"")]
    [InlineData("""{"multipleOf":0}""", "\"#/multipleOf\"")]
    [InlineData("""{"properties":{"a":[]}}""", "\"#/properties/a\"")]
    [InlineData("""{"$ref":"#/definitions/x"}""", "finds nothing")]
    [InlineData("""{"$ref":"http://example.com/s.json"}""", "leaves the schema")]
    [InlineData("""{"pattern":"("}""", "\"#/pattern\"")]
    [InlineData("""{"pattern":"(a)\\1"}""", "not supported")]
    [InlineData("""[1]""", "a schema must be an object")]
    [InlineData("""{"a":""", "invalid schema")]
    public void BadSchemasAreRefused(string schema, string expected)
    {
        _lua.SetBytes("schema", Encoding.UTF8.GetBytes(schema));
        Assert.Contains(expected, _lua.Error("json.SchemaDocument(schema)"));
    }

    /// <summary>
    /// The instance 1 matters: it is no string, so both alternatives fail at each level and neither
    /// cuts the search short. A string would pass on the first alternative all the way down.
    /// Running out of steps raises a Lua error and is not reported as a failed validation.
    /// </summary>
    [Fact]
    public void AlternativesThatExplodeRunOutOfStepsInsteadOfHanging()
    {
        // each level doubles the work: 2^40 checks unless the budget stops it
        string message = _lua.Error("""
            local defs = { d0 = { type = 'string' } }
            for i = 1, 40 do
                local below = { ['$ref'] = '#/definitions/d' .. (i - 1) }
                defs['d' .. i] = { anyOf = { below, below } }
            end
            local s = { definitions = defs, ['$ref'] = '#/definitions/d40' }
            json.SchemaValidator(json.SchemaDocument(s)):validate(1)
            """);
        Assert.Contains("too many steps", message);
    }
}
