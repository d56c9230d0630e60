/*
 * Runs short Lua scripts against the pb, pb.buffer and pb.slice modules and compares their text
 * results, with wire bytes shown as hex. The constructor loads two schemas and sets the globals
 * pb, buffer and slice, which the scripts rely on. One theory covers packing and buffers, another
 * options, hooks and defaults, and a third the error messages. The last two tests compare packing
 * with the module's own encoder and with Google.Protobuf's CodedOutputStream. Options, hooks and
 * defaults persist in a Lua state, so the cases depend on xUnit building a new instance, and thus
 * a new state, for each one.
 */
using Google.Protobuf;

namespace LuaBridge.Tests.Modules;

/// <summary>The documented forms of the "pb", "pb.buffer" and "pb.slice" functions, case by case.</summary>
public sealed class PbDocumentedTests : IDisposable
{
    private readonly LuaFixture _lua = new();

    /// <summary>
    /// The asserts make a schema that fails to load stop the test here, instead of showing up later
    /// as an unknown type in some script.
    /// </summary>
    public PbDocumentedTests()
    {
        _lua.SetBytes("wkt", PbSchemas.WellKnown());
        _lua.SetBytes("schema", PbSchemas.Test());
        _lua.Eval("""
            pb, buffer, slice = require('pb'), require('pb.buffer'), require('pb.slice')
            assert(pb.load(wkt)) assert(pb.load(schema))
            """);
    }

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// In '08 09 12 02 69 6E', 08 is field 1 as a varint (1 &lt;&lt; 3 | 0) and 12 is field 2 with
    /// a length (2 &lt;&lt; 3 | 2), followed by length 2 and 'in'. A nil argument skips its field
    /// but keeps its place, so the table after 14 nils lands in field 16. For '(c)v', the 200 bytes
    /// get the two-byte prefix C8 01, and the 7 makes 203 bytes in total. The pcall rows show that
    /// a pack or encode that fails halfway leaves the buffer as it was.
    /// </summary>
    [Theory]
    // type names to pack/unpack formats
    [InlineData("return pb.typefmt('int32') .. pb.typefmt('sint64') .. pb.typefmt('bytes') .. pb.typefmt('double') .. pb.typefmt('fixed32')", "iJsFx")]
    [InlineData("return pb.typefmt('.test.Color') .. pb.typefmt('test.Inner') .. pb.typefmt('enum') .. pb.typefmt('message')", "vsvs")]
    [InlineData("return tostring((pb.typefmt('nosuch')))", "nil")]
    // message forms of pack and unpack: fields in number order
    [InlineData("return pb.tohex(pb.pack('test.Inner', 9, 'in'))", "08 09 12 02 69 6E")]
    [InlineData("return pb.tohex(pb.pack('test.Inner', nil, 'in'))", "12 02 69 6E")]
    [InlineData("return tostring(pb.pack('test.Inner', 9, 'in') == pb.encode('test.Inner', { x = 9, label = 'in' }))", "true")]
    [InlineData("local x, label = pb.unpack('test.Inner', pb.pack('test.Inner', 9, 'in')) return x .. label", "9in")]
    [InlineData("local x, label = pb.unpack('test.Inner', '') return select('#', pb.unpack('test.Inner', '')) .. ' ' .. x .. '[' .. label .. ']'", "2 0[]")]
    [InlineData("local t = { pb.unpack('test.All', pb.pack('test.All', 1, nil, nil, nil, nil, nil, nil, nil, nil, nil, nil, nil, nil, nil, nil, { 4, 5 })) } return t[1] .. ' ' .. table.concat(t[16], ',')", "1 4,5")]
    // the format forms stay as they were
    [InlineData("return pb.tohex(pb.pack('vs', 1, 'a')) .. ' / ' .. table.concat({ pb.unpack('\\1\\1a', 'vs') }, ',')", "01 01 61 / 1,a")]
    // "(" and ")" wrap what they pack in a length prefix
    [InlineData("return pb.tohex(pb.pack('v(vs)v', 1, 2, 'ab', 3))", "01 04 02 02 61 62 03")]
    [InlineData("return pb.tohex(pb.pack('((v))', 5))", "02 01 05")]
    [InlineData("local s = pb.pack('(c)v', string.rep('x', 200), 7) return #s .. ' ' .. pb.tohex(s, 1, 2) .. ' ' .. pb.tohex(s, -1)", "203 C8 01 07")]
    [InlineData("local b = buffer.new('x') pcall(b.pack, b, 'v(v', 1, 2) pcall(b.pack, b, 'vv', 1, 'no') return tostring(#b)", "1")]
    // the buffer module's functions take strings too
    [InlineData("return buffer.tohex('\\1\\2') .. ' ' .. buffer.result('abc', 2)", "01 02 bc")]
    // encode into a buffer, decode from a buffer or the unread part of a slice
    [InlineData("local b = buffer.new('x') assert(pb.encode('test.Inner', { x = 1 }, b) == b) return b:tohex()", "78 08 01")]
    [InlineData("local b = buffer.new('x') pcall(pb.encode, 'test.Inner', { x = 1, label = {} }, b) return b:tohex()", "78")]
    [InlineData("local s = slice.new(pb.pack('v', 99) .. pb.encode('test.Inner', { x = 5 })) s:unpack('v') return tostring(pb.decode('test.Inner', s).x)", "5")]
    [InlineData("return pb.decode('test.Inner', buffer.new(pb.encode('test.Inner', { label = 'q' }))).label", "q")]
    public void ModuleAnswersAsDocumented(string script, string expected)
    {
        Assert.Equal(expected, _lua.Text(script));
    }

    /// <summary>
    /// A registered hook has no effect until its option is switched on, and stops again with
    /// disable_hooks. In '9A 01 02 08 03' the key is 19 &lt;&lt; 3 | 2 = 154, a two-byte varint,
    /// followed by length 2 and the Inner message the hook built from the number 3. For color the
    /// key is 22 &lt;&lt; 3 | 0 = 176, or B0 01. The hook that calls pb.encode itself checks that
    /// its 50 bytes do not leak into the message being written.
    /// </summary>
    [Theory]
    // decode hooks: off until "enable_hooks"; the result (when not nil) takes the decoded value's place
    [InlineData("pb.option('enable_hooks') pb.hook('test.Inner', function(t) t.seen = true return t end) local m = pb.decode('test.All', pb.encode('test.All', { inner = { x = 1 }, items = { {}, {} } })) return tostring(m.inner.seen and m.items[2].seen)", "true")]
    [InlineData("pb.option('enable_hooks') pb.hook('test.Inner', function(t) return t.x * 10 end) return tostring(pb.decode('test.All', pb.encode('test.All', { inner = { x = 4 } })).inner)", "40")]
    [InlineData("pb.option('enable_hooks') pb.hook('test.Inner', function(t) return 'top' end) return pb.decode('test.Inner', '')", "top")]
    [InlineData("pb.option('enable_hooks') pb.hook('test.Color', function(v) return v:lower() end) return pb.decode('test.All', pb.encode('test.All', { color = 'BLUE' })).color", "blue")]
    [InlineData("pb.option('enable_hooks') pb.hook('test.Inner', function() end) return type(pb.decode('test.All', pb.encode('test.All', { inner = { x = 1 } })).inner)", "table")]
    [InlineData("pb.hook('test.Inner', function() return 1 end) return type(pb.decode('test.All', pb.encode('test.All', { inner = { x = 1 } })).inner)", "table")]
    [InlineData("pb.option('enable_hooks') pb.hook('test.Inner', function() return 1 end) pb.option('disable_hooks') return type(pb.decode('test.Inner', ''))", "table")]
    [InlineData("local f = function() end assert(pb.hook('test.Inner') == nil) assert(pb.hook('test.Inner', f) == nil) assert(pb.hook('test.Inner') == f) return tostring(pb.hook('test.Inner', nil) == f and pb.hook('test.Inner') == nil)", "true")]
    // encode hooks: the value a message or enum field holds goes through its type's hook first
    [InlineData("pb.option('enable_enchooks') pb.encode_hook('test.Inner', function(v) return { x = v } end) return pb.tohex(pb.encode('test.All', { inner = 3 }))", "9A 01 02 08 03")]
    [InlineData("pb.option('enable_enchooks') pb.encode_hook('test.Color', function(v) return v == 'blue' and 'BLUE' or v end) return pb.tohex(pb.encode('test.All', { color = 'blue' }))", "B0 01 02")]
    [InlineData("pb.option('enable_enchooks') pb.encode_hook('test.Inner', function(v) return { x = v.x + 1 } end) return pb.tohex(pb.encode('test.Inner', { x = 1 }))", "08 02")]
    [InlineData("pb.option('enable_enchooks') pb.encode_hook('test.Inner', function(v) pb.encode('test.All', { f_string = string.rep('z', 50) }) return v end) return pb.tohex(pb.encode('test.All', { f_int32 = 1, inner = { x = 2 } }))", "08 01 9A 01 02 08 02")]
    [InlineData("pb.encode_hook('test.Inner', function(v) return { x = 9 } end) return pb.tohex(pb.encode('test.Inner', { x = 1 }))", "08 01")]
    // defaults: the metatable form, a script's defaults table, default messages
    [InlineData("pb.option('use_default_metatable') local m = pb.decode('legacy.Old', '') return tostring(rawget(m, 'level')) .. ' ' .. m.level .. ' ' .. m.title", "nil 7 none")]
    [InlineData("pb.option('use_default_metatable') return tostring(getmetatable(pb.decode('legacy.Old', '')) == getmetatable(pb.decode('legacy.Old', '')))", "true")]
    [InlineData("pb.option('use_default_metatable') local a = pb.decode('test.All', '').color pb.option('enum_as_value') return a .. pb.decode('test.All', '').color", "RED0")]
    [InlineData("pb.defaults('legacy.Old', { level = 9, extra = 'e' }) pb.option('use_default_values') local m = pb.decode('legacy.Old', pb.encode('legacy.Old', { title = 't' })) return m.level .. m.title .. m.extra", "9te")]
    [InlineData("local t = { level = 3 } pb.defaults('legacy.Old', t) pb.option('use_default_metatable') return tostring(getmetatable(pb.decode('legacy.Old', '')) == t)", "true")]
    [InlineData("local t = {} assert(pb.defaults('legacy.Old', t) == nil) assert(pb.defaults('legacy.Old') == t) assert(pb.defaults('legacy.Old', nil) == t) return tostring(pb.defaults('legacy.Old').level)", "7")]
    [InlineData("pb.option('decode_default_message') local m = pb.decode('test.All', '') return m.inner.x .. '[' .. m.inner.label .. ']' .. tostring(m.items) .. tostring(m.name)", "0[]nilnil")]
    [InlineData("pb.option('no_default_values') pb.option('decode_default_message') local m = pb.decode('test.All', '') return tostring(m.f_int32) .. ' ' .. m.inner.x", "nil 0")]
    [InlineData("pb.option('no_default_values') pb.option('decode_default_array') local m = pb.decode('test.All', '') return #m.nums .. tostring(m.inner)", "0nil")]
    public void OptionsAndHooksAsDocumented(string script, string expected)
    {
        // In the defaults rows, rawget tells a stored value from an inherited one: level is nil in
        // the table itself but reads as 7 through the metatable. A table given to pb.defaults may
        // also carry keys that are not fields, such as extra, and they appear in the decoded
        // message.
        Assert.Equal(expected, _lua.Text(script));
    }

    /// <summary>
    /// The encode hook row passes a valid table for inner and has the hook return 5, so the error
    /// proves that the hook's result is type-checked, not just the caller's value. In the format
    /// rows, an unclosed and an unopened parenthesis give different messages.
    /// </summary>
    [Theory]
    [InlineData("pb.option('enable_hooks') pb.hook('test.Inner', function() error('boom') end) pb.decode('test.Inner', '')", "boom")]
    [InlineData("pb.option('enable_enchooks') pb.encode_hook('test.Inner', function() return 5 end) pb.encode('test.All', { inner = {} })", "table expected, got number")]
    [InlineData("pb.hook('test.Inner', 5)", "function expected, got number")]
    [InlineData("pb.defaults('legacy.Old', 5)", "table expected, got number")]
    [InlineData("pb.pack('(v', 1)", "unmatch '(' in format")]
    [InlineData("pb.pack('v)', 1)", "unexpected ')' in format")]
    [InlineData("pb.pack('test.Inner', 'x')", "bad value for field 'x'")]
    [InlineData("pb.unpack('test.Inner', {})", "string expected, got table")]
    [InlineData("pb.encode('test.Inner', {}, {})", "pb.Buffer expected, got table")]
    [InlineData("pb.typefmt({})", "bad argument #1 to 'typefmt'")]
    public void BadInputRaisesLuaErrors(string chunk, string expected)
    {
        Assert.Contains(expected, _lua.Error(chunk));
    }

    [Fact]
    public void TypeFormatsPackEachScalarFieldAsTheEncoderDoes()
    {
        // every scalar field of test.All, packed by hand from its pb.field type, gives the encoder's bytes
        Assert.Equal("15", _lua.Text("""
            local values = { f_int32 = -5, f_int64 = -6, f_uint32 = 7, f_uint64 = 8, f_sint32 = -9, f_sint64 = -10,
              f_fixed32 = 11, f_fixed64 = 12, f_sfixed32 = -13, f_sfixed64 = -14, f_float = 1.5, f_double = 2.5,
              f_bool = true, f_string = "s", f_bytes = "\0" }
            local wire = { i = 0, I = 0, u = 0, U = 0, j = 0, J = 0, b = 0, v = 0, x = 5, y = 5, f = 5, X = 1, Y = 1, F = 1, s = 2 }
            local checked = 0
            for name, number, type in pb.fields("test.All") do
              local v = values[name]
              if v ~= nil then
                local fmt = pb.typefmt(type)
                assert(pb.pack("v" .. fmt, number << 3 | wire[fmt], v) == pb.encode("test.All", { [name] = v }), name)
                assert(select(2, pb.unpack(pb.encode("test.All", { [name] = v }), "v" .. fmt)) == v, name)
                checked = checked + 1
              end
            end
            return tostring(checked)
            """));
    }

    [Fact]
    public void PackedMessageMatchesTheRuntime()
    {
        // The expected bytes come from the Google runtime, so an error shared by pb.pack and
        // pb.encode cannot hide here.
        var ms = new MemoryStream();
        var o = new CodedOutputStream(ms);
        // A negative int32 is sign-extended to 64 bits on the wire and takes ten varint bytes; a
        // five-byte form would fail the comparison.
        o.WriteTag(1, WireFormat.WireType.Varint); o.WriteInt32(-5);
        // 'hé' is three bytes in UTF-8, so the length prefix must count bytes, not characters.
        o.WriteTag(14, WireFormat.WireType.LengthDelimited); o.WriteString("hé");
        // CodedOutputStream buffers its output; without the flush the memory stream would be read
        // too early.
        o.Flush();
        // Arguments go by field order: -5 is field 1, twelve nils leave out fields 2 to 13, and
        // the string is field 14.
        Assert.Equal(ms.ToArray(), _lua.Bytes("return pb.pack('test.All', -5, nil, nil, nil, nil, nil, nil, nil, nil, nil, nil, nil, nil, 'hé')"));
    }
}
