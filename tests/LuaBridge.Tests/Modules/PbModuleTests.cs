/*
 * Tests the Lua pb module's core against the Google.Protobuf runtime: encoding, decoding, maps,
 * oneofs, options, reflection, separate states and error messages. The constructor loads the
 * well-known types and the test schema into a new Lua state and leaves the module in the global
 * pb. AllTable and AllExpected describe one and the same message, once as a Lua table and once as
 * runtime bytes, and must be changed together. Where field or map order may differ, tests compare
 * parsed messages instead of bytes. Options and cleared types last as long as the Lua state, so
 * the order of statements within a script matters.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Google.Protobuf.WellKnownTypes;

namespace LuaBridge.Tests.Modules;

public sealed class PbModuleTests : IDisposable
{
    private readonly LuaFixture _lua = new();

    /// <summary>
    /// Both loads are asserted, so a schema problem appears as a failing constructor and not as a
    /// missing type in an unrelated test.
    /// </summary>
    public PbModuleTests()
    {
        _lua.SetBytes("wkt", PbSchemas.WellKnown());
        _lua.SetBytes("schema", PbSchemas.Test());
        _lua.Eval("pb = require('pb') assert(pb.load(wkt)) assert(pb.load(schema))");
    }

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Lua source for a test.All value, spliced into a script. Lua has no unsigned 64-bit integers,
    /// so f_uint64 = -1 stands for 18446744073709551615. Field 18 (counts) is left out because map
    /// order is not fixed, and field 20 (name) because it shares the oneof choice with id.
    /// </summary>
    private const string AllTable = """
        {
          f_int32 = -5, f_int64 = math.mininteger, f_uint32 = 4000000000, f_uint64 = -1,
          f_sint32 = -123, f_sint64 = -9000000000, f_fixed32 = 0xFFFFFFFF, f_fixed64 = 42,
          f_sfixed32 = -2, f_sfixed64 = -3, f_float = 1.5, f_double = -0.25, f_bool = true,
          f_string = "héllo", f_bytes = "\0\1\255",
          nums = { 1, -1, 300 }, tags = { "a", "", "c" },
          inner = { x = 9, label = "in" }, id = 77, color = "BLUE",
          items = { { x = 1 }, { label = "two" } },
        }
        """;

    /// <summary>The same message written field by field with the runtime's own coded stream.</summary>
    private static byte[] AllExpected()
    {
        // The fields are written in ascending number order, which the byte comparison also demands
        // of the Lua encoder.
        var ms = new MemoryStream();
        var o = new CodedOutputStream(ms);
        o.WriteTag(1, WireFormat.WireType.Varint); o.WriteInt32(-5);
        o.WriteTag(2, WireFormat.WireType.Varint); o.WriteInt64(long.MinValue);
        o.WriteTag(3, WireFormat.WireType.Varint); o.WriteUInt32(4000000000);
        o.WriteTag(4, WireFormat.WireType.Varint); o.WriteUInt64(ulong.MaxValue);
        o.WriteTag(5, WireFormat.WireType.Varint); o.WriteSInt32(-123);
        o.WriteTag(6, WireFormat.WireType.Varint); o.WriteSInt64(-9000000000);
        o.WriteTag(7, WireFormat.WireType.Fixed32); o.WriteFixed32(0xFFFFFFFF);
        o.WriteTag(8, WireFormat.WireType.Fixed64); o.WriteFixed64(42);
        o.WriteTag(9, WireFormat.WireType.Fixed32); o.WriteSFixed32(-2);
        o.WriteTag(10, WireFormat.WireType.Fixed64); o.WriteSFixed64(-3);
        o.WriteTag(11, WireFormat.WireType.Fixed32); o.WriteFloat(1.5f);
        o.WriteTag(12, WireFormat.WireType.Fixed64); o.WriteDouble(-0.25);
        o.WriteTag(13, WireFormat.WireType.Varint); o.WriteBool(true);
        o.WriteTag(14, WireFormat.WireType.LengthDelimited); o.WriteString("héllo");
        o.WriteTag(15, WireFormat.WireType.LengthDelimited); o.WriteBytes(ByteString.CopyFrom(0, 1, 255));
        // Packed numbers share one record: 1 takes one byte, -1 ten and 300 two, so the payload
        // after the key and length is 13 bytes.
        var packed = new MemoryStream();
        var p = new CodedOutputStream(packed);
        p.WriteInt32(1); p.WriteInt32(-1); p.WriteInt32(300); p.Flush();
        o.WriteTag(16, WireFormat.WireType.LengthDelimited); o.WriteBytes(ByteString.CopyFrom(packed.ToArray()));
        // Strings cannot be packed, so each tag has its own key. The empty one is written as well,
        // since dropping it would shorten the list to two.
        foreach (string tag in new[] { "a", "", "c" })
        {
            o.WriteTag(17, WireFormat.WireType.LengthDelimited); o.WriteString(tag);
        }
        o.WriteTag(19, WireFormat.WireType.LengthDelimited); o.WriteBytes(Inner(9, "in"));
        o.WriteTag(21, WireFormat.WireType.Varint); o.WriteInt32(77);
        o.WriteTag(22, WireFormat.WireType.Varint); o.WriteEnum(2);
        // The two items cover both omissions: the first has no label and the second has no x, as
        // proto3 leaves zero values out.
        o.WriteTag(23, WireFormat.WireType.LengthDelimited); o.WriteBytes(Inner(1, ""));
        o.WriteTag(23, WireFormat.WireType.LengthDelimited); o.WriteBytes(Inner(0, "two"));
        o.Flush();
        return ms.ToArray();

        // Builds a test.Inner without its zero-valued fields. Inner(1, "") is just 08 01, and an
        // Inner with both values empty would have no bytes.
        static ByteString Inner(int x, string label)
        {
            var s = new MemoryStream();
            var c = new CodedOutputStream(s);
            if (x != 0) { c.WriteTag(1, WireFormat.WireType.Varint); c.WriteInt32(x); }
            if (label != "") { c.WriteTag(2, WireFormat.WireType.LengthDelimited); c.WriteString(label); }
            c.Flush();
            return ByteString.CopyFrom(s.ToArray());
        }
    }

    [Fact]
    public void EncodesEveryFieldKindLikeTheRuntime()
    {
        // Compares raw bytes, so field order, packing and omitted zero values are checked along
        // with the values.
        Assert.Equal(AllExpected(), _lua.Bytes($"return pb.encode('test.All', {AllTable})"));
    }

    [Fact]
    public void DecodesRuntimeBytesIntoTables()
    {
        _lua.SetBytes("bytes", AllExpected());
        // The member of a oneof that was set is also reported under the oneof's name, so choice is
        // "id", while the unset name stays nil instead of reading as an empty string. Ordinary
        // absent fields do get zero values, as the two items show.
        Assert.Equal(true, _lua.Eval("""
            local m = pb.decode(".test.All", bytes)
            assert(m.f_int32 == -5 and m.f_int64 == math.mininteger and m.f_uint32 == 4000000000)
            assert(m.f_uint64 == -1 and m.f_sint32 == -123 and m.f_sint64 == -9000000000)
            assert(m.f_fixed32 == 0xFFFFFFFF and m.f_fixed64 == 42 and m.f_sfixed32 == -2 and m.f_sfixed64 == -3)
            assert(m.f_float == 1.5 and m.f_double == -0.25 and m.f_bool == true)
            assert(m.f_string == "héllo" and m.f_bytes == "\0\1\255")
            assert(#m.nums == 3 and m.nums[2] == -1 and m.nums[3] == 300)
            assert(#m.tags == 3 and m.tags[2] == "")
            assert(m.inner.x == 9 and m.inner.label == "in")
            assert(m.id == 77 and m.choice == "id" and m.name == nil)
            assert(m.color == "BLUE" and #m.items == 2 and m.items[2].label == "two")
            -- proto3 absent fields read as zero values
            assert(m.items[2].x == 0 and m.items[1].label == "")
            return true
            """));
    }

    [Fact]
    public void DescriptorProtoRoundTripsThroughLua()
    {
        // a real proto2 schema: nested messages, enums, options, repeated messages
        byte[] original = FileDescriptorProto.Parser.ParseFrom(StructReflection.Descriptor.SerializedData).ToByteArray();
        // A descriptor describes its own kind of file, so this uses the schema as data: the type
        // was loaded by the constructor, and the content is struct.proto.
        _lua.SetBytes("bytes", original);
        byte[] again = _lua.Bytes("""
            local t = pb.decode("google.protobuf.FileDescriptorProto", bytes)
            assert(t.name == "google/protobuf/struct.proto" and t.message_type[1].name == "Struct")
            return pb.encode("google.protobuf.FileDescriptorProto", t)
            """);
        // Compares parsed messages, so a different but equivalent byte layout would pass, while a
        // lost or altered field would not.
        Assert.Equal(FileDescriptorProto.Parser.ParseFrom(original), FileDescriptorProto.Parser.ParseFrom(again));
    }

    [Fact]
    public void StructMapsOneofsAndEnumsMatchTheRuntime()
    {
        // The three entries cover a number, a string, and a list whose second element is an enum,
        // all through the oneof inside Value and the map inside Struct.
        var value = new Struct
        {
            Fields =
            {
                ["n"] = Value.ForNumber(1.5),
                ["s"] = Value.ForString("x"),
                ["l"] = Value.ForList(Value.ForBool(true), Value.ForNull()),
            },
        };
        _lua.SetBytes("bytes", value.ToByteArray());
        // Map entries become plain table keys (t.fields.n), and kind, the name of the oneof, holds
        // the name of the member that was set.
        Assert.Equal(true, _lua.Eval("""
            local t = pb.decode("google.protobuf.Struct", bytes)
            local l = t.fields.l.list_value.values
            return t.fields.n.number_value == 1.5 and t.fields.s.string_value == "x" and t.fields.s.kind == "string_value"
               and l[1].bool_value == true and l[2].null_value == "NULL_VALUE"
            """));
        // The oneof needs no kind entry when encoding: setting one of its members is enough.
        byte[] encoded = _lua.Bytes("""
            return pb.encode("google.protobuf.Struct", { fields = {
              n = { number_value = 1.5 }, s = { string_value = "x" },
              l = { list_value = { values = { { bool_value = true }, { null_value = "NULL_VALUE" } } } } } })
            """);
        // Lua does not define the order in which a table is traversed, so the map entries may come
        // out in another order and the bytes cannot be compared.
        Assert.Equal(value, Struct.Parser.ParseFrom(encoded));
    }

    [Fact]
    public void MapsRoundTripAndMatchTheRuntimeEncoding()
    {
        // Zero is used on purpose: the entry for b must still be written, though its value is a
        // default.
        byte[] encoded = _lua.Bytes("return pb.encode('test.All', { counts = { a = 1, b = 0 } })");
        var input = new CodedInputStream(encoded);
        var seen = new Dictionary<string, int>();
        // ReadTag returns 0 at the end of the input, which ends this loop and the inner one.
        while (input.ReadTag() is var tag && tag != 0)
        {
            Assert.Equal(18, WireFormat.GetTagFieldNumber(tag));
            // On the wire a map is a repeated message with the key in field 1 and the value in
            // field 2, so each entry is read with a stream of its own.
            var entry = new CodedInputStream(input.ReadBytes().ToByteArray());
            // Start from the protobuf defaults, so an entry that omits a zero value still reads as
            // 0.
            string key = ""; int value = 0;
            while (entry.ReadTag() is var t && t != 0)
            {
                if (WireFormat.GetTagFieldNumber(t) == 1) key = entry.ReadString(); else value = entry.ReadInt32();
            }
            seen[key] = value;
        }
        // Two encoded entries with the same key would overwrite each other here, so this proves
        // the final content of the map, not the number of records.
        Assert.Equal(new Dictionary<string, int> { ["a"] = 1, ["b"] = 0 }, seen);
        _lua.SetBytes("bytes", encoded);
        Assert.Equal(true, _lua.Eval("local m = pb.decode('test.All', bytes).counts return m.a == 1 and m.b == 0"));
    }

    [Fact]
    public void SixtyFourBitValuesSurviveTheWrappers()
    {
        // The largest unsigned value has all 64 bits set, which Lua's signed integers read as -1.
        byte[] google = new UInt64Value { Value = ulong.MaxValue }.ToByteArray();
        _lua.SetBytes("bytes", google);
        // With int64_as_string, a value too large for a signed integer becomes a string with a
        // leading '#', while 5 remains a number. The encoder must accept that string again and
        // give the same bytes, even after the option has been switched back.
        Assert.Equal(true, _lua.Eval("""
            assert(pb.decode("google.protobuf.UInt64Value", bytes).value == -1)
            pb.option("int64_as_string")
            local s = pb.decode("google.protobuf.UInt64Value", bytes).value
            local small = pb.decode("google.protobuf.Int64Value", pb.encode("google.protobuf.Int64Value", { value = 5 })).value
            pb.option("int64_as_number")
            return s == "#18446744073709551615" and small == 5
                and pb.encode("google.protobuf.UInt64Value", { value = s }) == bytes
            """));
    }

    [Fact]
    public void OptionsChangeEnumsAndDefaults()
    {
        // The options act one after another on the same state. With no_default_values an absent
        // f_int32 is nil. The legacy type gets no defaults under auto_default_values, but
        // use_default_values fills in level 7 and title "none", while the repeated ids stays nil.
        // pb.defaults reports level 7 even after the option is switched back.
        Assert.Equal(true, _lua.Eval("""
            local bytes = pb.encode("test.All", { color = "GREEN" })
            pb.option("enum_as_value")
            local asValue = pb.decode("test.All", bytes).color
            pb.option("enum_as_name")
            pb.option("no_default_values")
            local bare = pb.decode("test.All", bytes)
            pb.option("auto_default_values")
            local old = pb.decode("legacy.Old", "")
            pb.option("use_default_values")
            local filled = pb.decode("legacy.Old", "")
            pb.option("auto_default_values")
            return asValue == 1 and bare.f_int32 == nil and bare.color == "GREEN"
               and old.level == nil and filled.level == 7 and filled.title == "none" and filled.ids == nil
               and pb.defaults("legacy.Old").level == 7
            """));
    }

    [Fact]
    public void ReflectionListsTypesFieldsAndEnums()
    {
        // The count of 23 matches field numbers 1 to 23 of test.All, with oneof members and the
        // map included. pb.clear comes last because it removes test.Inner, which the checks before
        // it still look up.
        Assert.Equal(true, _lua.Eval("""
            local name, base, kind = pb.type("test.All")
            assert(name == ".test.All" and base == "All" and kind == "message")
            assert(select(3, pb.type(".test.All.CountsEntry")) == "map" and select(3, pb.type("test.Color")) == "enum")
            assert(pb.type("test.Missing") == nil)
            local n, num, ty, def, label, oneof = pb.field("test.All", "name")
            assert(n == "name" and num == 20 and ty == "string" and label == "optional" and oneof == "choice")
            assert(select(5, pb.field("test.All", "nums")) == "packed")
            assert(select(3, pb.field("test.All", "inner")) == ".test.Inner")
            local count = 0
            for fname, number in pb.fields("test.All") do count = count + 1 end
            local found = false
            for tname in pb.types() do found = found or tname == ".test.Inner" end
            assert(pb.enum("test.Color", "BLUE") == 2 and pb.enum("test.Color", 1) == "GREEN")
            pb.clear("test.Inner")
            assert(pb.type("test.Inner") == nil)
            return count == 23 and found
            """));
    }

    [Fact]
    public void StatesHoldTheirOwnTypesAndOptions()
    {
        // pb.state() returns the current state without changing it, pb.state(nil) installs an
        // empty one and returns the previous, and pb.state(s) installs s and likewise returns the
        // previous. So old holds the constructor's types with the default options, and fresh has
        // its own copy of the schema and enum_as_value. The same BLUE then decodes as a name in
        // one and as 2 in the other.
        Assert.Equal(true, _lua.Eval("""
            local loaded = pb.state()
            assert(pb.state() == loaded, "the current state is one object")
            local old = pb.state(nil)
            assert(old == loaded and pb.type("test.All") == nil, "a new state starts empty")
            assert(pb.load(schema))
            pb.option("enum_as_value")
            local fresh = pb.state(old)
            assert(fresh ~= old and pb.type("test.All") ~= nil)
            -- options stay with the state that set them
            assert(pb.decode("test.All", pb.encode("test.All", { color = "BLUE" })).color == "BLUE")
            pb.state(fresh)
            assert(pb.decode("test.All", pb.encode("test.All", { color = "BLUE" })).color == 2)
            pb.state(old)
            return tostring(old):match("^pb.state") ~= nil
            """));
    }

    /// <summary>
    /// A file handle and a pb.Buffer are userdata just as a state is, so checking the Lua type
    /// alone would let them through. false is refused as well, unlike nil, which asks for a new
    /// state.
    /// </summary>
    [Theory]
    [InlineData("pb.state({})", "bad argument #1 to 'state' (pb.state expected, got table)")]
    [InlineData("pb.state(io.stdout)", "pb.state expected, got userdata")]
    [InlineData("pb.state(require('pb.buffer').new())", "pb.state expected, got userdata")]
    [InlineData("pb.state(false)", "pb.state expected, got boolean")]
    public void StateRefusesAnythingButAState(string script, string expected)
    {
        Assert.Contains(expected, _lua.Error(script));
        // The refused call must not have swapped the current state, or the types loaded by the
        // constructor would be gone.
        Assert.Equal(true, _lua.Eval("return pb.type('test.All') ~= nil"));
    }

    /// <summary>
    /// In Lua just nil and false count as false, so 0 encodes as true, unlike in C. For the true
    /// rows the bytes are 68 01, since 13 &lt;&lt; 3 | 0 = 104 = 0x68.
    /// </summary>
    [Theory]
    [InlineData("true", true)]
    [InlineData("0", true)]
    [InlineData("1", true)]
    [InlineData("-0.5", true)]
    [InlineData("false", false)]
    public void BoolFieldsTakeLuasTruthOfTheValue(string value, bool expected)
    {
        var runtime = new MemoryStream();
        var o = new CodedOutputStream(runtime);
        if (expected)
        {
            o.WriteTag(13, WireFormat.WireType.Varint);
            o.WriteBool(true);
        }
        o.Flush();
        // proto3 leaves a false value off the wire
        Assert.Equal(runtime.ToArray(), _lua.Bytes($"return pb.encode('test.All', {{ f_bool = {value} }})"));
        // For false nothing was encoded, so the value read back comes from the proto3 default and
        // has to be false, not nil.
        Assert.Equal(expected, _lua.Eval($"return pb.decode('test.All', pb.encode('test.All', {{ f_bool = {value} }})).f_bool"));
    }

    /// <summary>
    /// The Lua escapes are decimal. '\8' is the key of field 1 with no varint after it; '\114' is
    /// 14 &lt;&lt; 3 | 2, a string said to be 10 bytes long with 3 present; '\10' is field 1 with a
    /// length, though f_int32 is a varint. '\0' has field number 0, and '\15' has wire type 7,
    /// which does not exist.
    /// </summary>
    [Theory]
    [InlineData("pb.decode('test.All', '\\8')", "invalid varint")]
    [InlineData("pb.decode('test.All', '\\114\\10abc')", "invalid bytes length")]
    [InlineData("pb.decode('test.All', '\\10\\1x')", "type mismatch for field 'f_int32'")]
    [InlineData("pb.decode('test.All', '\\0')", "invalid tag")]
    [InlineData("pb.decode('test.All', '\\15')", "invalid wire type")]
    [InlineData("pb.encode('test.Nope', {})", "type 'test.Nope' does not exists")]
    [InlineData("pb.encode('test.All', { f_int32 = 'abc' })", "bad value for field 'f_int32'")]
    [InlineData("pb.encode('test.All', { f_int32 = 1.5 })", "no integer representation")]
    [InlineData("pb.encode('test.All', { inner = 5 })", "table expected, got number")]
    [InlineData("pb.encode('test.All', { color = 'PINK' })", "unknown enum 'PINK'")]
    [InlineData("pb.encode('test.All', 5)", "bad argument #2 to 'encode'")]
    [InlineData("pb.option('bogus')", "invalid option 'bogus'")]
    public void BadInputRaisesLuaErrors(string chunk, string expected)
    {
        Assert.Contains(expected, _lua.Error(chunk));
    }

    [Fact]
    public void LoadRejectsBytesThatAreNoDescriptorSet()
    {
        // Bad schema bytes are reported by a false result, not a raised error. The extra
        // parentheses keep the first result alone.
        Assert.Equal(false, _lua.Eval("return (pb.load('\\255\\255\\255'))"));
    }

    /// <summary>
    /// Each of the 200 rounds wraps the value in a ListValue and a Value, adding two message
    /// levels, so the chain is about 400 deep. Deep input has to end in an ordinary Lua error.
    /// </summary>
    [Fact]
    public void SelfNestingMessagesStopAtADepthLimit()
    {
        // google.protobuf.Value holds a ListValue of Values: build a chain deeper than the limit
        string message = _lua.Error("""
            local v = { null_value = 0 }
            for i = 1, 200 do v = { list_value = { values = { v } } } end
            pb.encode("google.protobuf.Value", v)
            """);
        Assert.Contains("nested too deeply", message);
    }

    /// <summary>
    /// pb.fields and pb.field accept an enum as well as a message. Clearing one member keeps the
    /// rest of the type, and the encoder then ignores a table key whose field is gone. In the slice
    /// row, 's' packs 'ab' as a length byte and two characters, so the buffer holds 4 bytes; the
    /// slice starts at byte 2, after the 'x', and reading it does not shorten the buffer.
    /// </summary>
    [Theory]
    [InlineData("local s = '' for name, number in pb.fields('test.Color') do s = s .. name .. number end return s", "RED0GREEN1BLUE2")]
    [InlineData("local name, number = pb.field('test.Color', 'GREEN') return name .. number", "GREEN1")]
    [InlineData("pb.clear('test.Inner', 'label') return tostring((pb.field('test.Inner', 'label'))) .. ' ' .. pb.type('test.Inner')", "nil .test.Inner")]
    [InlineData("pb.clear('test.Inner', 'label') local t = pb.decode('test.Inner', pb.encode('test.Inner', { x = 3, label = 'gone' })) return tostring(t.x) .. tostring(t.label)", "3nil")]
    [InlineData("pb.clear('test.Color', 'GREEN') return tostring((pb.enum('test.Color', 'GREEN'))) .. pb.enum('test.Color', 2)", "nilBLUE")]
    [InlineData("local buffer, slice = require('pb.buffer'), require('pb.slice') local b = buffer('x') b:pack('s', 'ab') return slice(b, 2):unpack('s') .. '|' .. #b", "ab|4")]
    [InlineData("return select(2, pcall(require('pb.slice'), {}))", "bad argument #1 to 'slice' (string expected, got table)")]
    public void DocumentedSchemaQueries(string script, string expected)
    {
        Assert.Equal(expected, _lua.Text(script));
    }
}
