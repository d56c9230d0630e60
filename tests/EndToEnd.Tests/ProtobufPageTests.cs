using Google.Protobuf;

namespace EndToEnd.Tests;

/// <summary>
/// The gallery's Protobuf page, headless: the game script packs its own schema (a message and, in another
/// file, an extension of it), and the hero it encodes carries the extension field, byte for byte as the
/// protocol-buffers runtime writes it, and decodes back with it.
/// </summary>
[Collection(DemoRunCollection.Name)]
public sealed class ProtobufPageTests
{
    private static string Hex(Action<CodedOutputStream> write)
    {
        var ms = new MemoryStream();
        var o = new CodedOutputStream(ms);
        write(o);
        o.Flush();
        return BitConverter.ToString(ms.ToArray()).Replace('-', ' ');
    }

    [Fact]
    public void The_protobuf_page_round_trips_a_message_with_an_extension_field()
    {
        using var data = new TempFolder();
        string content = LuaGameTests.PrepareDemo(data);

        PlayerProcess.Result result = PlayerProcess.Run("--headless", "--frames", "240", "--data-dir", data.Path, "--content", content,
            "--pref", "demo.screen=gallery/pb");

        Assert.True(result.ExitCode == 0, result.Errors + result.Output);
        string hero = Hex(o =>
        {
            o.WriteTag(1, WireFormat.WireType.LengthDelimited); o.WriteString("Ann");
            o.WriteTag(2, WireFormat.WireType.Varint); o.WriteInt32(7);
            o.WriteTag(3, WireFormat.WireType.LengthDelimited); o.WriteString("sword");
            o.WriteTag(3, WireFormat.WireType.LengthDelimited); o.WriteString("map");
            o.WriteTag(100, WireFormat.WireType.Varint); o.WriteInt32(3);
        });
        string packed = Hex(o =>
        {
            o.WriteTag(1, WireFormat.WireType.LengthDelimited); o.WriteString("Bo");
            o.WriteTag(2, WireFormat.WireType.Varint); o.WriteInt32(2);
            o.WriteTag(100, WireFormat.WireType.Varint); o.WriteInt32(5);
        });
        Assert.DoesNotContain("gallery/pb failed", result.Output);
        Assert.Matches(@"gallery/pb schema packed in Lua: \d+ \+ \d+ bytes, loaded true true", result.Output);
        Assert.Contains("gallery/pb encoded: " + hero, result.Output);
        Assert.Contains("gallery/pb decoded: name=Ann level=7 items=sword,map stars=3 (extension)", result.Output);
        Assert.Contains("gallery/pb fields: name#1 string 's', level#2 int32 'i', items#3 string 's', stars#100 int32 'i'", result.Output);
        Assert.Contains($"gallery/pb pack form: {packed} -> unpack form: Bo 2 nil 5", result.Output);
        Assert.Contains("gallery/pb hooked decode: Ann Lv7", result.Output);
    }
}
