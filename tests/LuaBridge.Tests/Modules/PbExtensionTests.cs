/*
 * Tests protobuf extension fields in the Lua pb module, using ext.Base and two schemas, the second
 * of which adds the extension flag. Runtime writes the expected message with Google's coded
 * stream, and the Check fragment is spliced into scripts to decode and verify it. The tests differ
 * in the order in which they load, reload and clear the schemas.
 */
using Google.Protobuf;

namespace LuaBridge.Tests.Modules;

/// <summary>Extension fields join the message they extend: decoded by name, encoded back in number order.</summary>
public sealed class PbExtensionTests : IDisposable
{
    private readonly LuaFixture _lua = new();

    /// <summary>
    /// Hands over both schemas but loads neither, because the load order is what the tests vary.
    /// </summary>
    public PbExtensionTests()
    {
        _lua.SetBytes("ext", PbSchemas.Extended());
        _lua.SetBytes("later", PbSchemas.LaterExtension());
        _lua.Eval("pb = require('pb')");
    }

    public void Dispose() => _lua.Dispose();

    /// <summary>ext.Base with its own field, the file-level and nested extensions, and (optionally) "flag".</summary>
    private static byte[] Runtime(bool withFlag)
    {
        var ms = new MemoryStream();
        var o = new CodedOutputStream(ms);
        o.WriteTag(1, WireFormat.WireType.LengthDelimited); o.WriteString("base");
        o.WriteTag(100, WireFormat.WireType.Varint); o.WriteInt32(-7);
        o.WriteTag(101, WireFormat.WireType.LengthDelimited); o.WriteString("a");
        o.WriteTag(101, WireFormat.WireType.LengthDelimited); o.WriteString("b");
        // Field 120 sits between 101 and 150, so the result stays in field number order with or
        // without it.
        if (withFlag)
        {
            o.WriteTag(120, WireFormat.WireType.Varint); o.WriteBool(true);
        }
        o.WriteTag(150, WireFormat.WireType.Varint); o.WriteSInt32(-3);
        // The nested message is built in a stream of its own because its length has to be written
        // before its content.
        var scope = new MemoryStream();
        var s = new CodedOutputStream(scope);
        s.WriteTag(1, WireFormat.WireType.Varint); s.WriteInt32(4);
        s.Flush();
        o.WriteTag(151, WireFormat.WireType.LengthDelimited); o.WriteBytes(ByteString.CopyFrom(scope.ToArray()));
        o.Flush();
        return ms.ToArray();
    }

    /// <summary>
    /// A Lua fragment, not a full script: it needs the global bytes and leaves the local m for the
    /// lines that follow it.
    /// </summary>
    private const string Check = """
        local m = pb.decode("ext.Base", bytes)
        assert(m.name == "base" and m.level == -7 and #m.tags == 2 and m.tags[2] == "b", "declared and extension fields")
        assert(m.delta == -3 and m.scope.v == 4, "extensions declared inside another message")
        """;

    [Fact]
    public void ExtensionsDecodeAndEncodeBackLikeTheRuntime()
    {
        _lua.SetBytes("bytes", Runtime(withFlag: true));
        // The input carries flag but the expected output does not: a field unknown at decode time
        // is dropped, not kept for encoding.
        Assert.Equal(Runtime(withFlag: false), _lua.Bytes($"""
            assert(pb.load(ext))
            {Check}
            assert(m.flag == nil, "an extension not loaded yet is skipped")
            return pb.encode("ext.Base", m)
            """));
        // Same Lua state as before, so loading later adds flag to the ext.Base already there.
        Assert.Equal(Runtime(withFlag: true), _lua.Bytes($"""
            assert(pb.load(later))
            {Check}
            assert(m.flag == true)
            local name, number, type, _, label = pb.field("ext.Base", "tags")
            assert(name == "tags" and number == 101 and type == "string" and label == "repeated")
            return pb.encode("ext.Base", m)
            """));
    }

    [Fact]
    public void ExtensionsOutliveReloadsOfTheirTypeUntilCleared()
    {
        _lua.SetBytes("bytes", Runtime(withFlag: true));
        // Clearing one extension must survive a reload of its base type. The bare pb.clear() then
        // empties the schema, so after loading ext again level is known and flag is not.
        Assert.Equal(true, _lua.Eval($"""
            -- the extension arrives before the type it extends
            assert(pb.load(later))
            assert(pb.load(ext))
            {Check}
            assert(m.flag == true)
            -- loading the type again keeps every extension
            assert(pb.load(ext))
            assert(pb.decode("ext.Base", bytes).flag == true)
            pb.clear("ext.Base", "flag")
            assert(pb.load(ext))
            assert(pb.decode("ext.Base", bytes).flag == nil, "a cleared extension stays cleared")
            pb.clear()
            assert(pb.load(ext))
            return pb.field("ext.Base", "flag") == nil and pb.field("ext.Base", "level") == "level"
            """));
    }
}
